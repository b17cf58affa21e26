/*
 * Exercises the per-file content update against real files and a loopback HTTP server, all held by
 * an UpdateTree. A typical test writes a 3.7 state with Installed37, publishes a server version
 * with Serve, and runs Check, Download and Install before reading the lists and files back. The
 * order matters: Check selects what Download fetches, and Install merges what the update record
 * names into the installed list. Tests that need the callbacks themselves, or a fault at a certain
 * moment, call the manager behind _tree.Man directly and drive frames with RunUntil.
 */
using GameEngine;
using Orvane.Testing;
using Vantor;
using Vantor.Networking;

namespace Framework.Tests.Update;

/// <summary>The per-file update against the loopback server: version check, download, check and install.</summary>
public sealed class BundleResourceDownloadManTests : IDisposable
{
    /// <summary>
    /// The third argument is the hash code the lists carry as m_hashCode. It is separate from the
    /// Md5 of the content, so tests can tell by "a1" or "a2" which version of an entry was
    /// installed.
    /// </summary>
    private static readonly ContentFile A1 = new("quon/a.bin", UpdateTree.Bytes(1), "a1");
    private static readonly ContentFile B1 = new("quon/b.bin", UpdateTree.Bytes(3), "b1");

    private readonly UpdateTree _tree = new();

    public void Dispose() => _tree.Dispose();

    /// <summary>The server's files for version major.minor: a changed, b the same, c new, and the module scheme's list.</summary>
    private static ContentFile[] ServerFiles(int minor) =>
    [
        A1.WithContent(UpdateTree.Bytes(2), "a2", minor),
        B1,
        new("quon/sub/c.bin", UpdateTree.Bytes(4), "c2", Branch: minor),
        new("quon/filelist.txt", UpdateTree.Bytes(5), "f2", Branch: minor),
    ];

    /// <summary>Packaged list and local tree at 3.7 with a and b; an installed list when asked.</summary>
    private void Installed37(bool installedList)
    {
        // The packaged list and the local files are written in both cases; only the installed list
        // is optional. Without it the check has to start from the packaged list.
        UpdateTree.WriteList(_tree.Packaged + "/Version.txt", 3, 7, [A1, B1]);
        _tree.PutLocal(A1, B1);
        if (installedList)
        {
            UpdateTree.WriteList(_tree.Local + "/Version.txt", 3, 7, [A1, B1]);
        }
    }

    /// <summary>
    /// The steps up to 50 are the same for every successful check; what follows depends on the path
    /// taken after the versions are compared.
    /// </summary>
    private static int[] Progress(params int[] tail) => [15, 20, 30, 40, 50, .. tail];

    /// <summary>
    /// Against 3.7, a minor step selects the changed a and the new c but not the unchanged b, while
    /// a major step selects b as well. The server's quon/filelist.txt is in no expected set,
    /// because the update leaves it out.
    /// </summary>
    public static TheoryData<string, bool, string, string, bool, int[], string[]> Comparisons() => new()
    {
        // case, installed list at 3.7, local copy of the server list, server version text,
        // server list fetched, progress after 50, files to download
        { "no installed list: the packaged list is the on-disk start", false, "", "3.9", true, [60, 70, 100], ["quon/a.bin", "quon/sub/c.bin"] },
        { "same version, no server copy: nothing fetched", true, "", "3.7", false, [60, 70, 100], [] },
        { "same version, server copy: fetched again", true, "3.7", "3.7", true, [60, 70, 80, 100], ["quon/a.bin", "quon/sub/c.bin"] },
        { "newer minor on the server", true, "", "3.9", true, [60, 70, 80, 100], ["quon/a.bin", "quon/sub/c.bin"] },
        { "newer major: the whole tree afresh", true, "", "4.0", true, [60, 70, 100], ["quon/a.bin", "quon/b.bin", "quon/sub/c.bin"] },
        { "no point in the version: the server copy decides", true, "3.9", "39", false, [60, 70, 100], ["quon/a.bin", "quon/b.bin", "quon/sub/c.bin"] },
    };

    [Theory]
    [MemberData(nameof(Comparisons))]
    public void VersionCheckDecidesWhatToFetch(string name, bool installedList, string serverCopy, string serverText, bool fetched,
        int[] progressTail, string[] expected)
    {
        Assert.NotEmpty(name);
        Installed37(installedList);
        if (serverCopy.Length > 0)
        {
            string[] parts = serverCopy.Split('.');
            // The copy lists ServerFiles, not the installed files, so even a copy marked 3.7 names
            // the changed a and the new c.
            UpdateTree.WriteList(_tree.Local + "/ServerVersion.txt", int.Parse(parts[0]), int.Parse(parts[1]), ServerFiles(int.Parse(parts[1])));
        }
        // The text "39" has no point to split at, so the server is given version 3.9 for it. The
        // request check below still uses the raw text and looks for 39/Version.txt, which must not
        // have been asked for.
        string[] listed = serverText.Contains('.') ? serverText.Split('.') : ["3", "9"];
        _tree.Serve(int.Parse(listed[0]), int.Parse(listed[1]), ServerFiles(int.Parse(listed[1])));

        var progress = _tree.Check(serverText);

        Assert.Equal(Progress(progressTail), progress);
        Assert.Equal(fetched, _tree.Served.Server.RequestsFor(serverText + "/Version.txt").Count > 0);
        // The keys are sorted so that the comparison does not depend on the order in which the
        // selection was filled.
        Assert.Equal(expected, _tree.Man.m_VersionManager.GetNeedDownLoadFileLst().Keys.Order());
        Assert.Equal(expected.Length > 0, _tree.Man.m_VersionManager.GetNeedDownLoadFileLst().Count > 0);
    }

    [Fact]
    public void NewerMinorStoresTheInstalledVersionAndNewerMajorDropsTheLists()
    {
        Installed37(installedList: true);
        _tree.Serve(3, 9, ServerFiles(9));
        _tree.Check("3.9");
        // The stored pair is the version installed before the update, 3.7, not the 3.9 found on
        // the server; that one is stored by the install.
        Assert.Equal((3, 7), (Preferences.GetInt("ResVersion"), Preferences.GetInt("ResBranchVersion")));

        // The second check runs on the same tree, and both the local and the packaged list must
        // go, so nothing is left to compare with and every file is fetched again.
        _tree.Serve(4, 0, ServerFiles(0));
        _tree.Check("4.0");
        Assert.False(File.Exists(_tree.Local + "/Version.txt"));
        Assert.False(File.Exists(_tree.Packaged + "/Version.txt"));
    }

    [Fact]
    public void FullUpdateInstallsTheServerVersionAndASecondCheckFindsNothing()
    {
        Installed37(installedList: true);
        var server = ServerFiles(9);
        _tree.Serve(3, 9, server);
        // A hostile name in the server's list: skipped by the parser, nothing lands outside the local tree.
        File.AppendAllText(Path.Combine(_tree.Served.Root, "3.9", "Version.txt"),
            "1\t9\t3\t00000000000000000000000000000000\t../../evil.bin\t0\t0\tx" + Environment.NewLine);
        // The file really exists at the server root, so if the entry were accepted its download
        // could succeed and the checks below would notice.
        _tree.Served.AddFile("evil.bin", [1, 2, 3]);

        _tree.Check("3.9");
        // Only a and c count: b is unchanged, filelist.txt is left out and the extra line was
        // skipped.
        Assert.Equal(server[0].Content.Length + server[2].Content.Length, _tree.Man.GetCurrentUpdateAllSize());
        var progress = new List<(long Done, long Total)>();
        bool finished = false;
        _tree.Man.DownloadFiles((done, total, _) => progress.Add((done, total)), () => finished = true, (_, _) => { });
        _tree.RunUntil(() => finished);
        (string?, string?)? checkResult = ("unset", null);
        _tree.Man.CheckDownloadFile((path, reason) => checkResult = (path, reason));
        // Success is reported as two nulls, so the starting value is a marker that no result
        // equals, and the wait ends on whatever the callback delivers.
        _tree.RunUntil(() => checkResult != ("unset", null));
        Assert.Equal(((string?)null, (string?)null), checkResult);
        // The last report must have done equal to total, both being the size announced before the
        // download.
        Assert.Equal((server[0].Content.Length + server[2].Content.Length, server[0].Content.Length + server[2].Content.Length),
            progress[^1]);

        _tree.Install();

        var installed = _tree.ReadList(_tree.Local + "/Version.txt");
        Assert.Equal((3, 9), (installed.Version, installed.BranchVersion));
        // The installed list is a merge: a and c come from the download, b keeps its old entry.
        Assert.Equal(["a2", "b1", "c2"], installed.m_LocalResourceInfos.Values.Select(e => e.m_hashCode).Order());
        Assert.Equal(server[0].Content, File.ReadAllBytes(_tree.Local + "/quon/a.bin"));
        Assert.Equal(server[2].Content, File.ReadAllBytes(_tree.Local + "/quon/sub/c.bin"));
        Assert.False(File.Exists(_tree.Local + "/quon/filelist.txt"));
        Assert.Equal((3, 9), (Preferences.GetInt("ResVersion"), Preferences.GetInt("ResBranchVersion")));
        // Install deletes the record once it is merged, so a later install has nothing left to
        // apply.
        Assert.False(File.Exists(_tree.UpdateRecord));
        var onDisk = _tree.ReadList(_tree.Local + "/ResourceList.txt");
        Assert.Equal((3, 9), (onDisk.Version, onDisk.BranchVersion));
        // The name climbs two levels, so both the parent and the grandparent of the local tree are
        // checked.
        Assert.False(File.Exists(Path.GetFullPath(_tree.Local + "/../../evil.bin")));
        Assert.False(File.Exists(Path.GetFullPath(_tree.Local + "/../evil.bin")));

        _tree.Served.Server.ClearLog();
        _tree.Check("3.9");
        // The installed list now matches the server's, so the same version selects nothing.
        Assert.Empty(_tree.Man.m_VersionManager.GetNeedDownLoadFileLst());
        Assert.False(_tree.Man.GetIsNeedUpdate());
    }

    /// <summary>
    /// The file is requested two times more than the budget before the batch aborts: budget 0 gives
    /// 2 requests, budget 3 gives 5. A file that fails only once is therefore still fetched with a
    /// budget of 0.
    /// </summary>
    public static TheoryData<string, int, int, bool> Failures() => new()
    {
        // fault of quon/sub/c.bin, retry budget, requests for it, batch finishes
        { "digest mismatch", 0, 2, false },
        { "server error", 3, 5, false },
        { "fails once", 0, 2, true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFileIsRetriedWithinItsBudgetThenTheBatchAborts(string fault, int budget, int requests, bool finishes)
    {
        Installed37(installedList: true);
        var server = ServerFiles(9);
        _tree.Serve(3, 9, server);
        const string faulted = "3.9/quon/sub/c.bin";
        switch (fault)
        {
            case "digest mismatch":
                // Replaces the served bytes after the list was written, so every request succeeds
                // over HTTP but the content never matches the listed digest.
                _tree.Served.AddFile(faulted, UpdateTree.Bytes(99));
                break;
            case "server error":
                _tree.Served.Server.SetFault(faulted, new ServerFault { Status = 500 });
                break;
            default:
                _tree.Served.Server.SetFault(faulted, new ServerFault { FailFirst = 1 });
                break;
        }
        _tree.Man.SetMaxDownloadNum(budget);
        _tree.Check("3.9");
        // Read after the check, so the comparison at the end covers the download alone.
        string versionBefore = File.ReadAllText(_tree.Local + "/Version.txt");

        bool finished = _tree.Download(out var error);

        Assert.Equal(finishes, finished);
        Assert.Equal(requests, _tree.Served.Server.RequestsFor(faulted).Count);
        if (finishes)
        {
            return;
        }

        Assert.Equal((_tree.Local + "/quon/sub/c.bin", "DL_File_Error"), error!.Value);
        // The text is the same for both failing rows, whatever the budget.
        Assert.True(_tree.Log.Contains("资源重复五次下载失败 ！！！Path -- 》quon/sub/c.bin", EngineLogType.Error));
        // An abort has to empty both the waiting queue and the running downloads, or other files
        // would still arrive after the error.
        Assert.Equal(0, _tree.Man.GetCurrentWaitingTaskCount() + _tree.Man.m_TovuDownloader!.GetCurrentDownloadingTaskCount());
        Assert.False(File.Exists(_tree.Local + "/quon/sub/c.bin"));
        Assert.Equal(versionBefore, File.ReadAllText(_tree.Local + "/Version.txt"));
        // The partial file of the failed download must not stay behind either.
        Assert.Empty(Directory.GetFiles(_tree.Local, "*.part", SearchOption.AllDirectories));
    }

    [Fact]
    public void AnInterruptedUpdateIsCompletedByTheNextRun()
    {
        Installed37(installedList: true);
        var server = ServerFiles(9);
        _tree.Serve(3, 9, server);
        // Only c fails; a is still served, so the first run can stop with part of the work done.
        _tree.Served.Server.SetFault("3.9/quon/sub/c.bin", new ServerFault { Status = 503 });
        _tree.Check("3.9");
        Assert.False(_tree.Download(out _));
        // The installed list stays at 3.7 as long as the batch has not finished and been
        // installed.
        Assert.Equal(7, _tree.ReadList(_tree.Local + "/Version.txt").BranchVersion);

        _tree.Served.Server.ClearFaults();
        // Dropping the shared instance imitates a restart: the next use starts with a new manager,
        // and only the files on disk carry over.
        BundleResourceDownloadMan.Instance.Shutdown();
        BundleResourceDownloadMan.Destroy();
        _tree.Check("3.9");
        Assert.True(_tree.Download(out _));
        _tree.Install();

        var installed = _tree.ReadList(_tree.Local + "/Version.txt");
        Assert.Equal((3, 9), (installed.Version, installed.BranchVersion));
        // Both changed files end up installed, whichever of the two runs fetched them.
        Assert.Equal(["a2", "b1", "c2"], installed.m_LocalResourceInfos.Values.Select(e => e.m_hashCode).Order());
        Assert.Equal(server[2].Content, File.ReadAllBytes(_tree.Local + "/quon/sub/c.bin"));
        _tree.Check("3.9");
        Assert.Empty(_tree.Man.m_VersionManager.GetNeedDownLoadFileLst());
    }

    [Fact]
    public void ServerListFetchRestartedByTheWatchdogIsStillTheServerList()
    {
        Installed37(installedList: true);
        _tree.Serve(3, 9, ServerFiles(9));
        // The slow rate keeps the list download running long enough to be restarted midway.
        _tree.Served.Server.SetFault("3.9/Version.txt", new ServerFault { BytesPerSecond = 400 });
        // The check is started by hand here, because the test has to step in before it completes.
        // The address and data must be set first.
        _tree.Man.InitWebUrl(_tree.BaseUrl, "3.9");
        _tree.Man.InitData(null, null);
        bool done = false;
        _tree.Man.CheckVersion(() => done = true, null, null);
        // RestartAllDownloads acts on running downloads, so the list has to be in flight before it
        // is called.
        _tree.RunUntil(() => _tree.Man.m_TovuDownloader!.GetCurrentDownloadingTaskCount() == 1);

        // What the stall watchdog does: every running download is queued again under a new id.
        _tree.Man.m_TovuDownloader!.RestartAllDownloads();
        _tree.Served.Server.ClearFaults();
        _tree.RunUntil(() => done);

        // Neither the success count nor the length table may include the list: under its new id it
        // must still be handled as the server list and not as a content file.
        Assert.Equal(0, _tree.Man.m_UpdateSuccessCount);
        Assert.Empty(_tree.Man.m_NewUpdateLengthData);
        Assert.True(_tree.Man.m_VesionFileSize > 0);
        Assert.Equal(["quon/a.bin", "quon/sub/c.bin"], _tree.Man.m_VersionManager.GetNeedDownLoadFileLst().Keys.Order());
    }

    [Fact]
    public void ServerListThatCannotBeFetchedFailsTheCheckAndChangesNothing()
    {
        Installed37(installedList: true);
        string versionBefore = File.ReadAllText(_tree.Local + "/Version.txt");

        // Nothing was served, so the request ends in a 404 and Check returns null instead of a
        // progress list.
        Assert.Null(_tree.Check("3.9"));

        Assert.True(_tree.Log.Contains("error msg : HTTP/1.1 404 Not Found", EngineLogType.Error));
        Assert.Equal(versionBefore, File.ReadAllText(_tree.Local + "/Version.txt"));
        // No server copy may be left behind, since a later check would treat it as a list that was
        // fetched.
        Assert.False(File.Exists(_tree.Local + "/ServerVersion.txt"));
    }

    [Fact]
    public void TheFirstInstallFromAnEmptyTreeWritesTheTotalItsEntriesAddUpTo()
    {
        // Installed37 is not called, so there is neither a list nor a local file to start from and
        // all three content files are new.
        var server = ServerFiles(9);
        _tree.Serve(3, 9, server);

        _tree.Check("3.9");
        Assert.True(_tree.Download(out _));
        _tree.Install();

        // Mirrors the update's own rule by leaving filelist.txt out, so three files make up the
        // sum.
        long total = server.Where(f => !f.Name.EndsWith("filelist.txt", StringComparison.Ordinal)).Sum(f => (long)f.Content.Length);
        var installed = _tree.ReadList(_tree.Local + "/Version.txt");
        Assert.Equal((3, 9, 3), (installed.Version, installed.BranchVersion, installed.GetResCount()));
        Assert.Equal(total, installed.TotalSize);
        Assert.Equal(total, _tree.ReadList(_tree.Local + "/ResourceList.txt").TotalSize);
    }

    /// <summary>Every routine of the per-file update and the web-request starters follows one rule without a routine
    /// host: one error naming it, and the routine runs to its end at once, so its callback still comes.</summary>
    [Theory]
    [InlineData("CopyToBase")]
    [InlineData("MakeLocalResourceListFile")]
    [InlineData("WebRequestUtility")]
    public void WithoutARoutineHostARoutineRunsToItsEndAtOnce(string what)
    {
        Installed37(installedList: false);
        _tree.Serve(3, 9, ServerFiles(9));
        // Gives CopyToBase a record with one entry to work through.
        File.WriteAllText(_tree.UpdateRecord, "quon/a.bin\t" + A1.Md5 + Environment.NewLine);
        // Cleared only after the setup, just before the routine is started.
        EnvHelper.MainBehaviour = null;
        bool done = false;

        switch (what)
        {
            case "CopyToBase":
                _tree.Man.CopyToBase(null, () => done = true);
                break;
            case "MakeLocalResourceListFile":
                _tree.Man.m_VersionManager.MakeLocalResourceListFile(_ => done = true);
                break;
            default:
                WebRequestUtility.GetBytesAsync(_tree.BaseUrl + "3.9/Version.txt", (_, _) => done = true);
                break;
        }

        // No frame is stepped between the call and this check, so the callback must have come
        // before the call returned.
        Assert.True(done, what);
        // The row's name is also the name the routine gives itself in the log.
        Assert.True(_tree.Log.Contains(what + ": no routine host (EnvHelper.MainBehaviour); the routine runs to its end at once",
            EngineLogType.Error), what);
    }

    /// <summary>
    /// A complete line has eight tab-separated fields: the first bad row stops after three, and the
    /// duplicate rows are well formed but name a file already in the list. "server" means the
    /// published list, another name means a file in the local tree, and an empty name leaves the
    /// files alone so that only the version text is wrong.
    /// </summary>
    public static TheoryData<string, string, string, string> BrokenChecks() => new()
    {
        // case, file, text appended to it (or the whole text for the version), server version text
        { "server list line of three fields", "server", "1\t9\t3", "3.9" },
        { "server list naming a file twice", "server", "1\t9\t3\t00000000000000000000000000000000\tquon/b.bin\t0\t0\tb1", "3.9" },
        { "server list field that is not a number", "server", "x\t9\t3\t00000000000000000000000000000000\tquon/z.bin\t0\t0\tz", "3.9" },
        { "installed list naming a file twice", "Version.txt", "1\t7\t3\t00000000000000000000000000000000\tquon/a.bin\t0\t0\ta1", "3.9" },
        { "on-disk list of three fields", "ResourceList.txt", "1\t7\t3", "3.9" },
        { "version text that is not a number", "", "", "3.x" },
    };

    [Theory]
    [MemberData(nameof(BrokenChecks))]
    public void EveryWayOutOfTheCheckReachesExactlyOneCallback(string @case, string file, string appended, string serverText)
    {
        Installed37(installedList: true);
        _tree.Serve(3, 9, ServerFiles(9));
        // Written for every row, so that the on-disk case adds its bad line to an otherwise valid
        // list.
        UpdateTree.WriteList(_tree.Local + "/ResourceList.txt", 3, 7, [A1, B1]);
        string target = file switch
        {
            "server" => Path.Combine(_tree.Served.Root, "3.9", "Version.txt"),
            "" => "",
            _ => _tree.Local + "/" + file,
        };
        if (target.Length > 0)
        {
            File.AppendAllText(target, appended + Environment.NewLine);
        }
        string installedBefore = File.ReadAllText(_tree.Local + "/Version.txt");
        _tree.Man.InitWebUrl(_tree.BaseUrl, serverText);
        _tree.Man.InitData(null, null);
        // Counters instead of flags, so that a callback arriving twice is noticed.
        int completed = 0;
        int failed = 0;

        _tree.Man.CheckVersion(() => completed++, () => failed++, null);
        _tree.RunUntil(() => completed + failed > 0);
        // Keeps stepping after the first callback, so that a second, late one would still be
        // counted.
        _tree.Driver.Run(5, 0.1f);

        Assert.True((completed, failed) == (0, 1), $"{@case}: completed {completed}, failed {failed}");
        Assert.True(_tree.Log.Contains("CheckVersion: the version check failed", EngineLogType.Error), @case);
        // A failed check must leave the installed list as it was, and below, no download may be
        // waiting.
        Assert.Equal(installedBefore, File.ReadAllText(_tree.Local + "/Version.txt"));
        Assert.Equal(0, _tree.Man.GetCurrentWaitingTaskCount());
    }

    [Fact]
    public void AnUpdateRecordThatCannotBeWrittenAbortsTheBatch()
    {
        Installed37(installedList: true);
        _tree.Serve(3, 9, ServerFiles(9));
        _tree.Check("3.9");
        // A directory in the record's place makes writing the file fail, while the downloads
        // themselves would succeed.
        Directory.CreateDirectory(_tree.UpdateRecord);

        Assert.False(_tree.Download(out var error));

        Assert.Equal("DL_File_Error", error!.Value.Text);
        Assert.True(_tree.Log.Contains("cannot write the update record", EngineLogType.Error));
        // The abort must also end the download state, or the manager would go on as if a batch
        // were running.
        Assert.False(_tree.Man.IsStartDownload);
    }

    /// <summary>
    /// A missing file is reported by its full path, a digest failure by the name in the list.
    /// {local} is replaced in the test, because this static data cannot know the tree's folder.
    /// </summary>
    public static TheoryData<string, string, string> FileChecks() => new()
    {
        // state of the selected file quon/a.bin, expected path or name, reason
        { "missing", "{local}/quon/a.bin", "file can't find!!!" },
        { "recorded with another digest", "quon/a.bin", "file hash can't match!!!" },
        { "old content without a record line", "quon/a.bin", "file hash can't match!!!" },
    };

    [Theory]
    [MemberData(nameof(FileChecks))]
    public void DownloadCheckNamesTheFirstBadFile(string state, string expectedTarget, string reason)
    {
        Installed37(installedList: true);
        _tree.Serve(3, 9, ServerFiles(9));
        _tree.Check("3.9");
        // The third state needs no case: a.bin still holds its 3.7 bytes, the server's list
        // expects others, and no record line vouches for it.
        switch (state)
        {
            case "missing":
                File.Delete(_tree.Local + "/quon/a.bin");
                break;
            case "recorded with another digest":
                File.WriteAllText(_tree.UpdateRecord, "quon/a.bin\t" + new string('0', 32) + Environment.NewLine);
                break;
        }
        (string? Target, string? Reason)? result = null;

        _tree.Man.CheckDownloadFile((target, text) => result = (target, text));

        // Read at once without stepping frames, so a failing check has to report before the call
        // returns.
        Assert.Equal((expectedTarget.Replace("{local}", _tree.Local), reason), result!.Value);
    }

    [Fact]
    public void InstallSkipsNamesTheServerLacksAndThoseRecordedWithAnotherDigest()
    {
        Installed37(installedList: true);
        var server = ServerFiles(9);
        _tree.Serve(3, 9, server);
        _tree.Check("3.9");
        _tree.PutLocal(server[0], new ContentFile("quon/extra.bin", [7], "e"));
        // Three lines with three outcomes: a has the right digest and is installed, extra is not
        // in the server's list, and c has a digest that differs from the listed one.
        File.WriteAllText(_tree.UpdateRecord, "quon/a.bin\t" + server[0].Md5 + Environment.NewLine
                                              + "quon/extra.bin\t" + new string('1', 32) + Environment.NewLine
                                              + "quon/sub/c.bin\t" + new string('2', 32) + Environment.NewLine);

        _tree.Install();

        var installed = _tree.ReadList(_tree.Local + "/Version.txt");
        Assert.Equal((3, 9), (installed.Version, installed.BranchVersion));
        // b was not in the record and keeps its old entry; extra and c are left out, yet the list
        // still moves to 3.9.
        Assert.Equal(["quon/a.bin", "quon/b.bin"], installed.m_LocalResourceInfos.Keys.Order());
        Assert.Equal("a2", installed.m_LocalResourceInfos["quon/a.bin"].m_hashCode);
        Assert.False(File.Exists(_tree.UpdateRecord));
    }

    [Fact]
    public void InstallWithoutRecordChangesNothing()
    {
        Installed37(installedList: true);
        string before = File.ReadAllText(_tree.Local + "/Version.txt");

        _tree.Install();

        Assert.Equal(before, File.ReadAllText(_tree.Local + "/Version.txt"));
        // With no record the install stops before it stores a version, so the key must not exist
        // at all.
        Assert.False(Preferences.HasKey("ResVersion"));
    }

    [Fact]
    public void PackMapAndRemovalOfNamedFiles()
    {
        Installed37(installedList: true);
        // The repeated and the empty name must not reach the file, which gets one line per name in
        // the order of adding.
        _tree.Man.AddResourceBundleToPackMap("quon/pack_a");
        _tree.Man.AddResourceBundleToPackMap("quon/pack_a");
        _tree.Man.AddResourceBundleToPackMap("");
        _tree.Man.AddResourceBundleToPackMap("quon/pack_b");
        // Despite its name, this call writes the collected names to PackResMap.txt and then
        // empties the map.
        _tree.Man.LoadLocationPackMapFile();
        Assert.Equal("quon/pack_a" + Environment.NewLine + "quon/pack_b" + Environment.NewLine,
            File.ReadAllText(_tree.Local + "/PackResMap.txt"));
        Assert.Empty(_tree.Man.m_ResourcePackMap);

        // Deleted beforehand to cover a name whose file is already gone: its entry stays in the
        // list, while a, whose file exists, loses both file and entry.
        File.Delete(_tree.Local + "/quon/b.bin");
        _tree.Man.CleanLocalResData(["quon/a.bin", "quon/b.bin", "../Version.txt"]);

        Assert.False(File.Exists(_tree.Local + "/quon/a.bin"));
        Assert.Equal(["quon/b.bin"], _tree.ReadList(_tree.Local + "/Version.txt").m_LocalResourceInfos.Keys);
    }

    /// <summary>
    /// With steps of 0.2 s the time reaches 0.6 on the third frame, passes the half second and
    /// reports. Counting then starts again from zero, giving 3, 6 and 9; carrying the extra 0.1
    /// over would report on frame 5. At time scale 0 game time stands still and nothing is
    /// reported.
    /// </summary>
    [Theory]
    [InlineData(1f, new[] { 3, 6, 9 })]
    [InlineData(0f, new int[0])]
    public void HalfSecondTickReportsOnGameTime(float timeScale, int[] reportFrames)
    {
        // Stops the tree's own ticking, so that Update runs exactly once per step, from the loop
        // below.
        _tree.Ticker.Ticking = false;
        var reports = new List<int>();
        int frame = 0;
        // The state is set by hand, so the tick can be tested without a real download.
        _tree.Man.m_IsStartDownload = true;
        _tree.Man.m_currentPrecessAction = (_, _, _) => reports.Add(frame);
        Time.TimeScale = timeScale;

        // Uses the outer variable, because the callback captured it; a new loop variable would
        // leave the reports at 0.
        for (frame = 1; frame <= 9; frame++)
        {
            _tree.Driver.Step(0.2f);
            _tree.Man.Update();
        }

        Assert.Equal(reportFrames, reports);
    }

    [Fact]
    public void ScriptStubsAndTheTestComponent()
    {
        var updater = new ResourceUpdater();
        updater.InitResourceUrlData(_tree.BaseUrl);
        // The script entry point declines and must send no request, even with an address set.
        Assert.False(updater.DownloadResource());
        Assert.Empty(_tree.Served.Server.Requests);

        var shared = _tree.Man;
        var demo = new SceneObject("demo").AddComponent<DownloadTestDemo>();
        Assert.NotNull(demo.m_bundleDownloadMan);
        // The component makes its own manager and must not replace the shared one.
        Assert.NotSame(shared, demo.m_bundleDownloadMan);
        Assert.Same(shared, BundleResourceDownloadMan.Instance);
        Assert.Equal(80, DownloaderDef.MAX_CHANNEL_COUNT_LIMIT);
        // This manager is separate from the shared one, so the test shuts it down itself.
        demo.m_bundleDownloadMan!.Shutdown();
        Assert.Same(Qrx.VersionManager.Instance, Qrx.VersionManager.Instance);
    }

    [Fact]
    public void TheDownloadersLeftoverTemporaryFilesAreCountedAndDeletedByTheCheck()
    {
        Installed37(installedList: true);
        _tree.Serve(3, 9, ServerFiles(9));
        string leftover = _tree.Local + "/quon/sub/c.bin" + DownloadHandlerFile.PartialSuffix;
        Directory.CreateDirectory(Path.GetDirectoryName(leftover)!);
        // Stands for a download cut off after 700 bytes, under the suffix the download handler
        // uses for partial files.
        File.WriteAllBytes(leftover, new byte[700]);
        var start = new DownloaderDef.DownloadArgs { m_FullSavePath = _tree.Local + "/quon/sub/c.bin", m_FullUrl = "http://127.0.0.1/c" };

        // Called directly, with no request made: it measures the partial file next to the save
        // path and stores the length under the URL.
        _tree.Man.OnDownloadStart(start);
        Assert.Equal(700, _tree.Man.m_NewUpdateLengthData[start.m_FullUrl].Length);

        _tree.Check("3.9");
        // The check removes the leftover but not the finished file next to it, so only the partial
        // suffix marks a file for deletion.
        Assert.False(File.Exists(leftover));
        Assert.True(File.Exists(_tree.Local + "/quon/a.bin"));
    }
}
