namespace Vantor;

/// <summary>What a camera is for; passes that only make sense in the game skip the others.</summary>
public enum CameraType
{
    Game,
    SceneView,
    Preview,
    Reflection,
}
