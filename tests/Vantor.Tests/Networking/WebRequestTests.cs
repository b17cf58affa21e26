/*
 * Covers WebRequest and its download handlers from sending to the final result, for HTTP and for
 * local files. Each test has a server with one 300,000-byte file and a work folder of its own. A
 * test builds a request, calls Send and then usually WaitDone, whose polling of IsDone delivers
 * the data on the test's own thread; after that it checks the result, error text, handler or
 * files. RecordingHandler notes what a script handler is given. The folder predicates on
 * WebRequest are static, so the test that sets them clears them again.
 */
using System.Text;
using Orvane.Testing;
using Vantor.Networking;

namespace Vantor.Tests.Networking;

public sealed class WebRequestTests : IDisposable
{
    private readonly ServedFolder _folder = new();
    private readonly byte[] _content = ServedFolder.Content(300_000);
    private readonly string _url;
    private readonly string _work = Path.Combine(Path.GetTempPath(), "orvane-web-" + Guid.NewGuid().ToString("N"));

    public WebRequestTests()
    {
        _url = _folder.AddFile("data/big.bin", _content);
        Directory.CreateDirectory(_work);
    }

    public void Dispose()
    {
        _folder.Dispose();
        Directory.Delete(_work, recursive: true);
    }

    /// <summary>Waits the way a main thread does: polling IsDone, which delivers what arrived.</summary>
    internal static void WaitDone(WebRequest request)
    {
        // A request that never ends fails the test with its URL after 30 seconds instead of
        // hanging the run.
        var deadline = DateTime.UtcNow.AddSeconds(30);
        while (!request.IsDone)
        {
            Assert.True(DateTime.UtcNow < deadline, "the request did not end: " + request.Url);
            // The signal is shared by the requests of the process, so a wake-up may belong to
            // another one; the loop therefore checks IsDone again. The 20 millisecond limit also
            // keeps the deadline checked when nothing arrives.
            WebRequest.WaitForTransferActivity(TimeSpan.FromMilliseconds(20));
        }
    }

    [Fact]
    public void MemoryGetDeliversTheBodyAndReportsSuccess()
    {
        using var request = WebRequest.Get(_url);
        var operation = request.Send();
        WaitDone(request);

        Assert.True(operation.IsDone);
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal((ulong)_content.Length, request.DownloadedBytes);
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal(_content, request.DownloadHandler!.Data);
        Assert.True(request.DownloadHandler.IsDone);
    }

    /// <summary>
    /// The name matters just for missing, which picks a URL with no file behind it. An empty error
    /// text means that some message must be there but its wording is not fixed, as for a broken
    /// connection.
    /// </summary>
    public static TheoryData<string, ServerFault?, WebRequestResult, string> Failures() => new()
    {
        { "status", new ServerFault { Status = 404 }, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found" },
        { "fail first", new ServerFault { FailFirst = 1 }, WebRequestResult.ProtocolError, "HTTP/1.1 503 Service Unavailable" },
        { "cut", new ServerFault { CutAfterBytes = 70_000 }, WebRequestResult.ConnectionError, "" },
        { "missing", null, WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void FailuresReportTheirKindAndTextAndNeverHandOverAnErrorBody(string name, ServerFault? fault,
        WebRequestResult result, string error)
    {
        string url = name == "missing" ? _folder.Server.Url("data/none.bin") : _url;
        if (fault != null)
        {
            _folder.Server.SetFault("/data/big.bin", fault);
        }

        var handler = new RecordingHandler();
        using var request = new WebRequest(url, handler);
        request.Send();
        WaitDone(request);

        Assert.Equal(result, request.Result);
        if (error.Length > 0)
        {
            Assert.Equal(error, request.Error);
        }
        else
        {
            Assert.False(string.IsNullOrEmpty(request.Error));
        }

        Assert.False(handler.Completed);
        // A cut transfer may have handed over good chunks before it broke, so the check for no
        // chunks is limited to error statuses, whose body must be kept from the handler.
        if (result == WebRequestResult.ProtocolError)
        {
            Assert.Empty(handler.Chunks);
        }
    }

    [Fact]
    public void AnAnnouncedLengthTheBodyDoesNotHaveReservesNoMemoryForIt()
    {
        // The server says 1.9 GB and sends 300 KB: the memory handler must not reserve the announced size up front.
        _folder.Server.SetFault("/data/big.bin", new ServerFault { AnnouncedLength = 1_900_000_000 });
        using var request = WebRequest.Get(_url);
        // The counter covers this thread alone. That is enough, because WaitDone delivers to the
        // memory handler on this thread, and so its buffers are counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        request.Send();
        WaitDone(request);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        // The limit is 67,108,864 bytes: ample for a 300,000-byte body and the regrowth of its
        // buffer, and far below the announced 1.9 billion.
        Assert.True(allocated < 64 << 20, allocated + " bytes allocated");
    }

    [Fact]
    public void UnreachableHostAndUnsupportedUrlAreConnectionErrors()
    {
        int closedPort;
        // Binding to port 0 yields a free port, and closing the probe leaves nothing listening
        // there, so the connection is refused.
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            probe.Start();
            closedPort = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        }
        using var refused = WebRequest.Get("http://127.0.0.1:" + closedPort + "/x");
        using var unsupported = WebRequest.Get("relative/path.txt");
        refused.Send();
        // Neither Get nor Send throws for a URL it cannot handle; the failure shows up in Result
        // and Error like a network failure.
        unsupported.Send();
        WaitDone(refused);
        WaitDone(unsupported);

        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.False(string.IsNullOrEmpty(refused.Error));
        // The code stays 0 when no response ever arrived.
        Assert.Equal(0, refused.ResponseCode);
        Assert.Equal(WebRequestResult.ConnectionError, unsupported.Result);
        Assert.Equal("Unsupported URL: relative/path.txt", unsupported.Error);
    }

    /// <summary>
    /// The first row asks for the last 10 of 300,000 bytes. The second starts exactly at the end,
    /// and its -1 marks the case without a body.
    /// </summary>
    [Theory]
    [InlineData("bytes=299990-", 206, 299_990)]
    [InlineData("bytes=300000-", 416, -1)]
    public void RangeHeaderAsksForTheTail(string range, int status, int from)
    {
        using var request = WebRequest.Get(_url);
        request.SetRequestHeader("Range", range);
        request.Send();
        WaitDone(request);

        Assert.Equal(status, request.ResponseCode);
        if (from < 0)
        {
            Assert.Equal(WebRequestResult.ProtocolError, request.Result);
            // After a refused range the data is an empty array and not null.
            Assert.Empty(request.DownloadHandler!.Data!);
            return;
        }
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(_content[from..], request.DownloadHandler!.Data);
        Assert.Equal(range, _folder.Server.Requests.Single().Range);
    }

    [Theory]
    [InlineData("file")]
    [InlineData("bare")]
    public void LocalFilesAreReadThroughFileUrlsAndBarePaths(string form)
    {
        // The space in the name matters: the file URL carries it as %20 and must be decoded, while
        // the bare path holds it as it is.
        string path = Path.Combine(_work, "local file.bin");
        File.WriteAllBytes(path, _content);
        string absent = Path.Combine(_work, "absent.bin");
        using var request = WebRequest.Get(form == "file" ? new Uri(path).AbsoluteUri : path);
        using var missing = WebRequest.Get(form == "file" ? new Uri(absent).AbsoluteUri : absent);
        request.Send();
        missing.Send();
        WaitDone(request);
        WaitDone(missing);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(_content, request.DownloadHandler!.Data);
        // A missing local file counts as a connection error, since there is no HTTP status to
        // report.
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.StartsWith("Cannot read ", missing.Error);
    }

    [Fact]
    public void StreamingChunksArriveInOrderOnTheWaitingThreadEachInItsOwnArray()
    {
        var handler = new RecordingHandler();
        using var request = new WebRequest(_url, handler);
        request.Send();
        WaitDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal((ulong)_content.Length, handler.AnnouncedLength);
        Assert.Equal(_content, handler.Chunks.SelectMany(c => c).ToArray());
        // The chunks must arrive on the thread that polls IsDone, never on the one that runs the
        // transfer.
        Assert.All(handler.Threads, id => Assert.Equal(Environment.CurrentManagedThreadId, id));
        // Compares by reference: as many distinct arrays as chunks means that none was used twice,
        // so a handler may keep them.
        Assert.Equal(handler.Arrays.Count, handler.Arrays.Distinct(ReferenceEqualityComparer.Instance).Count());
        // Without pooling or a preallocated buffer, an array is exactly as long as its chunk.
        Assert.Equal(handler.Chunks.Select(c => c.Length), handler.Arrays.Select(a => a.Length));
        Assert.True(handler.Completed);
    }

    [Fact]
    public void AHandlerThatReturnsItsChunksGetsRentedArraysAndTheBodyStaysWhole()
    {
        // The handler gives each array back at once, so later chunks may come in the same arrays again.
        var handler = new RecordingHandler { Pooled = true };
        using var request = new WebRequest(_url, handler);
        request.Send();
        WaitDone(request);

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(_content, handler.Chunks.SelectMany(c => c).ToArray());
        // A rented array can be longer than the data in it, so a pooled handler has to go by
        // dataLength and not by the array's length.
        Assert.All(handler.Chunks.Zip(handler.Arrays), pair => Assert.True(pair.Second.Length >= pair.First.Length));
        // At least one array must be longer than its chunk, which shows that rented arrays were
        // really used; exact-size ones would pass the check above too.
        Assert.Contains(handler.Chunks.Zip(handler.Arrays), pair => pair.Second.Length > pair.First.Length);
    }

    [Fact]
    public void PreallocatedBufferIsReusedAndBoundsEachChunk()
    {
        // With 1024 bytes at a time the 300,000-byte body needs at least 293 chunks, all delivered
        // in this one array.
        var handler = new RecordingHandler(new byte[1024]);
        using var request = new WebRequest(_url, handler);
        request.Send();
        WaitDone(request);

        Assert.Equal(_content, handler.Chunks.SelectMany(c => c).ToArray());
        Assert.All(handler.Chunks, c => Assert.InRange(c.Length, 1, 1024));
        Assert.Single(handler.Arrays.Distinct(ReferenceEqualityComparer.Instance));
    }

    [Fact]
    public void RefusingAChunkAbortsTheTransfer()
    {
        // The handler records a chunk before it decides, so with 1 it takes the first chunk and
        // refuses on that same call.
        var handler = new RecordingHandler { RefuseAfter = 1 };
        using var request = new WebRequest(_url, handler);
        request.Send();
        WaitDone(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Single(handler.Chunks);
        Assert.False(handler.Completed);
    }

    [Fact]
    public void FileHandlerReplacesTheTargetOnlyWhenTheBodyIsComplete()
    {
        string target = Path.Combine(_work, "target.bin");
        File.WriteAllText(target, "installed");

        _folder.Server.SetFault("/data/big.bin", new ServerFault { CutAfterBytes = 100_000 });
        using (var cut = new WebRequest(_url, new DownloadHandlerFile(target)))
        {
            cut.Send();
            WaitDone(cut);
            Assert.Equal(WebRequestResult.ConnectionError, cut.Result);
        }
        Assert.Equal("installed", File.ReadAllText(target));
        // No partial file may stay beside the target after the failed transfer.
        Assert.Equal(["target.bin"], Directory.GetFiles(_work).Select(Path.GetFileName));

        // Takes the cut away, so the second request can replace the same target that the first one
        // left alone.
        _folder.Server.ClearFaults();
        using (var whole = new WebRequest(_url, new DownloadHandlerFile(target)))
        {
            whole.Send();
            WaitDone(whole);
            Assert.Equal(WebRequestResult.Success, whole.Result);
            Assert.Equal((ulong)_content.Length, whole.DownloadedBytes);
        }
        Assert.Equal(_content, File.ReadAllBytes(target));
        Assert.Equal(["target.bin"], Directory.GetFiles(_work).Select(Path.GetFileName));
    }

    [Fact]
    public void LocalFilesOutsideTheAllowedFoldersAreNeitherReadNorWritten()
    {
        string allowed = Path.Combine(_work, "allowed");
        string other = Path.Combine(_work, "other");
        Directory.CreateDirectory(allowed);
        Directory.CreateDirectory(other);
        File.WriteAllText(Path.Combine(allowed, "in.txt"), "in");
        File.WriteAllText(Path.Combine(other, "secret.txt"), "secret");
        File.WriteAllText(Path.Combine(other, "kept.bin"), "kept");
        // Both predicates apply to the whole process until reset. The slash after the folder name
        // keeps out siblings that merely begin with the same letters.
        WebRequest.ReadableFiles = WebRequest.WritableFiles = path => path.StartsWith(allowed + "/", StringComparison.Ordinal);
        try
        {
            string secret = Path.Combine(other, "secret.txt");
            // The same file in three spellings. The last begins with the allowed folder as text
            // and climbs out through its dot segments; the error must name the resolved path, so
            // the check has to run after resolving.
            foreach (string url in new[] { new Uri(secret).AbsoluteUri, secret, "file://" + allowed + "/../other/secret.txt" })
            {
                using var read = WebRequest.Get(url);
                read.Send();
                WaitDone(read);
                Assert.Equal(WebRequestResult.ConnectionError, read.Result);
                Assert.Equal("Cannot read " + secret + ": outside the folders this program may use", read.Error);
                Assert.Empty(read.DownloadHandler!.Data!);
            }

            string kept = Path.Combine(other, "kept.bin");
            using (var write = new WebRequest(_url, new DownloadHandlerFile(kept)))
            {
                write.Send();
                WaitDone(write);
                // A refused write counts as a data processing error, whereas a refused read above
                // is a connection error.
                Assert.Equal(WebRequestResult.DataProcessingError, write.Result);
                Assert.Equal("Cannot write " + kept + ": outside the folders this program may use", write.Error);
            }
            Assert.Equal("kept", File.ReadAllText(kept));

            // With source and target both inside the allowed folder, a local file is copied
            // through the same handler, which shows that the predicates do not block everything.
            using var inside = new WebRequest(new Uri(Path.Combine(allowed, "in.txt")).AbsoluteUri,
                new DownloadHandlerFile(Path.Combine(allowed, "copy.txt")));
            inside.Send();
            WaitDone(inside);
            Assert.Equal(WebRequestResult.Success, inside.Result);
            Assert.Equal("in", File.ReadAllText(Path.Combine(allowed, "copy.txt")));
        }
        finally
        {
            WebRequest.ReadableFiles = WebRequest.WritableFiles = null;
        }
    }

    [Fact]
    public void FileHandlerIntoAMissingFolderIsADataProcessingError()
    {
        using var request = new WebRequest(_url, new DownloadHandlerFile(Path.Combine(_work, "no", "such", "x.bin")));
        request.Send();
        WaitDone(request);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        // The handler reports the missing folder and does not create it.
        Assert.False(Directory.Exists(Path.Combine(_work, "no")));
    }

    [Fact]
    public void AbortEndsAStalledTransferAtOnceAndLeavesNoPartialFile()
    {
        string target = Path.Combine(_work, "target.bin");
        File.WriteAllText(target, "installed");
        _folder.Server.SetFault("/data/big.bin", new ServerFault { StallAfterHeaders = true });
        using var request = new WebRequest(_url, new DownloadHandlerFile(target));
        var operation = request.Send();
        int completions = 0;
        operation.Completed += _ => completions++;
        // Waits for the headers, so that Abort meets a transfer already under way. The test of
        // IsDone ends the loop if the request fails before it gets a response.
        while (request.ResponseCode == 0 && !request.IsDone)
        {
            WebRequest.WaitForTransferActivity(TimeSpan.FromMilliseconds(20));
        }

        request.Abort();

        // No waiting here: Abort has to finish the request before it returns, including the
        // Completed callback and the removal of the partial file.
        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request aborted", request.Error);
        // The callback was added after Send and must run exactly once, even though IsDone is read
        // again after the abort.
        Assert.Equal(1, completions);
        Assert.Equal("installed", File.ReadAllText(target));
        Assert.Equal(["target.bin"], Directory.GetFiles(_work).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("idle")]
    [InlineData("whole")]
    public void TimeOutsRunOnTheGivenClock(string kind)
    {
        // A stall never makes progress; a throttled transfer does, but slower than the whole-transfer limit allows.
        _folder.Server.SetFault("/data/big.bin", kind == "idle"
            ? new ServerFault { StallAfterHeaders = true }
            : new ServerFault { BytesPerSecond = 50_000 });
        // Time on this clock moves just through Advance, so the limits of 3 and 2 seconds do not
        // depend on how fast the machine is.
        var clock = new ManualClock();
        using var request = WebRequest.Get(_url);
        request.TimeoutClock = clock;
        if (kind == "idle")
        {
            request.IdleTimeout = 3;
        }
        else
        {
            request.Timeout = 2;
        }

        request.Send();
        while (request.ResponseCode == 0 && !request.IsDone)
        {
            WebRequest.WaitForTransferActivity(TimeSpan.FromMilliseconds(20));
        }

        // The clock has not moved yet, so real time spent waiting for the headers must not count.
        // The throttled body needs about 6 real seconds, so it is still running as well.
        Assert.False(request.IsDone);

        // 3.5 seconds is past both the idle limit of 3 and the whole limit of 2, so one step
        // serves both cases.
        clock.Advance(3.5);
        WaitDone(request);

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal("Request timeout", request.Error);
        // Lets go of the response that the server still holds in the idle case.
        _folder.Server.ReleaseStalls();
    }

    [Fact]
    public void ManyRequestsAtOnceAllComplete()
    {
        var urls = new List<string>();
        for (int i = 0; i < 40; i++)
        {
            // Lengths run from 5000 to 5039, so a body delivered to the wrong request would not
            // match.
            urls.Add(_folder.AddFile("many/" + i + ".bin", ServedFolder.Content(5000 + i, i)));
        }

        var requests = urls.Select(WebRequest.Get).ToList();
        // Everything is sent before the first wait, so the 40 transfers can overlap.
        foreach (var request in requests)
        {
            request.Send();
        }

        foreach (var request in requests)
        {
            WaitDone(request);
        }

        for (int i = 0; i < requests.Count; i++)
        {
            Assert.Equal(ServedFolder.Content(5000 + i, i), requests[i].DownloadHandler!.Data);
            requests[i].Dispose();
        }
    }

    /// <summary>
    /// Script handler that records its calls for later checks. It can work with a preallocated
    /// buffer, with rented arrays that it gives back, or with neither, and it can refuse data after
    /// a set number of chunks.
    /// </summary>
    private sealed class RecordingHandler : DownloadHandlerScript
    {
        public RecordingHandler()
        {
        }

        public RecordingHandler(byte[] buffer)
            : base(buffer)
        {
        }

        /// <summary>
        /// Holds copies of the data, while Arrays holds the very arrays received, for checks of
        /// identity and length.
        /// </summary>
        public List<byte[]> Chunks { get; } = new();
        public List<byte[]> Arrays { get; } = new();
        public List<int> Threads { get; } = new();
        public ulong AnnouncedLength { get; private set; }
        public bool Completed { get; private set; }
        /// <summary>
        /// The default is never reached, so a handler refuses data just when a test sets this.
        /// </summary>
        public int RefuseAfter { get; init; } = int.MaxValue;
        public bool Pooled { get; init; }

        /// <summary>
        /// Taking pooled chunks makes the handler responsible for returning each array, which
        /// ReceiveData does.
        /// </summary>
        protected internal override bool TakesPooledChunks => Pooled;

        protected internal override void ReceiveContentLength(ulong contentLength) => AnnouncedLength = contentLength;

        protected internal override bool ReceiveData(byte[] data, int dataLength)
        {
            // The copy must be made before the array goes back to the pool, and is needed with a
            // preallocated buffer too, because the next chunk overwrites it. Bytes past dataLength
            // are not part of the chunk.
            Chunks.Add(data.AsSpan(0, dataLength).ToArray());
            Arrays.Add(data);
            Threads.Add(Environment.CurrentManagedThreadId);
            if (Pooled)
            {
                // From here on the array may be rented again, so its content must not be read any
                // more; the reference kept in Arrays serves for its length and identity.
                System.Buffers.ArrayPool<byte>.Shared.Return(data);
            }

            // Returning false aborts the transfer. The count already includes this chunk: with
            // RefuseAfter 1 the first call compares 1 < 1 and refuses.
            return Chunks.Count < RefuseAfter;
        }

        /// <summary>
        /// Runs for a complete body; tests of failed transfers check that it stayed false.
        /// </summary>
        protected internal override void CompleteContent() => Completed = true;

        protected override string? GetText() => Encoding.UTF8.GetString(Chunks.SelectMany(c => c).ToArray());
    }
}
