/*
 * Checks how the program decides, before opening a window, whether an X display can be used. The
 * tests follow the steps of that decision: reading the environment, splitting the display name,
 * finding the cookie in an authority file, building the setup request, and judging the server's
 * answer. Environment and authority data are built in memory, while the answer is tested over a
 * real loopback socket with a small server task playing the X server.
 */
using Vantor.Hosting;

namespace Vantor.Tests.Hosting;

public class DisplayCheckTests
{
    /// <summary>
    /// A blank variable counts as unset. DISPLAY decides the result even when a Wayland display is
    /// named too, and a platform that needs no display server passes with neither.
    /// </summary>
    [Theory]
    [InlineData(null, null, true, false)]
    [InlineData("", "  ", true, false)]
    [InlineData(":99", null, true, true)]
    [InlineData(null, "wayland-0", true, false)]
    [InlineData(":1", "wayland-0", true, true)]
    [InlineData(null, null, false, true)]
    public void AWindowNeedsAnXDisplayWhereThePlatformHasDisplayServers(string? display, string? wayland, bool needsServer, bool expected)
    {
        // The lookup is passed in as a function, so the rows never touch the variables of the test
        // process.
        var environment = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = wayland };

        bool found = DisplayCheck.HasDisplay(name => environment.GetValueOrDefault(name), needsServer, out string problem);

        Assert.Equal(expected, found);
        // A Wayland display without an X one gets its own message, because a display does exist
        // but is not of the kind needed.
        string reason = string.IsNullOrWhiteSpace(wayland) ? DisplayCheck.NoDisplayMessage : DisplayCheck.WaylandOnlyMessage;
        Assert.Equal(expected ? "" : reason, problem);
        Assert.DoesNotContain('\n', problem);
    }

    /// <summary>
    /// The accepted form is an optional protocol and slash, a host, a colon, the number and an
    /// optional screen. The number follows the last colon, so "inet6/::1:4.0" gives host "::1" and
    /// number 4. After "unix/" the host is dropped, whereas "tcp/" without a host is refused, as
    /// are path-like names.
    /// </summary>
    [Theory]
    [InlineData(":99", true, "", 99)]
    [InlineData(":0.1", true, "", 0)]
    [InlineData("unix:3", true, "unix", 3)]
    [InlineData("localhost:10.0", true, "localhost", 10)]
    [InlineData("unix/:57", true, "", 57)]
    [InlineData("unix/box:2", true, "", 2)]
    [InlineData("tcp/localhost:58", true, "localhost", 58)]
    [InlineData("inet6/::1:4.0", true, "::1", 4)]
    [InlineData("/tmp/launch-x/org.display:0", false, "", 0)]
    [InlineData("/tmp/.X11-unix/X0", false, "", 0)]
    [InlineData("foo/:57", false, "", 0)]
    [InlineData("tcp/a/b:1", false, "", 0)]
    [InlineData("tcp/:57", false, "", 0)]
    [InlineData("99", false, "", 0)]
    [InlineData(":abc", false, "", 0)]
    [InlineData(":-1", false, "", 0)]
    public void DisplayNamesAreSplitIntoHostAndNumber(string display, bool parsed, string host, int number)
    {
        Assert.Equal(parsed, DisplayCheck.TryParseDisplay(display, out string foundHost, out int foundNumber));
        // For a refused name the rows' host and number are only fillers and are not compared.
        if (parsed)
        {
            Assert.Equal((host, number), (foundHost, foundNumber));
        }
    }

    /// <summary>
    /// The host name searched for; the "box" rows below match it and the "other" row does not.
    /// </summary>
    private static readonly byte[] Host = "box"u8.ToArray();

    // One authority record: family, address, display number, authorisation name and data, each length-prefixed.
    private static byte[] Record(int family, byte[] address, string number, string name, byte[] data)
    {
        // Family and lengths take two bytes, high byte first: the address "box" becomes 0, 3, then
        // its three letters.
        var record = new List<byte> { (byte)(family >> 8), (byte)family };
        foreach (byte[] field in new[] { address, System.Text.Encoding.ASCII.GetBytes(number), System.Text.Encoding.ASCII.GetBytes(name), data })
        {
            record.Add((byte)(field.Length >> 8));
            record.Add((byte)field.Length);
            record.AddRange(field);
        }

        return record.ToArray();
    }

    /// <summary>
    /// The search asks for the local family, host "box" and display 7. A wild record matches
    /// whatever its address, and an empty number matches any display; a different number, host or
    /// authorisation name rules the record out.
    /// </summary>
    [Theory]
    [InlineData("local record of the display", XAuthority.FamilyLocal, "box", "7", XAuthority.CookieName, true)]
    [InlineData("wild address", XAuthority.FamilyWild, "", "7", XAuthority.CookieName, true)]
    [InlineData("empty number matches every display", XAuthority.FamilyLocal, "box", "", XAuthority.CookieName, true)]
    [InlineData("another display", XAuthority.FamilyLocal, "box", "8", XAuthority.CookieName, false)]
    [InlineData("another host", XAuthority.FamilyLocal, "other", "7", XAuthority.CookieName, false)]
    [InlineData("another kind of authorisation", XAuthority.FamilyLocal, "box", "7", "XDM-AUTHORIZATION-1", false)]
    public void TheCookieOfTheDisplayIsFoundInTheAuthorityFile(string _, int family, string address, string number, string name, bool found)
    {
        byte[] cookie = Enumerable.Range(1, 16).Select(i => (byte)i).ToArray();
        // The first record has the right number and cookie name but another family. The search
        // must step over it by its lengths, and would return the single byte 9 if it ignored the
        // family.
        byte[] file = [.. Record(XAuthority.FamilyInternet, [10, 0, 0, 1], "7", XAuthority.CookieName, [9]), .. Record(family, System.Text.Encoding.ASCII.GetBytes(address), number, name, cookie)];

        byte[]? result = XAuthority.FindCookie(file, XAuthority.FamilyLocal, Host, 7);

        Assert.Equal(found ? cookie : null, result);
    }

    [Fact]
    public void ACutOffAuthorityFileYieldsNoCookie()
    {
        byte[] file = Record(XAuthority.FamilyLocal, Host, "7", XAuthority.CookieName, new byte[16]);

        // Three bytes are missing from the end, so the data length still says 16 while 13 remain;
        // the result must be null, not a short cookie or an exception. The path overload treats a
        // missing file the same way.
        Assert.Null(XAuthority.FindCookie(file.AsSpan(0, file.Length - 3), XAuthority.FamilyLocal, Host, 7));
        Assert.Null(XAuthority.FindCookie("/no/such/authority/file", XAuthority.FamilyLocal, Host, 7));
    }

    [Fact]
    public void TheSetupRequestCarriesTheProtocolVersionAndTheCookie()
    {
        byte[] request = XConnectionSetup.Request(new byte[16]);

        // The letter "l" announces little-endian numbers, which is why the low byte comes first in
        // the values checked next.
        Assert.Equal((byte)'l', request[0]);
        // Protocol version 11.0, then the lengths of the cookie's name, 18, and of its data, 16.
        Assert.Equal([11, 0, 0, 0, 18, 0, 16, 0], request[2..10]);
        // A 12-byte header, the 18-byte name padded to 20 as fields end on a multiple of four, and
        // the 16-byte cookie. Without a cookie the header stands alone.
        Assert.Equal(12 + 20 + 16, request.Length);
        Assert.Equal(XAuthority.CookieName, System.Text.Encoding.ASCII.GetString(request, 12, 18));
        Assert.Equal(12, XConnectionSetup.Request(null).Length);
    }

    // Answers of a server to the setup request: the first byte says accepted (1), refused (0) or more
    // authentication wanted (2); a refusal carries its reason.
    public static TheoryData<string, byte[], string?> Answers => new()
    {
        { "accepted", [1, 0, 11, 0, 0, 0, 0, 0], null },
        { "refused", Refusal(0, "Authorization required, but no authorization protocol specified\n"), "Authorization required, but no authorization protocol specified" },
        { "authenticate", Refusal(2, "more please"), "more please" },
        { "no X server", "HTTP/1.1 400"u8.ToArray(), "it does not speak the X protocol" },
        { "closed", [], "it closed the connection without an answer" },
    };

    /// <summary>
    /// Builds a refusal with an 8-byte header and the reason padded to a multiple of four: "more
    /// please" has 11 bytes, is padded to 12, and byte 6 holds 3, the count of four-byte units. The
    /// text length is stored in one byte, so a reason must stay below 256 bytes.
    /// </summary>
    private static byte[] Refusal(byte status, string reason)
    {
        byte[] text = System.Text.Encoding.ASCII.GetBytes(reason);
        int padded = (text.Length + 3) & ~3;
        byte[] answer = new byte[8 + padded];
        answer[0] = status;
        answer[1] = (byte)text.Length;
        answer[6] = (byte)(padded / 4);
        text.CopyTo(answer, 8);
        return answer;
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public async Task TheServersAnswerToTheSetupSaysWhetherTheWindowLayerWouldGetIn(string _, byte[] answer, string? refusal)
    {
        // Port 0 lets the system pick a free port, which the test then reads from LocalEndpoint.
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var server = Task.Run(() =>
        {
            using var client = listener.AcceptSocket();
            byte[] request = new byte[12];
            int read = 0;
            // Receive may return part of the request, so it loops until the 12 bytes sent without
            // a cookie are in. Closing a socket with unread data can reset the connection and lose
            // the answer.
            while (read < request.Length)
            {
                read += client.Receive(request, read, request.Length - read, System.Net.Sockets.SocketFlags.None);
            }

            client.Send(answer);
            // Ends the stream after the answer, so a client waiting for more sees the end; for the
            // "closed" row this is the entire answer.
            client.Shutdown(System.Net.Sockets.SocketShutdown.Send);
        });
        try
        {
            bool answered = DisplayCheck.Setup(listener.LocalEndpoint, System.Net.Sockets.AddressFamily.InterNetwork,
                System.Net.Sockets.ProtocolType.Tcp, null, out string? found, out var connection);

            Assert.True(answered);
            Assert.Equal(refusal, found);
            // A server that let the client in keeps it as a client until the window layer has connected too.
            Assert.Equal(refusal == null, connection is { Connected: true });
            connection?.Dispose();
            // Awaiting the task brings out an exception thrown on the server side, which would
            // otherwise go unnoticed.
            await server;
        }
        finally
        {
            listener.Stop();
        }
    }

    [Fact]
    public void NothingListeningIsNoAnswer()
    {
        var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        // Read while the listener is running, since it holds the port the system picked; after
        // Stop nothing accepts connections there.
        var endPoint = listener.LocalEndpoint;
        listener.Stop();

        Assert.False(DisplayCheck.Setup(endPoint, System.Net.Sockets.AddressFamily.InterNetwork, System.Net.Sockets.ProtocolType.Tcp, null, out _));
    }
}
