/*
 * Describes the launcher's scene as JSON text and hands it to the engine together with what it
 * needs to load. Register is the entry point: it makes the component types known, sets the asset
 * resolver, then registers this scene and the empty one under their names. The JSON is put
 * together from the text constants here and the asset names in BuiltInAssets. No step here loads a
 * scene, so Register has to run before this one is asked for by name. The scripts address objects
 * by path, so object names and nesting are a contract with them and can't be changed here alone.
 */
using Vantor;

namespace Orvane.App;

/// <summary>
/// The start scene "InternalRes/Launcher", registered by the program: a camera; the "Launcher" object with the
/// launcher (its start-up script from the packaged content) and its "EventSystem" child; the scripts' UI root
/// "/Canvas/UIRoot"; and under "Application" the "SplashCanvas" with the splash image
/// ("Application/SplashCanvas/splash"), the updater's hidden progress bar ("progress" with its "fill", which the
/// scripts widen by its horizontal scale) and a line of status text that the scripts write, and the hidden
/// game-selection canvas "SelectGameCanvas" with its "Dropdown" and "SelectButton".
/// </summary>
internal static class LauncherScene
{
    /// <summary>
    /// Serves both as the key given to RegisterScene and as the "name" field inside the JSON, so
    /// the two stay equal when it changes. EmptyScene differs here: its JSON says only "Empty"
    /// while its key has the "InternalRes/" prefix.
    /// </summary>
    public const string Name = "InternalRes/Launcher";

    /// <summary>The selection canvas: "Choose a game", the keys ("Tab: switch, arrows: choose, Return: confirm"), "Start".</summary>
    public const string ChooseText = "选择游戏";

    /// <summary>
    /// Only a label: changing it changes no key handling, so it has to be kept in step with the
    /// keys that really work. It goes into the JSON without escaping, as the other texts do, so a
    /// double quote, a backslash or a line break in it would make the scene text invalid.
    /// </summary>
    public const string KeysText = "Tab 切换 · ↑↓ 选择 · 回车 确定";

    /// <summary>What the list shows for its first option, "None": the game the packaged list names first ("default game").</summary>
    public const string NoneText = "默认游戏";

    /// <summary>
    /// Label of "SelectButton", shown by a child stretched over the whole button. Button and
    /// dropdown are each 240 wide with their centres at 140 and -140, so they span 20 to 260 and
    /// -260 to -20: a gap of 40 and a total of 520, the width of the title above them. A longer
    /// text has to fit 240 units at font size 28.
    /// </summary>
    public const string StartText = "开始";

    /// <summary>
    /// Created once with the type and reused by every call of Register, so registering again for
    /// another engine hands over the same object rather than a new one.
    /// </summary>
    private static readonly BuiltInAssets s_assets = new();

    /// <summary>
    /// Built anew on each read. With the "$$" prefix a single brace is plain JSON and a double one
    /// opens or closes an inserted value, so neighbouring closing braces of the JSON need a space
    /// or line break between them, or the code does not compile. The "fill" bar is inset by 2 on
    /// each side of its 640 by 16 parent, giving 636 by 12. Its pivot is on the left edge and its
    /// horizontal scale starts at 0, so it begins empty and grows to the right: a scale of 0.5
    /// shows 318 units.
    /// </summary>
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
              "name": "Launcher",
              "components": [
                { "type": "Launcher", "values": { "StartupScript": "{{BuiltInAssets.StartupScriptName}}", "EnableUpdate": true } }
              ],
              "children": [
                { "name": "EventSystem", "components": [ { "type": "Vantor.UI.EventSystem" } ] }
              ]
            },
            {
              "name": "Canvas",
              "rectTransform": {},
              "components": [ { "type": "Vantor.UI.Canvas", "values": { "SortingOrder": 5 } } ],
              "children": [
                {
                  "name": "UIRoot",
                  "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                  "children": [
                    { "name": "Game", "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] } }
                  ]
                }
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
                      "name": "progress",
                      "active": false,
                      "rectTransform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 84], "sizeDelta": [640, 16] },
                      "components": [ { "type": "Vantor.UI.Image", "values": { "Color": [0.02, 0.07, 0.14, 0.55] } } ],
                      "children": [
                        {
                          "name": "fill",
                          "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "pivot": [0, 0.5], "sizeDelta": [-4, -4], "anchoredPosition": [2, 0], "scale": [0, 1, 1] },
                          "components": [ { "type": "Vantor.UI.Image", "values": { "Color": [0.98, 0.55, 0.1, 1] } } ]
                        }
                      ]
                    },
                    {
                      "name": "status",
                      "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 24], "sizeDelta": [0, 48] },
                      "components": [
                        { "type": "Vantor.UI.Text", "values": { "Value": "", "FontSize": 32, "Alignment": "MiddleCenter", "Color": [0.08, 0.12, 0.28, 1] } }
                      ]
                    }
                  ]
                },
                {
                  "name": "SelectGameCanvas",
                  "active": false,
                  "rectTransform": {},
                  "components": [ { "type": "Vantor.UI.Canvas", "values": { "SortingOrder": 10 } } ],
                  "children": [
                    {
                      "name": "title",
                      "rectTransform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 160], "sizeDelta": [520, 44] },
                      "components": [
                        { "type": "Vantor.UI.Text", "values": { "Value": "{{ChooseText}}", "FontSize": 30, "Alignment": "MiddleCenter", "Color": [1, 1, 1, 1] } }
                      ]
                    },
                    {
                      "name": "Dropdown",
                      "rectTransform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [-140, 90], "sizeDelta": [240, 60] },
                      "components": [
                        { "type": "Vantor.UI.Image", "values": { "Color": [0.95, 0.95, 1, 0.92] } },
                        { "type": "Vantor.UI.Dropdown", "values": { "DisplayTexts": ["{{NoneText}}"], "ItemHeight": 48 } }
                      ],
                      "children": [
                        {
                          "name": "Label",
                          "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-40, 0], "anchoredPosition": [-12, 0] },
                          "components": [
                            { "type": "Vantor.UI.Text", "values": { "Value": "", "FontSize": 28, "Alignment": "MiddleCenter", "Color": [0.08, 0.12, 0.28, 1] } }
                          ]
                        },
                        {
                          "name": "Arrow",
                          "rectTransform": { "anchorMin": [1, 0], "anchorMax": [1, 1], "pivot": [1, 0.5], "sizeDelta": [40, 0], "anchoredPosition": [-6, 0] },
                          "components": [
                            { "type": "Vantor.UI.Text", "values": { "Value": "▼", "FontSize": 22, "Alignment": "MiddleCenter", "Color": [0.08, 0.12, 0.28, 0.8], "RaycastTarget": false } }
                          ]
                        }
                      ]
                    },
                    {
                      "name": "SelectButton",
                      "rectTransform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [140, 90], "sizeDelta": [240, 60] },
                      "components": [
                        { "type": "Vantor.UI.Image", "values": { "Color": [0.98, 0.55, 0.1, 1] } },
                        { "type": "Vantor.UI.Button" }
                      ],
                      "children": [
                        {
                          "name": "Text",
                          "rectTransform": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                          "components": [
                            { "type": "Vantor.UI.Text", "values": { "Value": "{{StartText}}", "FontSize": 28, "Alignment": "MiddleCenter", "Color": [1, 1, 1, 1] } }
                          ]
                        }
                      ]
                    },
                    {
                      "name": "keys",
                      "rectTransform": { "anchorMin": [0.5, 0], "anchorMax": [0.5, 0], "pivot": [0.5, 0], "anchoredPosition": [0, 16], "sizeDelta": [640, 36] },
                      "components": [
                        { "type": "Vantor.UI.Text", "values": { "Value": "{{KeysText}}", "FontSize": 22, "Alignment": "MiddleCenter", "Color": [0.08, 0.12, 0.28, 0.85], "RaycastTarget": false } }
                      ]
                    }
                  ]
                }
              ]
            }
          ]
        }
        """;

    /// <summary>Registers the scene, the internal scene that scene changes pass through, and the program's assets with the current engine.</summary>
    public static void Register()
    {
        // The system's components (the launcher first) are named in the scene; their assembly may not be loaded yet.
        ComponentTypes.Register(typeof(Launcher).Assembly);
        // Replaces whatever resolver was set before. The scene refers to its splash image and
        // start-up script only by name, so the resolver is put in place before the scene that uses
        // those names is registered.
        SceneManager.AssetResolver = s_assets;
        // The JSON text is produced here, once per call. Component types and resolver are already
        // set by now, so the order holds whether the engine reads the text at registration or only
        // on loading.
        SceneManager.RegisterScene(Name, Json);
        // Registered under its own key, so it does not replace the launcher scene. Its canvas has
        // sorting order 20, above the 5 and 10 used here.
        EmptyScene.Register();
    }
}
