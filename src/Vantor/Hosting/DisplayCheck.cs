namespace Vantor.Hosting;

/// <summary>
/// Whether a window can be opened at all. On Linux and BSD a window needs a display server, named by DISPLAY
/// (X11) or WAYLAND_DISPLAY; the native window layer aborts the process when there is none, so this is asked first.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "cannot open a window: no display (DISPLAY and WAYLAND_DISPLAY are not set); run on a desktop session or under a virtual screen (xvfb-run -a)";

    /// <summary>True when a display is there; otherwise false with the one-line reason.</summary>
    public static bool HasDisplay(out string problem) =>
        HasDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), out problem);

    internal static bool HasDisplay(Func<string, string?> environment, bool needsDisplayServer, out string problem)
    {
        if (!needsDisplayServer
            || !string.IsNullOrWhiteSpace(environment("DISPLAY"))
            || !string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")))
        {
            problem = "";
            return true;
        }

        problem = NoDisplayMessage;
        return false;
    }
}
