/*
 * Checks TovuDownloader with real transfers from a local server: queueing, digests, retries,
 * removal, restarts, time-outs and the low-speed watchdog, along with the DownloaderDef helpers.
 * The constructor turns the start, success and failure callbacks into strings in _calls. A test
 * queues downloads, which send nothing until a frame is stepped, then steps frames through
 * RunUntil until those strings and the queue counts reach the expected state, and finally compares
 * files, log and requests. Rules that depend on elapsed time are triggered by advancing _real
 * instead of waiting. The limits are static, so Dispose resets them for the next test.
 */
using System.Security.Cryptography;
using Orvane.Testing;
using Vantor;
using static DownloaderDef;

namespace Framework.Tests.Update;

/// <summary>The downloader against the loopback server, stepped by the frame driver, with its own fake real-time clock.</summary>
public sealed class TovuDownloaderTests : IDisposable
{
    private readonly FrameDriver _driver = FrameDriver.Start();
    private readonly ServedFolder _served = new();
    private readonly TempFolder _target = new();
    /// <summary>
    /// Moves only through Advance, so the watchdog and the idle time-out cannot fire in a test that
    /// leaves it alone, however long the transfers really take.
    /// </summary>
    private readonly ManualClock _real = new(100);
    private readonly TovuDownloader _downloader;
    private readonly List<string> _calls = new();
    private readonly EngineLogCapture _log = EngineLog.Capture();

    public TovuDownloaderTests()
    {
        _downloader = new TovuDownloader(_real);
        // These handlers are subscribed before a test adds its own, and delegates run in
        // subscription order, so an event is already in _calls when a test's handler retries,
        // removes or throws.
        _downloader.OnDownloadStart += a => _calls.Add("start " + a.m_DownloadSerialId);
        _downloader.OnDownloadSuccess += a => _calls.Add("success " + a.m_DownloadSerialId);
        _downloader.OnDownloadFailure += a => _calls.Add("failure " + a.m_DownloadSerialId + " " + a.m_errMsg);
    }

    public void Dispose()
    {
        // Comes first so that no download still holds a temporary file in the target folder when
        // that folder is deleted; TempFolder would hide the failed delete.
        _downloader.RemoveAllDownloads();
        // These limits are static and outlive the test instance. A test that changes a further one
        // needs it reset here too, or the value leaks into later tests.
        MAX_CHANNEL_COUNT_LIMIT = 120;
        STATISTICS_DOWNLOAD_SPEED_INTERVAL = 1f;
        TASK_HYSTERESIS_CHECK_INTERVAL = 2f;
        TASK_HYSTERESIS_CHECK_BYTES = 10240;
        REQUEST_IDLE_TIMEOUT = 30f;
        _log.Dispose();
        _served.Dispose();
        _target.Dispose();
        _driver.Dispose();
    }

    /// <summary>
    /// RunUntilTransfers returns false when the condition is not met in time, and the assertion
    /// turns that into a test failure.
    /// </summary>
    private void RunUntil(Func<bool> condition) => Assert.True(_driver.RunUntilTransfers(condition), "timed out waiting");

    /// <summary>
    /// A download still counts as running during its own success callback, so tests that inspect
    /// the end state wait for this as well as for the recorded success.
    /// </summary>
    private bool Idle => _downloader.GetCurrentDownloadingTaskCount() == 0 && _downloader.GetCurrentWaitingTaskCount() == 0;

    private static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>
    /// Entries start with the event name followed by the serial id, so a bare event name counts
    /// that event for all downloads.
    /// </summary>
    private int Count(string prefix) => _calls.Count(c => c.StartsWith(prefix, StringComparison.Ordinal));

    /// <summary>Files in the target folder other than the expected ones (a leftover temporary file shows here).</summary>
    private string[] FilesBesides(params string[] expected) =>
        Directory.GetFiles(_target.Path, "*", SearchOption.AllDirectories).Select(Path.GetFileName).Except(expected).ToArray()!;

    [Theory]
    [InlineData(1, 6)]
    [InlineData(10, 40)]
    public void NeverRunsMoreThanTheChannelLimitAndKeepsGoingAtZeroTimeScale(int limit, int files)
    {
        MAX_CHANNEL_COUNT_LIMIT = limit;
        // Stops scaled game time, which shows that the downloads do not depend on it.
        Time.TimeScale = 0;
        // At this rate a file of about 20,000 bytes takes roughly 0.1 s, long enough for downloads
        // to overlap and press against the limit.
        _served.Server.DefaultFault = new ServerFault { BytesPerSecond = 200_000 };
        var contents = new Dictionary<string, byte[]>();
        for (int i = 0; i < files; i++)
        {
            byte[] content = ServedFolder.Content(20_000 + i, i);
            string url = _served.AddFile("f/" + i + ".bin", content);
            string path = _target.File("out/" + i + ".bin");
            contents[path] = content;
            _downloader.AddDownload(path, url, Md5(content), true);
        }
        int maxRunning = 0;

        RunUntil(() =>
        {
            // Sampled inside the wait condition, because the peak would be gone once the wait is
            // over.
            maxRunning = Math.Max(maxRunning, _downloader.GetCurrentDownloadingTaskCount());
            // Failures count too, so a failed download ends the wait at once and shows up in the
            // success count below instead of as a time-out.
            return Count("success") + Count("failure") == files;
        });

        Assert.Equal(files, Count("success"));
        // The lower bound of 1 proves that the sampling saw running downloads. The server's own
        // peak is checked as well, since the downloader's count alone would not reveal extra
        // requests.
        Assert.InRange(maxRunning, 1, limit);
        Assert.InRange(_served.Server.MaxInFlight, 1, limit);
        foreach (var (path, content) in contents)
        {
            Assert.Equal(content, File.ReadAllBytes(path));
        }

        Assert.Empty(FilesBesides(contents.Keys.Select(Path.GetFileName).ToArray()!));
        // For 6 files the sum is 6 * 20,000 + (0 + 1 + 2 + 3 + 4 + 5) = 120,015 bytes.
        Assert.Equal((ulong)contents.Values.Sum(c => c.Length), _downloader.GetCurrentSumDownloadLength());
    }

    public static TheoryData<string, bool> Digests() => new()
    {
        // how the expected digest is given, whether the download succeeds
        { "lower", true },
        { "upper", false },
        { "wrong", false },
    };

    [Theory]
    [MemberData(nameof(Digests))]
    public void DigestIsComparedExactlyAndAMismatchLeavesTheInstalledFile(string form, bool succeeds)
    {
        byte[] content = ServedFolder.Content(300_000);
        string url = _served.AddFile("a.bin", content);
        string path = _target.File("a.bin");
        // An older file is already in place, so a digest mismatch must be found before the target
        // is replaced.
        File.WriteAllText(path, "installed");
        // The "upper" form is the right digest in capital letters; it must fail, because the
        // comparison respects case.
        string expected = form switch
        {
            "lower" => Md5(content),
            "upper" => Md5(content).ToUpperInvariant(),
            _ => new string('0', 32),
        };

        int id = _downloader.AddDownload(path, url, expected, true);
        // Two entries are the start and the outcome, whichever way it goes.
        RunUntil(() => _calls.Count >= 2 && Idle);

        if (succeeds)
        {
            Assert.Equal(["start " + id, "success " + id], _calls);
            Assert.Equal(content, File.ReadAllBytes(path));
        }
        else
        {
            // The message names the URL, then the computed digest in lower case, then the expected
            // one exactly as it was given.
            Assert.Equal(["start " + id, "failure " + id + " check hash error:" + url + ":" + Md5(content) + "," + expected], _calls);
            Assert.Equal("installed", File.ReadAllText(path));
        }
        Assert.Empty(FilesBesides("a.bin"));
    }

    [Fact]
    public void MemoryDownloadHandsItsBodyToTheSuccessCallback()
    {
        byte[] content = ServedFolder.Content(100_000);
        string url = _served.AddFile("list.txt", content);
        byte[]? body = null;
        long length = -1;
        _downloader.OnDownloadSuccess += a =>
        {
            body = a.downloadBytes;
            length = a.getLength;
        };

        // An int in place of the path selects a download to memory. The 16 is far below the
        // 100,000-byte body, so it does not cap what can be received.
        _downloader.AddDownload(16, url, Md5(content), true);
        RunUntil(() => body != null);

        Assert.Equal(content, body);
        Assert.Equal(content.Length, length);
    }

    [Fact]
    public void FailedDownloadsRetriedByTheCaller()
    {
        byte[] content = ServedFolder.Content(50_000);
        string url = _served.AddFile("r.bin", content);
        _served.Server.SetFault("/r.bin", new ServerFault { FailFirst = 2 });
        string path = _target.File("r.bin");
        // Queues the same path, URL and digest again from inside the failure callback, so
        // AddDownload has to work while the downloader is still reporting. The first two requests
        // fail and the third succeeds, giving 2 failures and 3 requests.
        _downloader.OnDownloadFailure += a => _downloader.AddDownload(a.m_FullSavePath, a.m_FullUrl, a.m_HashMD5, true);

        _downloader.AddDownload(path, url, Md5(content), true);
        RunUntil(() => Count("success") == 1 && Idle);

        Assert.Equal(2, Count("failure"));
        Assert.All(_calls.Where(c => c.StartsWith("failure", StringComparison.Ordinal)),
            c => Assert.EndsWith("HTTP/1.1 503 Service Unavailable", c));
        Assert.Equal(3, _served.Server.RequestsFor("/r.bin").Count);
        Assert.Equal(content, File.ReadAllBytes(path));
        Assert.Empty(FilesBesides("r.bin"));
    }

    [Fact]
    public void RemovedBeforeTheNextFrameSendsNothing()
    {
        string url = _served.AddFile("a.bin", ServedFolder.Content(1000));
        int file = _downloader.AddDownload(_target.File("a.bin"), url, null, false);
        int memory = _downloader.AddDownload(64, url, null, false);

        Assert.True(_downloader.RemoveDownload(file));
        Assert.True(_downloader.RemoveDownload(memory));
        // The id is gone after the first removal, so a second attempt returns false instead of
        // throwing.
        Assert.False(_downloader.RemoveDownload(memory));
        _driver.Run(5);

        Assert.Empty(_served.Server.Requests);
        Assert.Empty(_calls);
        Assert.True(_log.Contains("离开Update", EngineLogType.Warning));
        Assert.Empty(FilesBesides());
    }

    [Fact]
    public void SuccessCallbackThatRemovesAllEndsEverythingQuietly()
    {
        var paths = new List<string>();
        for (int i = 0; i < 8; i++)
        {
            string url = _served.AddFile(i + ".bin", ServedFolder.Content(5000, i));
            paths.Add(_target.File(i + ".bin"));
            _downloader.AddDownload(paths[^1], url, null, false);
        }

        // A download that was complete and in place before the removal may stay; any file there is whole.
        void AssertEveryTargetAbsentOrWhole()
        {
            for (int i = 0; i < paths.Count; i++)
            {
                Assert.True(!File.Exists(paths[i]) || File.ReadAllBytes(paths[i]).AsSpan().SequenceEqual(ServedFolder.Content(5000, i)), paths[i]);
            }

            Assert.Empty(FilesBesides(paths.Select(Path.GetFileName).ToArray()!));
        }
        // Stays at -1 until the first success, because 0 would be a possible result of
        // RemoveAllDownloads. The check in the handler limits the removal to that first success.
        int removed = -1;
        _downloader.OnDownloadSuccess += _ =>
        {
            if (removed < 0)
            {
                removed = _downloader.RemoveAllDownloads();
            }
        };

        RunUntil(() => Count("success") == 1);
        // Ten more frames must add nothing to this count: removed downloads report neither success
        // nor failure.
        int callsAtRemoval = _calls.Count;
        _driver.Run(10);

        Assert.Equal(callsAtRemoval, _calls.Count);
        Assert.True(Idle);
        // The succeeding download is still running during its own success report, so it is counted too.
        Assert.Equal(8, removed);
        Assert.True(_log.Contains("离开Update", EngineLogType.Warning));
        AssertEveryTargetAbsentOrWhole();
    }

    [Fact]
    public void WatchdogRestartsEveryDownloadWhenTheSpeedStaysLowWithoutAnyCallerPolling()
    {
        byte[] content = ServedFolder.Content(400_000);
        string slow = _served.AddFile("slow.bin", content);
        // At 2000 bytes per second the 400,000 bytes would need 200 s, so the transfer stays below
        // the 10,240 floor and cannot finish before the watchdog acts.
        _served.Server.SetFault("/slow.bin", new ServerFault { BytesPerSecond = 2000 });
        string path = _target.File("slow.bin");
        int first = _downloader.AddDownload(path, slow, null, false);
        RunUntil(() => _downloader.GetCurrentDownloadingTaskCount() == 1 && _served.Server.Requests.Count == 1);

        // More than 2 s of real time below the floor, in small steps, with no update callback bound.
        for (int i = 0; i < 6 && !_log.Contains("网络迟滞,正在重试4"); i++)
        {
            _real.Advance(0.5);
            _driver.Step();
        }

        var warnings = _log.Entries.Where(e => e.Message.StartsWith("网络迟滞", StringComparison.Ordinal)).Select(e => e.Message);
        Assert.Equal(["网络迟滞,正在重试0", "网络迟滞,正在重试2", "网络迟滞,正在重试3", "网络迟滞,正在重试4"], warnings);
        // The restarted download may still be queued or may already be running, so both
        // dictionaries are searched; together they must hold exactly one entry.
        int restarted = Assert.Single(_downloader.m_Dict_ReadyDownload_Requests.Keys.Concat(_downloader.m_Dict_Downloading_Requests.Keys));
        Assert.True(restarted > first);

        _served.Server.ClearFaults();
        RunUntil(() => Count("success") == 1 && Idle);
        // The first id has a start but no outcome: a restart drops it silently and continues under
        // a new, higher id.
        Assert.Equal(["start " + first, "start " + restarted, "success " + restarted], _calls);
        Assert.Equal(content, File.ReadAllBytes(path));
        Assert.Empty(FilesBesides("slow.bin"));
        Assert.Single(_log.Entries, e => e.Message == "网络迟滞,正在重试0");
    }

    [Fact]
    public void AnIdlePauseIsNotAStall()
    {
        string url = _served.AddFile("a.bin", ServedFolder.Content(100_000));
        _downloader.AddDownload(_target.File("a.bin"), url, null, false);
        RunUntil(() => Count("success") == 1 && Idle);

        // Long idle: nothing runs, so nothing fires, however low the speed reads.
        _real.Advance(100);
        // The idle speed lies in the range that counts as slow for a running download, so only the
        // lack of running downloads keeps the watchdog quiet.
        Assert.InRange(_downloader.GetCurrentDownloadSpeed(), 0f, TASK_HYSTERESIS_CHECK_BYTES);
        _driver.Run(3);
        _real.Advance(0.1);
        // The 100 s spent idle must not be charged to this new download as slow time.
        _downloader.AddDownload(_target.File("b.bin"), url, null, false);
        RunUntil(() => Count("success") == 2 && Idle);

        Assert.False(_log.Contains("网络迟滞,正在重试0"));
    }

    [Fact]
    public void ARequestWithoutProgressEndsByTimeOut()
    {
        // No speed is below zero, so this keeps the watchdog from restarting the download before
        // the 5 s idle time-out is reached.
        TASK_HYSTERESIS_CHECK_BYTES = 0;
        REQUEST_IDLE_TIMEOUT = 5;
        string url = _served.AddFile("a.bin", ServedFolder.Content(100_000));
        _served.Server.SetFault("/a.bin", new ServerFault { StallAfterHeaders = true });
        string path = _target.File("a.bin");
        File.WriteAllText(path, "installed");
        int id = _downloader.AddDownload(path, url, null, false);
        // The response head has arrived (the request's last progress), so the clock moves on from there.
        RunUntil(() => _downloader.m_Dict_Downloading_Requests.TryGetValue(id, out var running) && running.ResponseCode == 200);

        _real.Advance(6);
        RunUntil(() => Count("failure") == 1);

        Assert.Equal("failure " + id + " Request timeout", _calls[^1]);
        Assert.Equal("installed", File.ReadAllText(path));
        Assert.Empty(FilesBesides("a.bin"));
        _served.Server.ReleaseStalls();
    }

    public static TheoryData<string> Faults() => new() { "cut", "status", "removed mid-transfer", "restarted mid-transfer" };

    [Theory]
    [MemberData(nameof(Faults))]
    public void AFaultedDownloadLeavesNoPartialFile(string fault)
    {
        byte[] content = ServedFolder.Content(500_000);
        string url = _served.AddFile("a.bin", content);
        _served.Server.SetFault("/a.bin", fault switch
        {
            "cut" => new ServerFault { CutAfterBytes = 200_000 },
            "status" => new ServerFault { Status = 500 },
            _ => new ServerFault { BytesPerSecond = 100_000 },
        });
        string path = _target.File("a.bin");
        File.WriteAllText(path, "installed");
        int id = _downloader.AddDownload(path, url, null, false);
        int updates = 0;
        _downloader.OnDownloadUpdate += _ => updates++;

        if (fault is "cut" or "status")
        {
            RunUntil(() => Count("failure") == 1);
        }
        else
        {
            RunUntil(() => updates > 0);
            // Data goes to a .part file beside the target, which is why the installed file
            // survives a broken transfer.
            Assert.True(File.Exists(path + ".part"));
            if (fault == "removed mid-transfer")
            {
                Assert.True(_downloader.RemoveDownload(id));
            }
            else
            {
                Assert.Equal(0, _downloader.RestartAllDownloads());
            }
        }

        Assert.Equal("installed", File.ReadAllText(path));
        // No frame runs between a restart and this check, so the old .part file must be deleted by
        // the restart call itself, before the new request opens its own.
        Assert.Empty(FilesBesides("a.bin"));
    }

    [Fact]
    public void RestartingAMemoryDownloadKeepsWhatItHeldAsCapacity()
    {
        string url = _served.AddFile("m.bin", ServedFolder.Content(400_000));
        _served.Server.SetFault("/m.bin", new ServerFault { BytesPerSecond = 100_000 });
        int first = _downloader.AddDownload(8, url, "tag", false);
        int updates = 0;
        _downloader.OnDownloadUpdate += _ => updates++;
        RunUntil(() => updates > 0);
        // Read before the restart, which takes this entry out of the running dictionary.
        int held = (int)_downloader.m_Dict_Downloading_Requests[first].DownloadedBytes;

        _downloader.RestartAllDownloads();

        var (id, handler) = Assert.Single(_downloader.m_Dict_ReadyDownload_Requests);
        Assert.True(id > first);
        Assert.Equal("tag", handler.m_HashCode);
        Assert.True(handler.isDownloadMemory);
        // The first buffer was requested with 8 bytes. The new one must have room for at least
        // what had arrived, so that the repeated transfer need not grow through those sizes again.
        Assert.InRange(((MemoryStream)handler.m_DownloadStream!).Capacity, held, int.MaxValue);
        Assert.Empty(_downloader.m_Dict_Downloading_Requests);
    }

    [Fact]
    public void APumpPassOverRunningDownloadsAllocatesNothing()
    {
        TASK_HYSTERESIS_CHECK_BYTES = 0;
        // Responses stop after their headers, so the five downloads stay running without data and
        // the measurement covers the pump alone.
        _served.Server.DefaultFault = new ServerFault { StallAfterHeaders = true };
        for (int i = 0; i < 5; i++)
        {
            _downloader.AddDownload(_target.File(i + ".bin"), _served.AddFile(i + ".bin", ServedFolder.Content(1000, i)), null, false);
        }

        RunUntil(() => _downloader.m_Dict_Downloading_Requests.Values.All(r => r.ResponseCode == 200)
                       && _downloader.GetCurrentDownloadingTaskCount() == 5);
        // Warm-up frames, so that allocations made only on the first passes stay out of the
        // measurement.
        _driver.Run(10);

        Assert.Equal(0, SteadyState.LeastAllocated(() => _driver.Run(100)));
        // Shows that the zero was measured with five downloads still running and not on an empty
        // pump.
        Assert.Equal(5, _downloader.GetCurrentDownloadingTaskCount());
        _served.Server.ReleaseStalls();
    }

    [Fact]
    public void NothingRunningNeverFiresTheWatchdog()
    {
        for (int i = 0; i < 5; i++)
        {
            // Each step of 3 s exceeds the 2 s check interval, and reading the speed directly must
            // not trigger a restart either.
            _real.Advance(3);
            _downloader.GetCurrentDownloadSpeed();
        }
        Assert.False(_log.Contains("网络迟滞"));
    }

    [Fact]
    public void AThrowingCallbackIsLoggedAndTheDownloadCarriesOn()
    {
        string url = _served.AddFile("a.bin", ServedFolder.Content(1000));
        // Runs after the recording handler. Its exception must end up in the log and not stop the
        // pump or the download.
        _downloader.OnDownloadStart += _ => throw new InvalidOperationException("script error");

        _downloader.AddDownload(_target.File("a.bin"), url, null, false);
        RunUntil(() => Count("success") == 1 && Idle);

        Assert.True(_log.Contains("script error", EngineLogType.Exception));
    }

    [Fact]
    public void StartErrorIsReportedAndThePumpGoesOn()
    {
        string url = _served.AddFile("a.bin", ServedFolder.Content(1000));
        string blocked = _target.File("blocked/a.bin");
        string good = _target.File("good.bin");
        // AddDownload creates the parent folder at once but no temporary file: the non-recursive
        // delete below works only if the folder exists and is empty.
        int bad = _downloader.AddDownload(blocked, url, null, false);
        // The temporary file cannot be created once its folder is gone.
        Directory.Delete(_target.File("blocked"));
        int ok = _downloader.AddDownload(good, url, null, false);

        // Counts outcomes only, so the wait does not depend on whether the blocked download also
        // reports a start.
        RunUntil(() => _calls.Count(c => !c.StartsWith("start", StringComparison.Ordinal)) == 2 && Idle);

        Assert.Contains(_calls, c => c.StartsWith("failure " + bad + " System.IO.DirectoryNotFoundException", StringComparison.Ordinal));
        Assert.Contains("success " + ok, _calls);
    }

    [Fact]
    public void SerialIdsCountUpAcrossDownloaders()
    {
        var other = new TovuDownloader(_real);
        // No frame is stepped here, so these addresses are never contacted; only the ids matter.
        // Both downloaders draw from one counter, giving a, a + 1 and a + 2.
        int a = _downloader.AddDownload(4, "http://127.0.0.1:1/x", null, false);
        int b = other.AddDownload(4, "http://127.0.0.1:1/x", null, false);
        int c = _downloader.AddDownload(4, "http://127.0.0.1:1/x", null, false);
        Assert.Equal([a + 1, a + 2], new[] { b, c });
        // The fixture cleans up only its own downloader, so this one is emptied here.
        other.RemoveAllDownloads();
        Assert.Throws<ArgumentOutOfRangeException>(() => _downloader.AddDownload(-1, "http://127.0.0.1:1/x", null, false));
    }

    [Fact]
    public void DigestHelpersAreLowerCaseHex()
    {
        string file = _target.File("d.txt");
        File.WriteAllText(file, "abc");
        // Position 3 leaves only "c" unread, yet the digest expected below is that of all of
        // "xabc", so the helper must hash from the start of the stream.
        using var stream = new MemoryStream("xabc"u8.ToArray()) { Position = 3 };

        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GetMD5HashFromFile(file));
        Assert.Equal("900150983cd24fb0d6963f7d28e17f72", GetMD5HashFromBytes("abc"u8.ToArray()));
        Assert.Equal(Md5("xabc"u8.ToArray()), GetMD5HashFromStream(stream));
        // The error of a missing file must reach the caller with the helper's own prefix in its
        // message.
        var missing = Assert.ThrowsAny<Exception>(() => GetMD5HashFromFile(_target.File("none")));
        Assert.StartsWith("GetMD5HashFromFile() fail,error:", missing.Message);
    }

    [Fact]
    public void CreateFoldersMakesTheParentsButNotTheFile()
    {
        string previous = Directory.GetCurrentDirectory();
        // Relative paths resolve against the current directory, which belongs to the whole
        // process, so the finally block restores it even when an assertion fails.
        Directory.SetCurrentDirectory(_target.Path);
        try
        {
            Assert.Equal("one/two", createFolders("one/two/file.bin"));
            Assert.True(Directory.Exists(_target.File("one/two")));
            Assert.False(Directory.Exists(_target.File("one/two/file.bin")));
            // Only forward slashes separate folders here: a path with backslashes gives null, just
            // like a plain file name without a folder.
            Assert.Null(createFolders("one\\two\\other.bin"));
            Assert.Null(createFolders("plain.bin"));
            Assert.Equal(_target.File("abs/x").Replace('\\', '/'), createFolders(_target.File("abs/x/f.bin")));
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
        }
    }
}
