using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// Sends pointer buttons and keys to the X server the way a device would, from any thread and without starting a
/// process, so a test can time them against what the window has read.
/// </summary>
internal static partial class FakeInput
{
    private const int EscapeKeysym = 0xff1b;

    /// <summary>Presses (true) or lets go of a pointer button and waits until the server has taken it.</summary>
    public static void Button(uint button, bool pressed) => Send(display => XTestFakeButtonEvent(display, button, pressed ? 1 : 0, 0));

    /// <summary>Presses and lets go of the Escape key.</summary>
    public static void Escape() => Send(display =>
    {
        uint keycode = XKeysymToKeycode(display, EscapeKeysym);
        XTestFakeKeyEvent(display, keycode, 1, 0);
        XTestFakeKeyEvent(display, keycode, 0, 0);
    });

    private static void Send(Action<IntPtr> send)
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            throw new InvalidOperationException("cannot open the display " + Environment.GetEnvironmentVariable("DISPLAY"));
        }

        try
        {
            send(display);
            XSync(display, 0);
        }
        finally
        {
            XCloseDisplay(display);
        }
    }

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, int isPress, nuint delay);

    [LibraryImport("libXtst.so.6")]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, int isPress, nuint delay);
}
