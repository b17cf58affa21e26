/*
 * Pins down how the local content server behaves, since other tests rely on its ranges, faults and
 * request log. Each test serves a 1000-byte file at a/b.bin from a fresh folder, sets a fault on a
 * path where it needs one, sends requests and checks the answer or the server's counters. Most
 * requests go through HttpClient; RawGetAsync speaks over a bare socket where HttpClient would
 * rewrite the path or reject a broken body. Stalled responses stay open until ReleaseStalls is
 * called.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Net.Sockets;
using System.Text;
using Orvane.Testing;

namespace Vantor.Tests.Networking;

/// <summary>The test server itself, seen through a plain HTTP client and a raw socket.</summary>
public sealed class ContentServerTests : IDisposable
{
    private readonly ServedFolder _folder = new();
    private readonly HttpClient _client = new();
    private readonly byte[] _content = ServedFolder.Content(1000);
    private readonly string _url;

    public ContentServerTests()
    {
        _url = _folder.AddFile("a/b.bin", _content);
    }

    public void Dispose()
    {
        _client.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// An end beyond the file is clipped: bytes=990-5000 serves 990 to 999, which is 10 bytes. A
    /// suffix counts from the end, so bytes=-3 starts at 997. A start of 1000 or more gives 416,
    /// while an unknown unit or a list of ranges is ignored and the whole file comes with 200.
    /// </summary>
    public static TheoryData<string?, int, int, int> Ranges() => new()
    {
        // range header, expected status, first byte served, byte count
        { null, 200, 0, 1000 },
        { "bytes=0-", 206, 0, 1000 },
        { "bytes=990-", 206, 990, 10 },
        { "bytes=10-19", 206, 10, 10 },
        { "bytes=990-5000", 206, 990, 10 },
        { "bytes=-3", 206, 997, 3 },
        { "bytes=999-", 206, 999, 1 },
        { "bytes=1000-", 416, 0, 0 },
        { "bytes=5000-", 416, 0, 0 },
        { "items=0-5", 200, 0, 1000 },
        { "bytes=0-1,5-6", 200, 0, 1000 },
    };

    [Theory]
    [MemberData(nameof(Ranges))]
    public async Task ServesTheFileAndSingleByteRanges(string? range, int status, int first, int count)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, _url);
        if (range != null)
        {
            // Skips the header parser so that odd values go out as written, which the comparison
            // with the server's log below depends on.
            request.Headers.TryAddWithoutValidation("Range", range);
        }

        using var response = await _client.SendAsync(request);
        byte[] body = await response.Content.ReadAsByteArrayAsync();

        Assert.Equal(status, (int)response.StatusCode);
        if (status == 416)
        {
            // A refused range still reports the total length. The row's first and count are
            // fillers here, so the body checks are skipped.
            Assert.Equal("bytes */1000", response.Content.Headers.GetValues("Content-Range").Single());
            return;
        }
        Assert.Equal(_content.AsSpan(first, count).ToArray(), body);
        if (status == 206)
        {
            // The end of a content range is inclusive: 990 and 10 bytes give 990 + 10 - 1 = 999.
            Assert.Equal(new ContentRangeHeaderValue(first, first + count - 1, 1000), response.Content.Headers.ContentRange);
        }

        Assert.Equal(range, _folder.Server.RequestsFor("/a/b.bin").Single().Range);
    }

    /// <summary>
    /// Two of the dot-segment paths, /a/../a/b.bin and its encoded twin, would resolve to the
    /// served file, yet they must get 404: the server refuses such segments instead of resolving
    /// them. A folder, an encoded backslash and a colon suffix are refused as well.
    /// </summary>
    [Theory]
    [InlineData("/a/missing.bin")]
    [InlineData("/a/")]
    [InlineData("/a/..%2F..%2Fetc%2Fpasswd")]
    [InlineData("/a/%2e%2e/a/b.bin")]
    [InlineData("/a/../a/b.bin")]
    [InlineData("/a%5Cb.bin")]
    [InlineData("/a/b.bin:x")]
    public async Task AnswersNotFoundForAnythingButAFileBelowTheRoot(string path)
    {
        // A raw socket, because an HTTP client would tidy the dot segments away before sending.
        var (head, _) = await RawGetAsync(path);
        Assert.StartsWith("HTTP/1.1 404 ", head);
    }

    [Fact]
    public async Task ScriptedStatusAndFailFirstApplyPerPathAndCountRequests()
    {
        string other = _folder.AddFile("c.bin", _content);
        // The first two requests for this path get 502 and the third is served normally; the 403
        // set on the other path does not mix in.
        _folder.Server.SetFault("/a/b.bin", new ServerFault { FailFirst = 2, FailStatus = 502 });
        _folder.Server.SetFault("/c.bin", new ServerFault { Status = 403 });

        var statuses = new List<int>();
        for (int i = 0; i < 3; i++)
        {
            using var response = await _client.GetAsync(_url);
            statuses.Add((int)response.StatusCode);
        }
        using (var forbidden = await _client.GetAsync(other))
        {
            statuses.Add((int)forbidden.StatusCode);
        }

        Assert.Equal([502, 502, 200, 403], statuses);
        // The path works here without its leading slash, although the fault was set with one.
        Assert.Equal([502, 502, 200], _folder.Server.RequestsFor("a/b.bin").Select(r => r.Status));
    }

    [Fact]
    public async Task IgnoreRangeServesTheWholeFileWith200()
    {
        _folder.Server.SetFault("/a/b.bin", new ServerFault { IgnoreRange = true });
        using var request = new HttpRequestMessage(HttpMethod.Get, _url);
        // Without the fault this header would bring 206 and the last 500 bytes.
        request.Headers.TryAddWithoutValidation("Range", "bytes=500-");
        using var response = await _client.SendAsync(request);

        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        Assert.Equal(_content, await response.Content.ReadAsByteArrayAsync());
    }

    [Fact]
    public async Task CutAnnouncesTheFullLengthAndResetsAfterTheGivenBytes()
    {
        _folder.Server.SetFault("/a/b.bin", new ServerFault { CutAfterBytes = 300 });
        // HttpClient would throw on a body shorter than announced, so the raw read is used to keep
        // the 300 bytes that did arrive.
        var (head, body) = await RawGetAsync("/a/b.bin");

        Assert.Contains("Content-Length: 1000", head);
        Assert.Equal(_content.AsSpan(0, 300).ToArray(), body);
    }

    [Fact]
    public async Task StallSendsHeadersAndHoldsUntilReleased()
    {
        _folder.Server.SetFault("/a/b.bin", new ServerFault { StallAfterHeaders = true });
        // Returns as soon as the headers are in; the default option would wait for a body that is
        // being held back.
        using var response = await _client.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead);
        Assert.Equal(HttpStatusCode.OK, response.StatusCode);
        await using var stream = await response.Content.ReadAsStreamAsync();
        var read = stream.ReadAsync(new byte[16]).AsTask();

        Assert.Equal(1, _folder.Server.InFlight);
        Assert.False(read.IsCompleted);
        _folder.Server.ReleaseStalls();
        // Releasing a stall does not send the body but breaks the connection, so the pending read
        // fails.
        await Assert.ThrowsAnyAsync<IOException>(() => read);
    }

    [Fact]
    public async Task ThrottledResponseArrivesWhole()
    {
        // At this rate 1000 bytes take about 50 milliseconds, so the test stays quick.
        _folder.Server.SetFault("/a/b.bin", new ServerFault { BytesPerSecond = 20_000 });
        Assert.Equal(_content, await _client.GetByteArrayAsync(_url));
    }

    [Fact]
    public async Task LogCountsRequestsInFlightAndTheirMaximum()
    {
        _folder.Server.SetFault("/a/b.bin", new ServerFault { StallAfterHeaders = true });
        var stalled = new List<HttpResponseMessage>();
        for (int i = 0; i < 3; i++)
        {
            stalled.Add(await _client.GetAsync(_url, HttpCompletionOption.ResponseHeadersRead));
        }

        string plain = _folder.AddFile("d.bin", _content);
        Assert.Equal(_content, await _client.GetByteArrayAsync(plain));

        // A request counts itself: the three stalled ones log 1, 2 and 3, and the plain one logs 4
        // while they are still held.
        Assert.Equal([1, 2, 3, 4], _folder.Server.Requests.Select(r => r.InFlight));
        Assert.Equal(4, _folder.Server.MaxInFlight);
        _folder.Server.ReleaseStalls();
        foreach (var response in stalled)
        {
            response.Dispose();
        }
    }

    private async Task<(string Head, byte[] Body)> RawGetAsync(string path)
    {
        using var socket = new TcpClient();
        await socket.ConnectAsync(IPAddress.Loopback, _folder.Server.Port);
        var stream = socket.GetStream();
        // Asking for the connection to be closed lets the read loop end with 0 once the response
        // is over.
        await stream.WriteAsync(Encoding.ASCII.GetBytes("GET " + path + " HTTP/1.1\r\nHost: x\r\nConnection: close\r\n\r\n"));
        var all = new MemoryStream();
        byte[] buffer = new byte[4096];
        try
        {
            int read;
            while ((read = await stream.ReadAsync(buffer)) > 0)
            {
                all.Write(buffer, 0, read);
            }
        }
        catch (IOException)
        {
            // The reset ends the read.
        }
        byte[] bytes = all.ToArray();
        // The first blank line ends the head; adding 4 skips its CR LF CR LF, so neither part
        // contains it.
        int split = bytes.AsSpan().IndexOf("\r\n\r\n"u8);
        return (Encoding.ASCII.GetString(bytes, 0, split), bytes[(split + 4)..]);
    }
}
