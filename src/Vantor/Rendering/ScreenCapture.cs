namespace Vantor.Rendering;

/// <summary>Reads the picture drawn this frame back as a texture, where a window draws one.</summary>
public static class ScreenCapture
{
    /// <summary>
    /// The screen as drawn so far this frame (call it at the end of the frame for the whole picture), or none when
    /// nothing draws pixels (headless runs).
    /// </summary>
    public static Texture2D? CaptureScreenshotAsTexture() =>
        Engine.Current.Renderer is PipelineFrameRenderer { Backend: GlBackend gl } ? gl.CaptureScreen() : null;
}
