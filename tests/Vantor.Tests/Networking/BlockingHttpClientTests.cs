/*
 * Checks BlockingHttpClient against a local test server, both its synchronous Get with block-wise
 * Read and its background DownloadFileAsync. Each test gets a server with one 700,000-byte file
 * and a temporary work folder of its own, and Dispose removes both. Failures are scripted by
 * setting a fault on the file's path before the request is made. The download tests put an old
 * file at the target first, so they can tell whether a failed transfer touched it.
 */
using Orvane.Testing;
using Vantor.Networking;

namespace Vantor.Tests.Networking;

public sealed class BlockingHttpClientTests : IDisposable
{
    /// <summary>
    /// Generous limit for waits that should not run out; the time-out tests pass 100 or 200
    /// milliseconds for the limit they check.
    /// </summary>
    private static readonly TimeSpan Long = TimeSpan.FromSeconds(10);
    private readonly ServedFolder _folder = new();
    /// <summary>
    /// Larger than the 524,288-byte block of the reading test, so one Read cannot fetch the whole
    /// body.
    /// </summary>
    private readonly byte[] _content = ServedFolder.Content(700_000);
    private readonly string _url;
    private readonly string _work = Path.Combine(Path.GetTempPath(), "orvane-blocking-" + Guid.NewGuid().ToString("N"));

    public BlockingHttpClientTests()
    {
        _url = _folder.AddFile("p/patch.zip", _content);
        Directory.CreateDirectory(_work);
    }

    public void Dispose()
    {
        _folder.Dispose();
        Directory.Delete(_work, recursive: true);
    }

    [Theory]
    [InlineData(0, 200)]
    [InlineData(123_456, 206)]
    public void ReadsTheBodyFromTheRangeStart(long start, int status)
    {
        using var response = BlockingHttpClient.Get(_url, start, Long, Long);
        var body = new MemoryStream();
        byte[] block = new byte[512 * 1024];
        int read;
        while ((read = response.Read(block)) > 0)
        {
            body.Write(block, 0, read);
        }

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(_content.Length - start, response.ContentLength);
        Assert.Equal(_content[(int)start..], body.ToArray());
        // A start of 0 sends no Range header; 123456 sends bytes=123456- and leaves 576,544 bytes
        // to read.
        Assert.Equal(start == 0 ? null : "bytes=" + start + "-", _folder.Server.Requests.Single().Range);
    }

    [Fact]
    public void RangePastTheEndThrowsWithTheStatus()
    {
        // The last valid offset is 699,999, so a start equal to the length asks for nothing that
        // exists.
        var error = Assert.Throws<BlockingHttpException>(() => BlockingHttpClient.Get(_url, _content.Length, Long, Long));
        Assert.Equal(416, error.StatusCode);
        Assert.Equal("The remote server returned an error: (416) Range Not Satisfiable.", error.Message);
    }

    [Fact]
    public void AStalledBodyEndsByTheReadTimeOut()
    {
        _folder.Server.SetFault("/p/patch.zip", new ServerFault { StallAfterHeaders = true });
        // Get succeeds because the headers arrive; the stall is met in Read, where the 100
        // millisecond limit applies.
        using var response = BlockingHttpClient.Get(_url, 0, Long, TimeSpan.FromMilliseconds(100));
        Assert.Throws<TimeoutException>(() => response.Read(new byte[1024]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ABackgroundDownloadThatStallsEndsByItsIdleTimeOutAndKeepsTheTarget(bool beforeHeaders)
    {
        string target = Path.Combine(_work, "patch.zip");
        File.WriteAllText(target, "old");
        // A listener that accepts and never answers stands for a server that stalls before its headers.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        string url = _url;
        if (beforeHeaders)
        {
            url = "http://127.0.0.1:" + ((System.Net.IPEndPoint)silent.LocalEndpoint).Port + "/p/patch.zip";
        }
        else
        {
            _folder.Server.SetFault("/p/patch.zip", new ServerFault { StallAfterHeaders = true });
        }

        var download = BlockingHttpClient.DownloadFileAsync(url, target, idleTimeout: TimeSpan.FromMilliseconds(200));

        // Bounds the wait, so a download that never ends fails the test after ten seconds instead
        // of hanging it.
        var finished = await Task.WhenAny(download, Task.Delay(Long));
        Assert.Same(download, finished);
        await Assert.ThrowsAsync<TimeoutException>(() => download);
        Assert.Equal("old", File.ReadAllText(target));
        // The target is the sole file left, so no partial download remains beside it.
        Assert.Single(Directory.GetFiles(_work));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/x")]
    [InlineData("not a url")]
    [InlineData("/local/path")]
    public void ANonHttpUrlThrowsAtOnce(string url)
    {
        Assert.Throws<UriFormatException>(() => BlockingHttpClient.Get(url, 0, Long, Long));
        // The task is discarded, so the exception has to come from the call itself and not from
        // awaiting the task.
        Assert.Throws<UriFormatException>(() => { _ = BlockingHttpClient.DownloadFileAsync(url, Path.Combine(_work, "x")); });
    }

    [Fact]
    public async Task BackgroundDownloadReplacesTheTargetOnlyWhenComplete()
    {
        string target = Path.Combine(_work, "patch.zip");
        File.WriteAllText(target, "old");

        // The transfer breaks after 200,000 of 700,000 bytes, when part of the body has already
        // been sent.
        _folder.Server.SetFault("/p/patch.zip", new ServerFault { CutAfterBytes = 200_000 });
        await Assert.ThrowsAnyAsync<Exception>(() => BlockingHttpClient.DownloadFileAsync(_url, target));
        Assert.Equal("old", File.ReadAllText(target));
        Assert.Single(Directory.GetFiles(_work));

        _folder.Server.SetFault("/p/patch.zip", new ServerFault { Status = 500 });
        var status = await Assert.ThrowsAsync<BlockingHttpException>(() => BlockingHttpClient.DownloadFileAsync(_url, target));
        Assert.Equal(500, status.StatusCode);
        Assert.Equal("old", File.ReadAllText(target));

        _folder.Server.ClearFaults();
        await BlockingHttpClient.DownloadFileAsync(_url, target);
        Assert.Equal(_content, File.ReadAllBytes(target));
        Assert.Single(Directory.GetFiles(_work));
    }
}
