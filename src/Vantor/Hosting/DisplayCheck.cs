using System.Runtime.InteropServices;

namespace Vantor.Hosting;

/// <summary>
/// Whether a window can be opened at all. On Linux and BSD a window needs a display server, named by DISPLAY
/// (X11) or WAYLAND_DISPLAY; the native window layer aborts the process when there is none, so this is asked first.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "cannot open a window: no display (DISPLAY and WAYLAND_DISPLAY are not set); run on a desktop session or under a virtual screen (xvfb-run -a)";

    /// <summary>True when a display is named; otherwise false with the one-line reason.</summary>
    public static bool HasDisplay(out string problem) =>
        HasDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), out problem);

    /// <summary>
    /// True when the named display also answers: an X display that is named but not running makes the native
    /// window layer crash, so the host connects to it once itself first. Without the X client library it cannot
    /// ask and assumes the display answers.
    /// </summary>
    public static bool DisplayAnswers(out string problem)
    {
        problem = "";
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || string.IsNullOrWhiteSpace(display))
        {
            return true;
        }

        if (!NativeLibrary.TryLoad("libX11.so.6", out nint library))
        {
            return true;
        }

        try
        {
            if (!NativeLibrary.TryGetExport(library, "XOpenDisplay", out nint open)
                || !NativeLibrary.TryGetExport(library, "XCloseDisplay", out nint close))
            {
                return true;
            }

            nint connection = OpenDisplay(open, display);
            if (connection == 0)
            {
                problem = $"cannot open a window: the display '{display}' does not answer (is the X server or xvfb-run running?)";
                return false;
            }

            CloseDisplay(close, connection);
            return true;
        }
        finally
        {
            NativeLibrary.Free(library);
        }
    }

    private static unsafe nint OpenDisplay(nint function, string name)
    {
        nint text = Marshal.StringToCoTaskMemUTF8(name);
        try
        {
            return ((delegate* unmanaged<nint, nint>)function)(text);
        }
        finally
        {
            Marshal.FreeCoTaskMem(text);
        }
    }

    private static unsafe void CloseDisplay(nint function, nint connection) =>
        ((delegate* unmanaged<nint, int>)function)(connection);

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
