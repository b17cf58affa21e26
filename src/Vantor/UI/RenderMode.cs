namespace Vantor.UI;

/// <summary>
/// How a canvas stands to the cameras. Every canvas here draws over the cameras' picture; the mode says what the
/// canvas is for: an overlay over everything (debug tools, say) or the UI of a camera's scene.
/// </summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}
