/*
 * Drives the module update manager stage by stage and checks the files, versions, requests and log
 * entries that result. xUnit creates the class anew for each test, so each gets its own ModuleTree
 * with engine, folders, patch server and helpers that run a callback stage to its end. Most tests
 * begin with Installed10 and then follow the manager's order: InitData loads the lists,
 * CheckWebModule fills dictWillDownload from the served descriptors, CheckUpdateModule compares
 * that with the cache, and download, verification, extraction and install follow. Tests that
 * change a tree after InitData call it again where the manager must see the change.
 */
using Orvane.Testing;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.Update;

/// <summary>The module update against the loopback server: lists, packaged sync, check, cache, download, extraction, install.</summary>
public sealed class ResourceUpdateManagerTests : IDisposable
{
    /// <summary>
    /// Each version of a.bin has its own content, so comparing bytes tells which release a tree
    /// holds. B1 and C2 also serve as content for morvak's m.bin.
    /// </summary>
    private static readonly byte[] A1 = ServedFolder.Content(3000, 1);
    private static readonly byte[] A2 = ServedFolder.Content(3100, 2);
    private static readonly byte[] A3 = ServedFolder.Content(3200, 3);
    private static readonly byte[] B1 = ServedFolder.Content(2000, 4);
    private static readonly byte[] C2 = ServedFolder.Content(2500, 5);

    private readonly ModuleTree _tree = new();

    public void Dispose() => _tree.Dispose();

    /// <summary>
    /// Paths are relative to the module, without its name; the helpers in ModuleTree add the prefix
    /// for the list. A repeated path makes ToDictionary throw.
    /// </summary>
    private static Dictionary<string, byte[]> Files(params (string Path, byte[] Content)[] files) =>
        files.ToDictionary(f => f.Path, f => f.Content);

    /// <summary>Module "quon" installed at 1.0 with a.bin and b.bin, packaged and local alike.</summary>
    private void Installed10()
    {
        var files = Files(("a.bin", A1), ("sub/b.bin", B1));
        ModuleTree.PutModule(_tree.Packaged, "quon", 1, 0, files);
        ModuleTree.PutModule(_tree.Local, "quon", 1, 0, files);
        _tree.PackagedModules("quon");
        // InitData comes last because it reads the lists written above; a test that adds a module
        // afterwards has to load them again.
        Assert.Null(_tree.InitData());
    }

    /// <summary>
    /// From 2.3 to 3.1 the steps are 3.0 and 3.1, with no further 2.x minor in between. A server at
    /// or below the installed version gives no steps: 3.0 against 2.9 is empty although minor 9 is
    /// above 0, because the major number decides first.
    /// </summary>
    public static TheoryData<string, int, int, int, int, string[]> Steps() => new()
    {
        { "minor steps", 2, 3, 2, 5, ["2.4", "2.5"] },
        { "a major step starts at minor 0", 2, 3, 3, 1, ["3.0", "3.1"] },
        { "an older server", 3, 0, 2, 9, [] },
        { "the same version", 2, 3, 2, 3, [] },
    };

    [Theory]
    [MemberData(nameof(Steps))]
    public void VersionStepsGoFromTheInstalledToTheServerVersion(string name, int major, int minor, int serverMajor, int serverMinor,
        string[] expected)
    {
        // The name only labels the case in the test report; this is its one use.
        Assert.NotEmpty(name);
        var steps = ResourceUpdateManager.VersionSteps(new ModuleVersion(major, minor), new ModuleVersion(serverMajor, serverMinor));
        Assert.Equal(expected, steps.Select(s => s.ToString()));
    }

    [Fact]
    public void ModuleCheckNamesOnePatchPerStepFromTheInstalledVersion()
    {
        Installed10();
        ModuleTree.PutModule(_tree.Packaged, "morvak", 2, 1, Files(("m.bin", B1)));
        _tree.PackagedModules("quon", "morvak");
        // The InitData call inside Installed10 saw only quon, so the lists are loaded again now
        // that morvak is packaged.
        Assert.Null(_tree.InitData());
        // These zips carry no new module list; that is enough here because the test ends with the
        // check, which needs the descriptors only.
        _tree.ServePatch("quon", 1, 1, Files(("a.bin", A2)));
        _tree.ServePatch("quon", 1, 2, Files(("a.bin", A3)));
        _tree.ServePatch("morvak", 2, 2, Files(("m.bin", C2)));

        // quon from its local list (1.0), morvak without a local list from its packaged one (2.1), common up to date.
        var result = _tree.CheckWebModule(("quon", 1, 2), ("morvak", 2, 2), ("common", 0, 0));

        // An empty text means that the check met no error, and true that at least one patch is
        // due.
        Assert.Equal(("", true), result);
        // Patches keep the order in which the modules were set, and ascend within a module, so
        // that they can be applied one after another.
        Assert.Equal(["quon_1_1", "quon_1_2", "morvak_2_2"], _tree.Man.NeedUpdateModule.Select(p => p.Key));
        // Here a module has one entry that spans all its steps, so quon's two patches become
        // 1.0-1.2. The module common is at the server's version and appears in neither collection.
        Assert.Equal(["quon 1.0-1.2", "morvak 2.1-2.2"], _tree.Man.WillUpdateModuleDetail.Select(d =>
            $"{d.name} {d.begin_major}.{d.begin_minor}-{d.end_major}.{d.end_minor}"));
        var quon12 = _tree.Man.dictWillDownload["quon_1_2"];
        // The start position is still 0 because CheckUpdateModule, which looks at the cache, has
        // not run.
        Assert.Equal(("quon", new FileInfo(Path.Combine(_tree.PatchFolder, "quon_1_2.zip")).Length, 0L),
            (quon12.Name, quon12.TotalLength, quon12.StartPos));
        Assert.Equal(ModuleTree.Md5(File.ReadAllBytes(Path.Combine(_tree.PatchFolder, "quon_1_2.zip"))), quon12.Hash);
        // Asking for the installed version itself leaves nothing to do, and the earlier result
        // does not carry over into this one.
        Assert.Equal(("", false), _tree.CheckWebModule(("quon", 1, 0)));
    }

    /// <summary>
    /// The size is expected on the first line and the digest on the second. Blanks around the ':'
    /// and the value are tolerated, so "size : 1234 " reads as 1234, while "12a4" is rejected as a
    /// whole and not read as 12.
    /// </summary>
    public static TheoryData<string, string, string?, long> Descriptors() => new()
    {
        // case, descriptor text, callback text (null: the patch name), size read
        { "LF line ends", "size:1234\nmd5:ABCDEF\n", "", 1234 },
        { "CRLF line ends", "size : 1234 \r\nmd5: ABCDEF\r\n", "", 1234 },
        { "one line", "size:1234", null, 0 },
        { "no ':' in line 0", "size 1234\nmd5:abcdef\n", null, 0 },
        { "no ':' in line 1", "size:1234\nmd5 abcdef\n", null, 0 },
        { "a size that is not a number", "size:12a4\nmd5:abcdef\n", null, 0 },
    };

    [Theory]
    [MemberData(nameof(Descriptors))]
    public void DescriptorsAreReadOrEndTheCheckWithTheirPatchName(string name, string descriptor, string? text, long size)
    {
        Assert.NotEmpty(name);
        Installed10();
        Directory.CreateDirectory(_tree.PatchFolder);
        // The descriptor is written by hand and no zip is served, since the check does not fetch
        // the patch itself.
        File.WriteAllText(Path.Combine(_tree.PatchFolder, "quon_1_1.txt"), descriptor);

        var result = _tree.CheckWebModule(("quon", 1, 1));

        if (text == null)
        {
            // A malformed descriptor answers with the bare patch name and leaves nothing queued
            // for download.
            Assert.Equal(("quon_1_1", false), result);
            Assert.Empty(_tree.Man.dictWillDownload);
        }
        else
        {
            Assert.Equal((text, true), result);
            // The digest was served as ABCDEF and is expected in lower case, the form that
            // ModuleTree.Md5 produces.
            Assert.Equal((size, "abcdef"), (_tree.Man.dictWillDownload["quon_1_1"].TotalLength, _tree.Man.dictWillDownload["quon_1_1"].Hash));
        }
    }

    /// <summary>
    /// No patch is served at all, so the text comes from the failed request and not, as with a
    /// malformed descriptor, from the patch name.
    /// </summary>
    [Fact]
    public void AMissingDescriptorEndsTheCheckWithTheRequestError()
    {
        Installed10();
        var (text, need) = _tree.CheckWebModule(("quon", 1, 1));
        Assert.False(need);
        Assert.Contains("404", text);
    }

    /// <summary>
    /// A start position of -1 stands for the full length of the zip, which is known only once the
    /// patch is built. The "half" case is a fixed 1000 bytes, so the table can state its start
    /// position.
    /// </summary>
    public static TheoryData<string, string, long, bool> CacheCases() => new()
    {
        // case, what the cache holds, start position found, file kept
        { "missing", "none", 0, false },
        { "complete", "whole", -1, true },
        { "the right size with another digest", "damaged", 0, false },
        { "short", "half", 1000, true },
        { "longer than the patch", "long", 0, false },
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void TheCacheIsKeptResumedOrFetchedAfresh(string name, string cached, long startPos, bool kept)
    {
        Assert.NotEmpty(name);
        Installed10();
        byte[] zip = _tree.ServePatch("quon", 1, 1, Files(("a.bin", A2)));
        // The check has to come first, because it supplies the size and digest against which the
        // cached file is judged.
        _tree.CheckWebModule(("quon", 1, 1));
        Directory.CreateDirectory(_tree.Cache);
        string cachedZip = _tree.Cache + "/quon_1_1.zip";
        // The damaged copy has one byte inverted and keeps its length, so only the digest can
        // expose it; the long copy has three bytes too many.
        byte[]? content = cached switch
        {
            "whole" => zip,
            "damaged" => zip.Select((b, i) => i == 100 ? (byte)~b : b).ToArray(),
            "half" => zip[..1000],
            "long" => [.. zip, 1, 2, 3],
            _ => null,
        };
        if (content != null)
        {
            File.WriteAllBytes(cachedZip, content);
        }

        long remaining = _tree.Man.CheckUpdateModule();

        // Worked through for the short case: the start is 1000, the remaining size is the zip's
        // length less 1000, and the file stays. For the damaged case the start is 0, the whole
        // length remains and the file is deleted.
        long expectedStart = startPos < 0 ? zip.Length : startPos;
        Assert.Equal(expectedStart, _tree.Man.dictWillDownload["quon_1_1"].StartPos);
        Assert.Equal(zip.Length - expectedStart, remaining);
        Assert.Equal(kept, File.Exists(cachedZip));

        // Whatever the cache held, the download ends with the whole patch and asks only for what is missing.
        Assert.Null(_tree.Download());
        Assert.Equal(zip, File.ReadAllBytes(cachedZip));
        var requests = _tree.Served.Server.RequestsFor("/modules/quon_1_1.zip");
        // A complete cached patch causes no request at all; in the other cases exactly one is
        // made.
        Assert.Equal(startPos < 0 ? 0 : 1, requests.Count);
    }

    [Fact]
    public void ACutConnectionFailsTheDownloadAndTheNextOneResumesWithARange()
    {
        Installed10();
        byte[] zip = _tree.ServePatch("quon", 1, 1, Files(("a.bin", ServedFolder.Content(200_000, 7))));
        // The content is far larger than the cut, so the connection breaks in the middle of the
        // patch.
        _tree.Served.Server.SetFault("/modules/quon_1_1.zip", new ServerFault { CutAfterBytes = 60_000 });
        _tree.CheckWebModule(("quon", 1, 1));
        _tree.Man.CheckUpdateModule();

        var failure = _tree.Download();

        Assert.Equal("quon_1_1", failure?.Patch);
        long partial = new FileInfo(_tree.Cache + "/quon_1_1.zip").Length;
        // How much reached the disk before the cut is not fixed, so the test measures it and uses
        // the measured size below.
        Assert.InRange(partial, 1, zip.Length - 1);

        _tree.Served.Server.ClearFaults();
        // InitData is called again but CheckWebModule is not, so the patches found by the earlier
        // check must survive the reload.
        Assert.Null(_tree.InitData());
        Assert.Equal(zip.Length - partial, _tree.Man.CheckUpdateModule());
        Assert.Null(_tree.Download());

        Assert.Equal(zip, File.ReadAllBytes(_tree.Cache + "/quon_1_1.zip"));
        // The last request is the resumed one; its range is open-ended and begins at the first
        // byte missing from the cache.
        Assert.Equal("bytes=" + partial + "-", _tree.Served.Server.RequestsFor("/modules/quon_1_1.zip")[^1].Range);
    }

    [Fact]
    public void AServerThatIgnoresTheRangeStartsThePatchAfresh()
    {
        Installed10();
        byte[] zip = _tree.ServePatch("quon", 1, 1, Files(("a.bin", A2)));
        // Such a server answers a range request with the whole file. Appending that to the 500
        // cached bytes would leave a file 500 bytes too long, which the byte comparison at the end
        // would catch.
        _tree.Served.Server.SetFault("/modules/quon_1_1.zip", new ServerFault { IgnoreRange = true });
        _tree.CheckWebModule(("quon", 1, 1));
        Directory.CreateDirectory(_tree.Cache);
        File.WriteAllBytes(_tree.Cache + "/quon_1_1.zip", zip[..500]);
        // The plan still counts on resuming, since the server's behaviour shows only once the
        // download runs.
        Assert.Equal(zip.Length - 500, _tree.Man.CheckUpdateModule());

        var progress = new List<(long Done, long Total, long Rate)>();
        Assert.Null(_tree.Download(progress));

        Assert.Equal(zip, File.ReadAllBytes(_tree.Cache + "/quon_1_1.zip"));
    }

    [Fact]
    public void ProgressComesEveryFifthOfASecondWithARateSampledOverASecondAndAStopEndsTheDownload()
    {
        Installed10();
        byte[] zip = _tree.ServePatch("quon", 1, 1, Files(("a.bin", ServedFolder.Content(400_000, 8))));
        // The slow rate keeps the patch unfinished through the five frames below, so there is
        // still a download to stop.
        _tree.Served.Server.SetFault("/modules/quon_1_1.zip", new ServerFault { BytesPerSecond = 40_000 });
        _tree.CheckWebModule(("quon", 1, 1));
        _tree.Man.CheckUpdateModule();
        var progress = new List<(long Done, long Total, long Rate)>();
        (string?, string?)? failure = null;
        // The finish callback also sets failure, so an unexpected success ends the wait and fails
        // the comparison instead of running into the timeout.
        _tree.Man.DownloadFiles((d, t, r) => progress.Add((d, t, r)), () => failure = ("finished", null), (p, m) => failure = (p, m));

        // Frames of 0.25 s on the engine's clock: a report each; the rate is sampled once more than a second has passed.
        _tree.Driver.Run(5, 0.25f);

        Assert.Equal(5, progress.Count);
        Assert.All(progress, p => Assert.Equal(zip.Length, p.Total));
        // The first four reports fall at 0.25 to 1.0 seconds, when no more than a second has
        // passed, so no rate exists yet.
        Assert.All(progress.Take(4), p => Assert.Equal(0, p.Rate));
        // The fifth report comes at 1.25 seconds, and the rate is the bytes so far over 1250 ms in
        // integer arithmetic: 50,000 bytes done would give 40,000 a second.
        Assert.Equal(progress[^1].Done * 1000 / 1250, progress[^1].Rate);

        // Setting the flag is not enough by itself; further frames must run before the download
        // ends through its failure callback.
        _tree.Man.StopDownload = true;
        _tree.RunUntil(() => failure != null);
        Assert.Equal(("quon_1_1", "download stopped"), failure);
    }

    [Fact]
    public void TwoPatchesUpdateAModuleAndTheLaterPatchWins()
    {
        Installed10();
        // 1.1 changes a and adds c; 1.2 changes a again and drops b from the list.
        _tree.ServePatch("quon", 1, 1, Files(("a.bin", A2), ("c.bin", C2)), Files(("a.bin", A2), ("sub/b.bin", B1), ("c.bin", C2)));
        // This zip holds only a.bin, yet its list also names c.bin, which has to come from the 1.1
        // patch. The 1.1 list still names sub/b.bin, so its removal shows that the later list
        // decides.
        _tree.ServePatch("quon", 1, 2, Files(("a.bin", A3)), Files(("a.bin", A3), ("c.bin", C2)));
        Assert.Equal(("", true), _tree.CheckWebModule(("quon", 1, 2)));
        var progress = new List<float>();

        Assert.Null(_tree.UpdateAfterCheck());

        Assert.Equal(A3, File.ReadAllBytes(_tree.Local + "/quon/a.bin"));
        Assert.Equal(C2, File.ReadAllBytes(_tree.Local + "/quon/c.bin"));
        Assert.False(File.Exists(_tree.Local + "/quon/sub/b.bin"));
        Assert.Equal(new ModuleVersion(1, 2), _tree.LocalList("quon")!.Version);
        // A completed install clears up after itself: neither the downloaded patches nor the
        // journal folder remain.
        Assert.False(Directory.Exists(_tree.Cache));
        Assert.False(Directory.Exists(ModuleInstallJournal.FolderFor(_tree.Cache)));
        // The manager knows the new version without another InitData, which is why the check that
        // follows finds nothing to do.
        Assert.Equal(new ModuleVersion(1, 2), _tree.Man.LocalVersion("quon"));
        Assert.Equal(("", false), _tree.CheckWebModule(("quon", 1, 2)));
    }

    [Fact]
    public void AFailedInstallLeavesEveryModuleAsItWasAndReportsTheFailure()
    {
        Installed10();
        ModuleTree.PutModule(_tree.Local, "morvak", 2, 0, Files(("m.bin", B1)));
        _tree.ServePatch("morvak", 2, 1, Files(("m.bin", C2)), Files(("m.bin", C2)));
        _tree.ServePatch("quon", 1, 1, Files(("a.bin", A2), ("c.bin", C2)), Files(("a.bin", A2), ("c.bin", C2)));
        // A folder where the patch puts a file: that move fails after morvak and quon/a.bin were moved.
        Directory.CreateDirectory(_tree.Local + "/quon/c.bin");
        // Loads the lists again because morvak was added after Installed10.
        Assert.Null(_tree.InitData());
        // morvak is named first so that its files are already in place when quon fails, which
        // makes the rollback cross a module boundary.
        _tree.CheckWebModule(("morvak", 2, 1), ("quon", 1, 1));

        string? error = _tree.UpdateAfterCheck();

        Assert.Contains("quon/c.bin", error);
        Assert.Equal(A1, File.ReadAllBytes(_tree.Local + "/quon/a.bin"));
        // The new list leaves out sub/b.bin, so this also shows that a failed install does not
        // carry out removals.
        Assert.Equal(B1, File.ReadAllBytes(_tree.Local + "/quon/sub/b.bin"));
        Assert.Equal(B1, File.ReadAllBytes(_tree.Local + "/morvak/m.bin"));
        Assert.Equal(new ModuleVersion(1, 0), _tree.LocalList("quon")!.Version);
        Assert.Equal(new ModuleVersion(2, 0), _tree.LocalList("morvak")!.Version);
        // Once everything is put back the journal is gone too, so no unfinished install is left
        // for a later start.
        Assert.False(Directory.Exists(ModuleInstallJournal.FolderFor(_tree.Cache)));
    }

    [Fact]
    public void CleanKeepsListedTextManifestAndUnreadableModulesFiles()
    {
        Installed10();
        ModuleTree.PutModule(_tree.Local, "morvak", 2, 0, Files(("m.bin", B1)));
        // The version line is unreadable while the file line is valid. The rest of such a list is
        // not relied on, so nothing in morvak may be deleted.
        File.WriteAllText(_tree.Local + "/morvak/" + ModuleFileList.FileName, "two\tzero\n" + ModuleTree.Md5(B1) + "\tmorvak/m.bin\n");
        // Only two of these go: stale.bin, unlisted in a readable module, and loose.bin, which
        // lies in no module. The .txt and .manifest files stay for their endings, and
        // morvak/other.bin because its list cannot be read.
        string[] extra = new[] { "quon/notes.txt", "quon/x.manifest", "quon/stale.bin", "loose.bin", "morvak/other.bin" };
        foreach (string file in extra)
        {
            File.WriteAllBytes(_tree.Local + "/" + file, [1]);
        }

        _tree.Man.Clean();

        Assert.True(File.Exists(_tree.Local + "/quon/a.bin"));
        Assert.True(File.Exists(_tree.Local + "/quon/notes.txt"));
        Assert.True(File.Exists(_tree.Local + "/quon/x.manifest"));
        Assert.False(File.Exists(_tree.Local + "/quon/stale.bin"));
        Assert.False(File.Exists(_tree.Local + "/loose.bin"));
        Assert.True(File.Exists(_tree.Local + "/morvak/m.bin"));
        Assert.True(File.Exists(_tree.Local + "/morvak/other.bin"));
        // morvak was written after InitData ran, so this warning shows that Clean reads the local
        // lists itself.
        Assert.True(_tree.Log.Contains("morvak/filelist.txt has no readable version line", EngineLogType.Warning), _tree.LogText);
    }

    [Fact]
    public void SyncCopiesChangedPackagedFilesAndAModuleListOnlyAfterAllItsFiles()
    {
        ModuleTree.PutModule(_tree.Local, "quon", 1, 0, Files(("a.bin", A1), ("gone.bin", B1)));
        ModuleTree.PutModule(_tree.Packaged, "quon", 1, 3, Files(("a.bin", A2), ("c.bin", C2)));
        ModuleTree.PutModule(_tree.Packaged, "morvak", 2, 0, Files(("m.bin", B1), ("lost.bin", B1)));
        // The packaged list still names the file, so copying it must fail.
        File.Delete(_tree.Packaged + "/morvak/lost.bin");
        // A hostile name in the local list is never deleted outside the local tree.
        File.AppendAllText(_tree.Local + "/quon/" + ModuleFileList.FileName, ModuleTree.Md5(B1) + "\t../outside.bin\n");
        File.WriteAllBytes(Path.Combine(_tree.Local, "..", "outside.bin"), [1]);
        _tree.PackagedModules("quon", "morvak");
        Assert.Null(_tree.InitData());
        var failed = new List<string>();
        var progress = new List<float>();
        bool finished = false;

        // The finish callback comes even when single files fail; those are reported one by one
        // through the last callback.
        _tree.Man.SyncStreamingToPersistent(null, progress.Add, () => finished = true, failed.Add);
        _tree.RunUntil(() => finished);

        Assert.Equal(A2, File.ReadAllBytes(_tree.Local + "/quon/a.bin"));
        Assert.Equal(C2, File.ReadAllBytes(_tree.Local + "/quon/c.bin"));
        // The newer packaged list no longer names gone.bin, so the sync removes it from the local
        // tree.
        Assert.False(File.Exists(_tree.Local + "/quon/gone.bin"));
        Assert.True(File.Exists(Path.Combine(_tree.Local, "..", "outside.bin")));
        Assert.Equal(new ModuleVersion(1, 3), _tree.LocalList("quon")!.Version);
        Assert.Equal(new ModuleVersion(1, 3), _tree.Man.LocalVersion("quon"));
        // morvak's lost file failed, so its list was not copied: it keeps no local version and is synced again next time.
        Assert.Equal(["morvak/lost.bin", "morvak/filelist.txt"], failed);
        Assert.Null(_tree.LocalList("morvak"));
        Assert.Null(_tree.Man.LocalVersion("morvak"));
        // Failed files count as handled, so progress still reaches 1.
        Assert.Equal(1f, progress[^1]);
    }

    [Fact]
    public void AHostCopyIsCountedThroughItsCallbacks()
    {
        var handed = new List<string>();
        // Returning true means that the host takes over the copying and reports each file later.
        // The hook is static, so ModuleTree.Dispose sets it back to null to keep it out of other
        // tests.
        ResourceUpdateManager.HostStreamingCopy = files =>
        {
            handed.AddRange(files);
            return true;
        };
        var progress = new List<float>();
        var refused = new List<string>();
        bool finished = false;
        // A report with no copy under way only logs a warning and must not count towards the copy
        // started below.
        _tree.Man.CopyStreamingFilesCallBack("early.bin");
        Assert.True(_tree.Log.Contains("no packaged copy is running", EngineLogType.Warning));

        _tree.Man.CopyStreamingFiles(["quon/a.bin", "../escape.bin", "quon/filelist.txt"], progress.Add, () => finished = true, refused.Add);
        // A second copy during the first is dropped with a warning: quon/b.bin never reaches the
        // host.
        _tree.Man.CopyStreamingFiles(["quon/b.bin"], null, null, null);
        Assert.True(_tree.Log.Contains("copyStreamingFilesTask not finish", EngineLogType.Warning));
        Assert.Equal(["quon/a.bin", "quon/filelist.txt"], handed);
        Assert.Equal(["../escape.bin"], refused);

        foreach (string file in handed)
        {
            // Checked before each report, so the copy cannot finish until the last file handed
            // over is confirmed.
            Assert.False(finished);
            _tree.Man.CopyStreamingFilesCallBack(file);
        }

        Assert.True(finished);
        // The refused name counts as one of the three files, so the two host reports bring the
        // total to 1.
        Assert.Equal([1f / 3, 2f / 3, 1f], progress);
        Assert.False(_tree.Man.IsCopyingStreamingFiles);
    }

    [Fact]
    public void AnEmptyCopyFinishesAtOnce()
    {
        bool finished = false;
        _tree.Man.CopyStreamingFiles([], null, () => finished = true, null);
        // No frame is run here, so the callback has to come from within the call itself.
        Assert.True(finished);
    }

    [Fact]
    public void ADamagedPatchFailsTheExtractionWithItsName()
    {
        Installed10();
        byte[] zip = _tree.ServePatch("quon", 1, 1, Files(("a.bin", A2)));
        _tree.CheckWebModule(("quon", 1, 1));
        Directory.CreateDirectory(_tree.Cache);
        // A zip keeps its directory at the end, so the first half cannot be opened.
        // CheckDownloadFile is skipped so that the damage reaches the extraction.
        File.WriteAllBytes(_tree.Cache + "/quon_1_1.zip", zip[..(zip.Length / 2)]);

        Assert.Equal("quon_1_1", _tree.Unzip());
        // Extraction fails before the install stage, so the installed file is untouched.
        Assert.Equal(A1, File.ReadAllBytes(_tree.Local + "/quon/a.bin"));
    }

    [Fact]
    public void VerificationNamesAMissingOrDamagedPatch()
    {
        Installed10();
        byte[] zip = _tree.ServePatch("quon", 1, 1, Files(("a.bin", A2)));
        _tree.CheckWebModule(("quon", 1, 1));
        var results = new List<(string?, string?)>();

        _tree.Man.CheckDownloadFile((p, m) => results.Add((p, m)));
        Directory.CreateDirectory(_tree.Cache);
        // One inverted byte keeps the size right, so this case rests on the digest.
        File.WriteAllBytes(_tree.Cache + "/quon_1_1.zip", zip.Select((b, i) => i == 10 ? (byte)~b : b).ToArray());
        _tree.Man.CheckDownloadFile((p, m) => results.Add((p, m)));
        File.WriteAllBytes(_tree.Cache + "/quon_1_1.zip", zip);
        _tree.Man.CheckDownloadFile((p, m) => results.Add((p, m)));

        // The three results are there without any frame being run, so the callback is made during
        // the call. A pair of nulls means that all patches are good.
        Assert.Equal([("quon_1_1", "file can't find!!!"), ("quon_1_1", "file hash can't match!!!"), (null, null)], results);
    }

    [Fact]
    public void ListErrorsComeBackFromInitData()
    {
        // The fresh tree has no dirs.txt yet. Each step below gets a little further into loading
        // before it meets its own error.
        Assert.NotNull(_tree.InitData());
        _tree.PackagedModules("quon");
        Assert.Contains("quon/filelist.txt", _tree.InitData() ?? "", StringComparison.Ordinal);
        Directory.CreateDirectory(_tree.Packaged + "/quon");
        // Without a line end even a valid version counts as a list that could not be fetched; with
        // one, "one" gets as far as the version and fails there.
        File.WriteAllText(_tree.Packaged + "/quon/" + ModuleFileList.FileName, "1\t0");
        Assert.Equal("quon fetch file list error!!!!", _tree.InitData());
        File.WriteAllText(_tree.Packaged + "/quon/" + ModuleFileList.FileName, "one\n");
        Assert.Equal("quon fetch version code error!!!!", _tree.InitData());
        File.WriteAllText(_tree.Packaged + "/quon/" + ModuleFileList.FileName, "1\t0\nx\tquon/a\ny\tquon/a\n");
        // Two digests for the same path raise an exception instead of reaching the callback.
        Assert.Throws<InvalidDataException>(() => _tree.InitData());
    }

    [Fact]
    public void SearchFilesMD5LogsTheListedFilesWhoseNameHoldsTheKeyword()
    {
        Installed10();
        // Drops what the setup logged, because the whole log is compared below.
        _tree.Log.Clear();

        _tree.Man.SearchFilesMD5("b.b");

        // The keyword is matched inside the path, so "b.b" finds sub/b.bin but not a.bin. The
        // digest is logged in upper case, unlike in the lists.
        Assert.Equal(["SearchFilesMD5 keyword:b.b cnt:1", "File:quon/sub/b.bin md5:" + ModuleTree.Md5(B1).ToUpperInvariant(),
            "SearchFilesMD5 keyword:b.b end"], _tree.Log.Entries.Select(e => e.Message));
    }

    [Fact]
    public void ModuleNamesThatAreNoFolderNamesAreRefused()
    {
        _tree.Man.InitWebData(_tree.PatchBase);
        _tree.Man.SetModuleInfo("../quon", 1, 1);
        _tree.Man.SetModuleInfo("a/b", 1, 1);
        _tree.Man.SetModuleInfo("", 1, 1);
        (string?, bool)? result = null;
        _tree.Man.CheckWebModule((t, n) => result = (t, n));
        _tree.RunUntil(() => result != null);
        // With no module accepted the check ends normally, with neither an error nor an update.
        Assert.Equal(("", false), result);
        // Three names go in but only two errors are expected, so one of them is dropped without an
        // error line.
        Assert.Equal(2, _tree.Log.Entries.Count(e => e.Type == EngineLogType.Error && e.Message.Contains("refused module name")));
    }

    [Fact]
    public void AScriptDrivesTheWholeModuleUpdateInTheScriptsOrder()
    {
        // Packaged quon 1.1 is newer than the local 1.0: the sync copies it, then the server brings 1.2.
        ModuleTree.PutModule(_tree.Local, "quon", 1, 0, Files(("a.bin", A1)));
        ModuleTree.PutModule(_tree.Packaged, "quon", 1, 1, Files(("a.bin", A2)));
        _tree.PackagedModules("quon");
        _tree.ServePatch("quon", 1, 2, Files(("a.bin", A3)), Files(("a.bin", A3)));
        using var lua = new Vesk.LuaInterpreter(ScriptBindings.Shared);
        lua.Globals.Set("base", _tree.PatchBase);

        // Each stage starts the next from its callback, so the order holds without any waiting in
        // the script. The variables state, steps and remaining are globals because the later
        // chunks read them; only man is local.
        lua.Run(
            "state = 'started'\n" +
            "local man = vesk.ResourceUpdateManager.Instance\n" +
            "man:InitData(function(error)\n" +
            "  man:SyncStreamingToPersistent(nil, nil, function()\n" +
            "    man:InitWebData(base)\n" +
            "    man:SetModuleInfo('quon', 1, 2)\n" +
            "    man:CheckWebModule(function(text, need)\n" +
            "      steps = man.WillUpdateModuleDetail.Count\n" +
            "      man:InitCache()\n" +
            "      remaining = man:CheckUpdateModule()\n" +
            "      man:DownloadFiles(nil, function()\n" +
            "        man:CheckDownloadFile(function(patch, reason)\n" +
            "          man:UnzipDownloadFile(nil, function()\n" +
            "            man:CopyToBase(nil, function() state = 'installed' end, function(e) state = 'install failed ' .. e end)\n" +
            "          end, function(p) state = 'unzip failed' end)\n" +
            "        end)\n" +
            "      end, function(p, m) state = 'download failed ' .. tostring(m) end)\n" +
            "    end)\n" +
            "  end, function(file) state = 'copy failed ' .. file end)\n" +
            "end)\n", "main");
        // Running frames moves the transfers on, and the script's state is read between them. It
        // leaves 'started' on success or on a reported failure, so a failure shows as its own text
        // below.
        _tree.RunUntil(() => (string?)lua.Run("return state", "main")[0] != "started");

        Assert.Equal("installed", lua.Run("return state", "main")[0]);
        // This counts modules and not patches; Convert.ToInt64 accepts whichever number type the
        // interpreter returns.
        Assert.Equal(1L, Convert.ToInt64(lua.Run("return steps", "main")[0]));
        Assert.True(Convert.ToInt64(lua.Run("return remaining", "main")[0]) > 0);
        Assert.Equal(A3, File.ReadAllBytes(_tree.Local + "/quon/a.bin"));
        Assert.Equal(new ModuleVersion(1, 2), _tree.LocalList("quon")!.Version);
    }
}
