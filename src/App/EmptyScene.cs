using Vantor;

namespace Orvane.App;

/// <summary>
/// The internal scene "InternalRes/Empty" that scene changes pass through: a camera that clears the screen and an
/// empty screen-space "Canvas" for the loading-scene script to show its progress on. Once a game scene is loaded
/// over it, its canvas is renamed "Canvas_Empty" until the scripts unload it.
/// </summary>
internal static class EmptyScene
{
    public const string Name = "InternalRes/Empty";

    public const string Json = """
        {
          "name": "Empty",
          "objects": [
            {
              "name": "Loading Camera",
              "transform": { "position": [0, 0, -10] },
              "components": [
                { "type": "Vantor.Camera", "values": { "Orthographic": true, "OrthographicSize": 5, "Depth": -10, "BackgroundColor": [0.02, 0.07, 0.14, 1] } }
              ]
            },
            {
              "name": "Canvas",
              "rectTransform": {},
              "components": [ { "type": "Vantor.UI.Canvas", "values": { "SortingOrder": 20 } } ]
            }
          ]
        }
        """;

    public static void Register() => SceneManager.RegisterScene(Name, Json);
}
