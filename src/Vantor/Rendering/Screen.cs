namespace Vantor;

/// <summary>
/// The size of the drawing surface in pixels. The window host sets it from the window every frame; headless
/// runs keep the size they were given (1280x720 unless set).
/// </summary>
public static class Screen
{
    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>Sets the size that cameras and canvases lay themselves out for.</summary>
    public static void SetResolution(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(width), $"a screen needs a positive size, not {width}x{height}");
        }

        Width = width;
        Height = height;
    }
}
