/*
 * Checks the web helpers against a local test server: text and byte fetches, blocking and
 * routine-based downloads, resuming, and the handler that streams a body to a function.
 * Routine-based transfers advance only while the test runs the frame driver, so those tests start
 * a request and then wait through RunUntil. Shared rules are checked along the way: errors come
 * back as text with null for success, and failed downloads leave an existing target untouched.
 */
using System.Text;
using Orvane.Testing;
using Vantor;
using Vantor.Networking;

namespace Framework.Tests.Update;

public sealed class WebRequestUtilityTests : IDisposable
{
    private readonly FrameDriver _driver = FrameDriver.Start();
    private readonly ServedFolder _served = new();
    private readonly TempFolder _outside = new();
    /// <summary>
    /// Longer than the 70,000-byte cut and many times the 1024-byte chunk limit used below, so
    /// partial and chunked transfers really occur.
    /// </summary>
    private readonly byte[] _content = ServedFolder.Content(150_000);
    private readonly string _url;

    public WebRequestUtilityTests()
    {
        _url = _served.AddFile("4.3/quon/a.bin", _content);
        // This is static state, so the constructor sets a new host for each test. Field
        // initialisers have already run, so the frame driver exists by now.
        EnvHelper.MainBehaviour = new SceneObject("routine host").AddComponent<RoutineHost>();
    }

    public void Dispose()
    {
        _served.Dispose();
        _outside.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// A condition that is never met fails the test instead of leaving it hanging.
    /// </summary>
    private void RunUntil(Func<bool> condition) => Assert.True(_driver.RunUntilTransfers(condition), "timed out waiting");

    private static string Persistent(string relative) => Application.PersistentDataPath + "/" + relative;

    /// <summary>
    /// An empty body counts as an error even though the request succeeded. On errors the text is an
    /// empty string here, while the blocking fetch gives null.
    /// </summary>
    public static TheoryData<string, string?, string> Fetches() => new()
    {
        // served file, expected error (null: none; "*": the empty-body text), expected text
        { "hello.txt", null, "héllo" },
        { "empty.txt", "*", "" },
        { "missing.txt", "HTTP/1.1 404 Not Found", "" },
    };

    [Theory]
    [MemberData(nameof(Fetches))]
    public void GetCallsBackWithTheTextOrTheError(string file, string? error, string text)
    {
        _served.AddFile("hello.txt", Encoding.UTF8.GetBytes("héllo"));
        _served.AddFile("empty.txt", []);
        // The empty-body message contains the address, which is known only at run time, hence the
        // "*" marker in the table.
        string url = _served.Server.Url(file);
        (string? Error, string? Text)? result = null;

        WebRequestUtility.Get(url, (e, t) => result = (e, t));
        RunUntil(() => result != null);

        Assert.Equal(error == "*" ? "req " + url + " ret empty!!!" : error, result!.Value.Error);
        Assert.Equal(text, result.Value.Text);
    }

    [Fact]
    public void BlockingFetchesReturnBodyOrError()
    {
        // Nothing listens on this port any more, so the fetch fails at the connection, before
        // there is any HTTP status.
        string closed = "http://127.0.0.1:" + FreePort() + "/x";

        string? fetchError = WebRequestUtility.GetBytes(_url, out byte[]? bytes);
        Assert.Null(fetchError);
        Assert.Equal(_content, bytes);
        string? error = WebRequestUtility.GetSync(closed, out string? text);
        Assert.False(string.IsNullOrEmpty(error));
        Assert.Null(text);
        Assert.Equal("HTTP/1.1 404 Not Found", WebRequestUtility.GetBytes(_served.Server.Url("nothing"), out byte[]? none));
        Assert.Null(none);
    }

    [Fact]
    public void BarePathsAreReadAsFilesOnlyInsideTheContentRoots()
    {
        string inside = Path.Combine(Application.StreamingAssetsPath, "dirs.txt");
        File.WriteAllText(inside, "quon\nmorvak\n");
        string outside = _outside.File("secret.txt");
        File.WriteAllText(outside, "secret");
        // "http" in the file name must not make a plain path pass for a web address.
        string outsideMarked = _outside.File("http-secret.txt");
        File.WriteAllText(outsideMarked, "secret");
        // This path starts with a content root but climbs out of it, so comparing the beginning of
        // the text is not enough; the path has to be resolved first.
        string escaping = Application.StreamingAssetsPath + "/../../" + Path.GetFileName(_outside.Path) + "/secret.txt";
        using var log = EngineLog.Capture();

        Assert.Equal((null, "quon\nmorvak\n"), Fetch(inside));
        Assert.Equal(("req " + outside + " refused: the path lies outside the content roots", null), Fetch(outside));
        Assert.Null(Fetch(outsideMarked).Text);
        Assert.Null(Fetch(escaping).Text);
        // A relative path is turned down with a different message from the one for a full path
        // outside the roots.
        Assert.Equal(("Unsupported URL: relative/http-x.txt", null), Fetch("relative/http-x.txt"));
        Assert.True(log.Contains("refused: the path lies outside the content roots", EngineLogType.Error));
    }

    [Fact]
    public void DownloadSyncCreatesFoldersInsideThePersistentFolderAndReturnsNull()
    {
        string target = Persistent("quon/res/a.bin");

        Assert.Null(WebRequestUtility.DownloadSync(_url, target));

        Assert.Equal(_content, File.ReadAllBytes(target));
        // The target is the only file in its folder, so no temporary file may stay beside it.
        Assert.Equal(["a.bin"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Theory]
    [InlineData("outside")]
    [InlineData("escaping")]
    public void WaitDownloadCreatesNoFolderOutsideThePersistentFolder(string kind)
    {
        // One target is plainly elsewhere, the other begins with the persistent folder and leaves
        // it through "..". Both must fail.
        string target = kind == "outside"
            ? _outside.File("new/folder/a.bin")
            : Application.PersistentDataPath + "/../../" + Path.GetFileName(_outside.Path) + "/new/folder/a.bin";

        string? error = WebRequestUtility.DownloadSync(_url, target);

        Assert.False(string.IsNullOrEmpty(error));
        // "new" is the first folder that would be created, so even a half-made path is noticed.
        Assert.False(Directory.Exists(_outside.File("new")));
    }

    [Theory]
    [InlineData("cut")]
    [InlineData("status")]
    public void AFailedDownloadLeavesTheInstalledFileAsItWas(string fault)
    {
        string target = Persistent("quon/a.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "installed");
        // The cut delivers 70,000 of 150,000 bytes, the other case a status of 500. The fault must
        // hold for both downloads that follow.
        _served.Server.SetFault("/4.3/quon/a.bin", fault == "cut" ? new ServerFault { CutAfterBytes = 70_000 } : new ServerFault { Status = 500 });

        string? error = WebRequestUtility.DownloadSync(_url, target);
        string? fileError = WebRequestUtility.DownloadFile(_url, target);

        Assert.False(string.IsNullOrEmpty(error));
        Assert.False(string.IsNullOrEmpty(fileError));
        Assert.Equal("installed", File.ReadAllText(target));
        // Partial data may neither replace the installed file nor remain next to it.
        Assert.Equal(["a.bin"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(Path.GetFileName));
    }

    [Fact]
    public void DownloadFileCreatesTheTargetFolderAnywhereAndReportsProgress()
    {
        string target = _outside.File("x/y/a.bin");
        // Null means success, so a marker text is needed to tell "finished without error" from
        // "not finished yet".
        string? error = "not called";
        var progress = new List<ulong>();
        // Unlike DownloadSync, this call may create folders outside the persistent folder.
        var routine = WebRequestUtility.DownloadFileAsync(_url, target, e => error = e, (bytes, _) => progress.Add(bytes), 5);

        RunUntil(() => error != "not called");

        Assert.True(routine != default);
        Assert.Null(error);
        Assert.Equal(_content, File.ReadAllBytes(target));
        Assert.NotEmpty(progress);
        Assert.All(progress, bytes => Assert.InRange(bytes, 0UL, (ulong)_content.Length));
    }

    /// <summary>
    /// The range starts at the file length, so 1000 bytes on disk ask for "bytes=1000-". A complete
    /// file asks for byte 150000, one past the last, and the server answers 416. If the server
    /// ignores the range it sends the whole body, which must replace the 1000 bytes; appending
    /// would give 151,000.
    /// </summary>
    public static TheoryData<string, int, bool, string?, string> Resumes() => new()
    {
        // case, bytes already in the file (-1: no file), server ignores Range, expected Range header, expected result
        { "missing file", -1, false, "bytes=0-", "whole" },
        { "partial file", 1000, false, "bytes=1000-", "whole" },
        { "range ignored", 1000, true, "bytes=1000-", "whole" },
        { "already complete", 150_000, false, "bytes=150000-", "416" },
    };

    [Theory]
    [MemberData(nameof(Resumes))]
    public void DownloadFileAppendResumesFromTheFileLength(string name, int have, bool ignoreRange, string? range, string outcome)
    {
        _ = name;
        string target = _outside.File("cache/patch.zip");
        if (have >= 0)
        {
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // The existing part is the true beginning of the content, so a correct resume yields
            // exactly the served file.
            File.WriteAllBytes(target, _content[..have]);
        }
        if (ignoreRange)
        {
            _served.Server.SetFault("/4.3/quon/a.bin", new ServerFault { IgnoreRange = true });
        }

        string? error = "not called";
        var host = (RoutineHost)EnvHelper.MainBehaviour!;
        // This method only returns the routine, so nothing happens until a host starts it.
        host.StartRoutine(WebRequestUtility.DownloadFileAppend(_url, target, e => error = e, null, 5));

        RunUntil(() => error != "not called");

        // Single also proves that one request was made, with no second try behind it.
        Assert.Equal(range, _served.Server.Requests.Single().Range);
        if (outcome == "whole")
        {
            Assert.Null(error);
            Assert.Equal(_content, File.ReadAllBytes(target));
        }
        else
        {
            // A file that was already complete is reported as an error, so callers must expect
            // this text; the file itself stays unchanged.
            Assert.Equal("HTTP/1.1 416 Range Not Satisfiable", error);
            Assert.Equal(_content, File.ReadAllBytes(target));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void NativeDownloadCallsBackOnTheMainThreadAndKeepsTheTargetOnFailure(bool fail)
    {
        string target = _outside.File("native.bin");
        File.WriteAllText(target, "old");
        if (fail)
        {
            _served.Server.SetFault("/4.3/quon/a.bin", new ServerFault { Status = 404 });
        }

        string? error = "not called";
        int thread = -1;
        using var log = EngineLog.Capture();

        WebRequestUtility.DownloadFileAsyncNative(_url, target, e =>
        {
            error = e;
            // Records the thread the callback runs on. It must be the test's own thread, the one
            // that steps the frames.
            thread = Environment.CurrentManagedThreadId;
        }, null, 5);
        RunUntil(() => error != "not called");

        Assert.Equal(Environment.CurrentManagedThreadId, thread);
        if (fail)
        {
            // The wording differs from the "HTTP/1.1 404 Not Found" of the other fetches, so code
            // that compares error texts cannot treat the two alike.
            Assert.Equal("The remote server returned an error: (404) Not Found.", error);
            Assert.Equal("old", File.ReadAllText(target));
            Assert.True(log.Contains("DownloadFileCompleted  The remote server returned an error: (404) Not Found."));
        }
        else
        {
            Assert.Null(error);
            Assert.Equal(_content, File.ReadAllBytes(target));
            Assert.True(log.Contains("DownloadFileCompleted  "));
        }
        Assert.Single(Directory.GetFiles(_outside.Path));
        // A malformed address throws straight to the caller and does not go through the callback.
        Assert.Throws<UriFormatException>(() => WebRequestUtility.DownloadFileAsyncNative("no url", target, null, null, 5));
    }

    [Fact]
    public void HttpDownloadHandlerHandsEveryEventToTheFunction()
    {
        var events = new List<string>();
        var chunkSizes = new List<ulong>();
        byte[]? completeBody = null;
        // The function gets the length event first, then one "tran" per chunk, then "complete"
        // with the whole body. Returning true lets the transfer go on.
        var handler = new HttpDownloadHandler((name, data, count, length) =>
        {
            events.Add(name);
            if (name == "tran")
            {
                chunkSizes.Add(count);
            }

            if (name == "complete")
            {
                completeBody = data;
            }

            return true;
        });
        using var request = new WebRequest(_url, handler);
        request.Send();

        RunUntil(() => request.IsDone);

        Assert.Equal("recv_length", events[0]);
        Assert.Equal("complete", events[^1]);
        Assert.All(events.Skip(1).SkipLast(1), e => Assert.Equal("tran", e));
        // A chunk has at most 1024 bytes, so 150,000 bytes need at least 147 of them.
        Assert.All(chunkSizes, size => Assert.InRange(size, 1UL, 1024UL));
        Assert.Equal(_content, completeBody);
        Assert.Equal(_content, handler.Data);
        Assert.Equal((ulong)_content.Length, handler.contentLength);
    }

    [Fact]
    public void HttpDownloadHandlerReservesNoMemoryForALengthTheBodyDoesNotHave()
    {
        // The header promises 1.9 billion bytes but the body is far shorter, so a buffer sized
        // from the header would show up in the allocation count.
        _served.Server.SetFault("/4.3/quon/a.bin", new ServerFault { AnnouncedLength = 1_900_000_000 });
        ulong announced = 0;
        var handler = new HttpDownloadHandler((name, _, _, length) =>
        {
            announced = length;
            return true;
        });
        using var request = new WebRequest(_url, handler);
        // Counts only what the current thread allocates, which is the thread that steps the
        // transfer. It is read just before sending, so building the request is not included.
        long before = GC.GetAllocatedBytesForCurrentThread();
        request.Send();
        RunUntil(() => request.IsDone);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(1_900_000_000UL, announced);
        // 64 << 20 is 67,108,864 bytes, far above the real body and far below the announced
        // length.
        Assert.True(allocated < 64 << 20, allocated + " bytes allocated");
    }

    [Fact]
    public void HttpDownloadHandlerFunctionReturningFalseAbortsAfterTheFirstChunk()
    {
        int chunks = 0;
        var handler = new HttpDownloadHandler((name, _, _, _) =>
        {
            if (name == "tran")
            {
                chunks++;
            }

            // False is returned for the length event too, yet one chunk still arrives: only the
            // answer to a chunk stops the transfer, which then ends as a data processing error.
            return false;
        });
        using var request = new WebRequest(_url, handler);
        request.Send();

        RunUntil(() => request.IsDone);

        Assert.Equal(1, chunks);
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
    }

    /// <summary>
    /// Pairs the error with the text, so one comparison checks both.
    /// </summary>
    private static (string? Error, string? Text) Fetch(string url)
    {
        string? error = WebRequestUtility.GetSync(url, out string? text);
        return (error, text);
    }

    private static int FreePort()
    {
        // Port 0 lets the system pick a free port. The listener is closed on return, so the port
        // is then unused.
        using var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        return ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
    }

    /// <summary>
    /// Adds nothing to Behaviour; it is a concrete type that can be attached to a scene object to
    /// run routines.
    /// </summary>
    public sealed class RoutineHost : Behaviour
    {
    }
}
