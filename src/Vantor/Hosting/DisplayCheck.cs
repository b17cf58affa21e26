using System.Globalization;
using System.Net;
using System.Net.Sockets;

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
    /// True when the named X display also answers: a display that is named but not running makes the native window
    /// layer crash, so the host first connects to the server's socket itself. It does not go through the X client
    /// library: loading and unloading that library just before the window layer opens the display made the window
    /// layer's own connection fail now and then, which crashes it too.
    /// </summary>
    public static bool DisplayAnswers(out string problem)
    {
        problem = "";
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || string.IsNullOrWhiteSpace(display))
        {
            return true;
        }

        if (!TryParseDisplay(display, out string host, out int number))
        {
            // A form this check does not know (a socket path, say): leave the answer to the window layer.
            return true;
        }

        if (ServerAnswers(host, number))
        {
            return true;
        }

        problem = $"cannot open a window: the display '{display}' does not answer (is the X server or xvfb-run running?)";
        return false;
    }

    /// <summary>Splits "[host]:number[.screen]"; an empty host or "unix" means the local socket.</summary>
    internal static bool TryParseDisplay(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        int colon = display.LastIndexOf(':');
        if (colon < 0)
        {
            return false;
        }

        host = display[..colon];
        string rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.');
        if (dot >= 0)
        {
            rest = rest[..dot];
        }

        return !host.Contains('/')
            && int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number)
            && number < 10000;
    }

    private static bool ServerAnswers(string host, int number)
    {
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
                // Servers listen on the socket file, and on Linux often on the same name in the abstract namespace.
                return TryConnect(new UnixDomainSocketEndPoint(path), AddressFamily.Unix, ProtocolType.Unspecified)
                    || (OperatingSystem.IsLinux() && TryConnect(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix, ProtocolType.Unspecified));
            }

            foreach (var address in Dns.GetHostAddresses(host))
            {
                if (TryConnect(new IPEndPoint(address, 6000 + number), address.AddressFamily, ProtocolType.Tcp))
                {
                    return true;
                }
            }

            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

    private static bool TryConnect(EndPoint endPoint, AddressFamily family, ProtocolType protocol)
    {
        using var socket = new Socket(family, SocketType.Stream, protocol);
        try
        {
            // A running server accepts at once; the bounded wait keeps an unreachable remote display from hanging start-up.
            return socket.ConnectAsync(endPoint).Wait(TimeSpan.FromSeconds(2)) && socket.Connected;
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
    }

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
