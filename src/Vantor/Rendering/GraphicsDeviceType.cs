namespace Vantor;

/// <summary>The graphics interface the frame is drawn through.</summary>
public enum GraphicsDeviceType
{
    /// <summary>Nothing is drawn (headless runs, the recording back end).</summary>
    Null,
    OpenGLCore,
}
