using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vantor.Hosting;

/// <summary>
/// Whether a window can be opened at all. On Linux and BSD the native window layer needs an X display, named by
/// DISPLAY, that answers and lets the process in; it aborts the process when there is none, so this is asked first.
/// </summary>
public static class DisplayCheck
{
    public const string NoDisplayMessage =
        "cannot open a window: no display (DISPLAY and WAYLAND_DISPLAY are not set); run on a desktop session or under a virtual screen (xvfb-run -a)";

    public const string WaylandOnlyMessage =
        "cannot open a window: no X display (only WAYLAND_DISPLAY is set, and the window layer draws through X11); run with XWayland or under a virtual screen (xvfb-run -a)";

    private static readonly string[] KnownProtocols = ["unix", "tcp", "inet", "inet6"];

    /// <summary>True when an X display is named; otherwise false with the one-line reason.</summary>
    public static bool HasDisplay(out string problem) =>
        HasDisplay(Environment.GetEnvironmentVariable, OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD(), out problem);

    /// <summary>
    /// True when the named X display also answers and lets this process in: a display that is named but not
    /// running, or one that refuses the client (no or a wrong authorisation cookie), makes the native window layer
    /// crash, so the host first connects to the server's socket and makes the protocol's setup exchange itself,
    /// with the cookie of the X authority file. It does not go through the X client library: loading and unloading
    /// that library just before the window layer opens the display made the window layer's own connection fail
    /// now and then, which crashes it too (the server reset itself when that connection, its only client, closed;
    /// the window host keeps the check's own connection open for as long, through the overload below).
    /// </summary>
    public static bool DisplayAnswers(out string problem)
    {
        bool answers = DisplayAnswers(out problem, out var connection);
        connection?.Dispose();
        return answers;
    }

    /// <summary>
    /// Like <see cref="DisplayAnswers(out string)"/>, with the check's connection to the server left open in
    /// <paramref name="connection"/> (null where there is none to keep) for the caller to close once the window
    /// layer has its own: an X server that loses its last client resets itself (a virtual screen does so by
    /// default), and a connection made meanwhile fails, which crashes the window layer.
    /// </summary>
    public static bool DisplayAnswers(out string problem, out IDisposable? connection)
    {
        problem = "";
        connection = null;
        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!(OperatingSystem.IsLinux() || OperatingSystem.IsFreeBSD()) || string.IsNullOrWhiteSpace(display))
        {
            return true;
        }

        if (!TryParseDisplay(display, out string host, out int number))
        {
            problem = $"cannot open a window: DISPLAY is '{display}', which names no X display (the form is [host]:number[.screen], such as :0)";
            return false;
        }

        string? refusal = Connect(host, number, XAuthority.DefaultPath(), out var socket);
        if (refusal == null)
        {
            connection = socket;
            return true;
        }

        problem = refusal.Length == 0
            ? $"cannot open a window: the display '{display}' does not answer (is the X server or xvfb-run running?)"
            : $"cannot open a window: the display '{display}' refused the connection: {refusal}";
        return false;
    }

    /// <summary>
    /// Splits "[protocol/][host]:number[.screen]"; an empty host or "unix" means the local socket. The X client
    /// library takes the protocols "unix", "tcp", "inet" and "inet6" only (the last three with a host), and no socket
    /// path in place of a host: it fails to open such a display, and the window layer then crashes, so any other '/'
    /// names no display.
    /// </summary>
    internal static bool TryParseDisplay(string display, out string host, out int number)
    {
        host = "";
        number = 0;
        string protocol = "";
        int slash = display.IndexOf('/');
        if (slash >= 0)
        {
            protocol = display[..slash];
            if (!KnownProtocols.Contains(protocol))
            {
                return false;
            }

            display = display[(slash + 1)..];
        }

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

        if (protocol == "unix")
        {
            // The local socket, whatever host is named.
            host = "";
        }
        else if (protocol.Length > 0 && host.Length == 0)
        {
            // A network protocol needs a host: the client library opens nothing for "tcp/:0".
            return false;
        }

        return !host.Contains('/')
            && int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out number)
            && number < 10000;
    }

    /// <summary>
    /// Connects to display <paramref name="number"/> on <paramref name="host"/> and makes the setup exchange: null
    /// when the server let the client in, "" when nothing answers, else the server's reason for refusing.
    /// </summary>
    internal static string? Connect(string host, int number, string? authorityFile)
    {
        string? refusal = Connect(host, number, authorityFile, out var connection);
        connection?.Dispose();
        return refusal;
    }

    /// <summary>Like <see cref="Connect(string, int, string?)"/>, with the connection left open when the server let the client in.</summary>
    internal static string? Connect(string host, int number, string? authorityFile, out Socket? connection)
    {
        connection = null;
        try
        {
            if (host.Length == 0 || host == "unix")
            {
                string path = "/tmp/.X11-unix/X" + number.ToString(CultureInfo.InvariantCulture);
                byte[]? cookie = XAuthority.FindCookie(authorityFile, XAuthority.FamilyLocal, LocalHostName(), number);
                // Servers listen on the socket file, and on Linux often on the same name in the abstract namespace.
                if (Setup(new UnixDomainSocketEndPoint(path), AddressFamily.Unix, ProtocolType.Unspecified, cookie, out string? refusal, out connection)
                    || (OperatingSystem.IsLinux()
                        && Setup(new UnixDomainSocketEndPoint("\0" + path), AddressFamily.Unix, ProtocolType.Unspecified, cookie, out refusal, out connection)))
                {
                    return refusal;
                }

                return "";
            }

            foreach (var address in Dns.GetHostAddresses(host))
            {
                // The X client library presents the local cookie (recorded under the host name) for a loopback address.
                byte[]? cookie = IPAddress.IsLoopback(address)
                    ? XAuthority.FindCookie(authorityFile, XAuthority.FamilyLocal, LocalHostName(), number)
                    : XAuthority.FindCookie(authorityFile,
                        address.AddressFamily == AddressFamily.InterNetworkV6 ? XAuthority.FamilyInternet6 : XAuthority.FamilyInternet,
                        address.GetAddressBytes(), number);
                if (Setup(new IPEndPoint(address, 6000 + number), address.AddressFamily, ProtocolType.Tcp, cookie, out string? refusal, out connection))
                {
                    return refusal;
                }
            }

            return "";
        }
        catch (SocketException)
        {
            return "";
        }
    }

    private static byte[] LocalHostName() => System.Text.Encoding.ASCII.GetBytes(Dns.GetHostName());

    /// <summary>
    /// False when nothing answers at <paramref name="endPoint"/>; true when a server answered the setup request,
    /// with <paramref name="refusal"/> null when it let the client in, else its reason.
    /// </summary>
    internal static bool Setup(EndPoint endPoint, AddressFamily family, ProtocolType protocol, byte[]? cookie, out string? refusal)
    {
        bool answered = Setup(endPoint, family, protocol, cookie, out refusal, out var connection);
        connection?.Dispose();
        return answered;
    }

    /// <summary>Like the other overload, with the connection left open in <paramref name="connection"/> when the server let the client in.</summary>
    internal static bool Setup(EndPoint endPoint, AddressFamily family, ProtocolType protocol, byte[]? cookie, out string? refusal,
        out Socket? connection)
    {
        refusal = null;
        connection = null;
        var socket = new Socket(family, SocketType.Stream, protocol);
        try
        {
            // A running server accepts at once; the bounded waits keep an unreachable or silent display from
            // hanging start-up.
            if (!socket.ConnectAsync(endPoint).Wait(TimeSpan.FromSeconds(2)) || !socket.Connected)
            {
                return false;
            }

            socket.ReceiveTimeout = 2000;
            socket.SendTimeout = 2000;
            socket.Send(XConnectionSetup.Request(cookie));
            refusal = XConnectionSetup.ReadAnswer(socket);
            if (refusal == null)
            {
                connection = socket;
            }

            return true;
        }
        catch (AggregateException)
        {
            return false;
        }
        catch (SocketException)
        {
            return false;
        }
        finally
        {
            if (connection == null)
            {
                socket.Dispose();
            }
        }
    }

    internal static bool HasDisplay(Func<string, string?> environment, bool needsDisplayServer, out string problem)
    {
        problem = "";
        if (!needsDisplayServer || !string.IsNullOrWhiteSpace(environment("DISPLAY")))
        {
            return true;
        }

        // The native window layer is built for X11 only: a Wayland session without an X server (XWayland) cannot
        // give it a window.
        problem = string.IsNullOrWhiteSpace(environment("WAYLAND_DISPLAY")) ? NoDisplayMessage : WaylandOnlyMessage;
        return false;
    }
}
