using Vantor;

namespace Orvane.App;

/// <summary>
/// The start scene "InternalRes/Launcher", registered by the program: a camera, and under "Application" the
/// "SplashCanvas" with the splash image ("Application/SplashCanvas/splash") and a line of status text.
/// </summary>
internal static class LauncherScene
{
    public const string Name = "InternalRes/Launcher";

    /// <summary>The status line under the splash: "Starting, please wait…".</summary>
    public const string StatusText = "正在启动，请稍候…";

    private static readonly BuiltInAssets s_assets = new();

    public static string Json => $$"""
        {
          "name": "{{Name}}",
          "objects": [
            {
              "name": "Main Camera",
              "tag": "MainCamera",
              "transform": { "position": [0, 0, -10] },
              "components": [
                { "type": "Vantor.Camera", "values": { "Orthographic": true, "OrthographicSize": 5, "BackgroundColor": [0.02, 0.07, 0.14, 1] } }
              ]
            },
            {
              "name": "Application",
              "transform": { "position": [0, 0, 0] },
              "children": [
                {
                  "name": "SplashCanvas",
                  "rectTransform": {},
                  "components": [ { "type": "Vantor.UI.Canvas" } ],
                  "children": [
                    {
                      "name": "splash",
                      "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                      "components": [ { "type": "Vantor.UI.Image", "values": { "Sprite": "{{BuiltInAssets.SplashName}}", "PreserveAspect": true } } ]
                    },
                    {
                      "name": "status",
                      "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 24], "sizeDelta": [0, 48] },
                      "components": [
                        { "type": "Vantor.UI.Text", "values": { "Value": "{{StatusText}}", "FontSize": 32, "Alignment": "MiddleCenter", "Color": [0.08, 0.12, 0.28, 1] } }
                      ]
                    }
                  ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>Registers the scene and the program's assets with the current engine.</summary>
    public static void Register()
    {
        SceneManager.AssetResolver = s_assets;
        SceneManager.RegisterScene(Name, Json);
    }
}
