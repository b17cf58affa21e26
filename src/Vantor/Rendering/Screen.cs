namespace Vantor;

/// <summary>
/// The drawing surface and the display it is on: the size in pixels, the safe area (the part not covered by notches
/// or rounded corners; all of it on a desktop), the dots per inch and the display's modes. The window host sets
/// them from the window and its monitor every frame; headless runs keep what they were given (1280x720, all of it
/// safe, 96 dots per inch, that one mode at 60 Hz, unless set).
/// </summary>
public static class Screen
{
    private const float DefaultDpi = 96f;

    private static Rect? s_safeArea;
    private static Resolution[]? s_resolutions;
    private static Resolution? s_current;

    public static int Width { get; private set; } = 1280;

    public static int Height { get; private set; } = 720;

    /// <summary>The safe area in pixels, origin bottom-left; the whole surface unless set.</summary>
    public static Rect SafeArea => s_safeArea ?? new Rect(0f, 0f, Width, Height);

    /// <summary>Dots per inch of the display.</summary>
    public static float Dpi { get; private set; } = DefaultDpi;

    /// <summary>The display's current mode; the surface's size at 60 Hz unless set.</summary>
    public static Resolution CurrentResolution => s_current ?? new Resolution(Width, Height, 60);

    /// <summary>The modes the display supports, smallest first; the current one unless set.</summary>
    public static Resolution[] Resolutions => s_resolutions is { Length: > 0 } modes ? (Resolution[])modes.Clone() : [CurrentResolution];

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

    /// <summary>Sets the safe area (null: the whole surface).</summary>
    public static void SetSafeArea(Rect? safeArea) => s_safeArea = safeArea;

    /// <summary>Sets the dots per inch; 0 or less gives back the default of 96.</summary>
    public static void SetDpi(float dpi) => Dpi = dpi > 0f && float.IsFinite(dpi) ? dpi : DefaultDpi;

    /// <summary>Sets the display's current mode and the modes it supports (null for the defaults).</summary>
    public static void SetDisplayModes(Resolution? current, Resolution[]? supported)
    {
        s_current = current;
        if (supported is null)
        {
            s_resolutions = null;
            return;
        }

        var sorted = (Resolution[])supported.Clone();
        Array.Sort(sorted, static (a, b) => a.Width != b.Width ? a.Width.CompareTo(b.Width)
            : a.Height != b.Height ? a.Height.CompareTo(b.Height) : a.RefreshRate.CompareTo(b.RefreshRate));
        s_resolutions = sorted;
    }
}
