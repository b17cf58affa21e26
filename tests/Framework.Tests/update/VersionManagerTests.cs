/*
 * Checks how the version manager decides which files to fetch, where a resource is loaded from,
 * how it rebuilds its on-disk list and what it copies out of the package. The tests reach it
 * through an UpdateTree, which supplies the packaged and local folders, the record of finished
 * downloads, the log and the frame driver. They set up list objects or list files first, then call
 * the manager, and step frames where the work spans several. Results are read back from the
 * manager, its callbacks, the log and the files left on disk.
 */
using GameEngine;
using Vantor;

namespace Framework.Tests.Update;

/// <summary>The version manager's download set, module sizes, load types, on-disk rebuilds and packaged copies.</summary>
public sealed class VersionManagerTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test case, so no case sees another's
    /// folders or manager state.
    /// </summary>
    private readonly UpdateTree _tree = new();

    public void Dispose() => _tree.Dispose();

    private VersionManager Versions => _tree.Man.m_VersionManager;

    /// <summary>
    /// The digest is the hash padded on the left with zeros to 32 characters, so "sn" becomes
    /// thirty zeros and "sn". Tests that write record lines by hand must pad the same way to get a
    /// match.
    /// </summary>
    private static VersionUpdateInfo Entry(string name, int module, long length, string hash) => new()
    {
        m_ResourceName = name,
        m_BranchPackage = module,
        m_Length = length,
        m_hashCode = hash,
        m_md5 = hash.PadLeft(32, '0'),
    };

    /// <summary>
    /// Entries are keyed by resource name, so a repeated name replaces the earlier one. The header
    /// fields keep their defaults.
    /// </summary>
    private static VersionBase List(params VersionUpdateInfo[] entries)
    {
        var list = new VersionBase();
        foreach (var entry in entries)
        {
            list.m_LocalResourceInfos[entry.m_ResourceName!] = entry;
        }

        return list;
    }

    /// <summary>Server: a module-1 file of 10 bytes, a module-2 file of 100, a module-0 file of 1000, and a changed
    /// module list; on disk all of them with other identities, except "same".</summary>
    private void DownloadSet()
    {
        // Three files end up in the download set: 10 + 100 + 1000 = 1110 bytes. "same" has one
        // identity on both sides and drops out, and the file list is left out although its hashes
        // differ.
        Versions.m_ServerVersionBase = List(Entry("quon/one", 1, 10, "s1"), Entry("quon/two", 2, 100, "s2"),
            Entry("quon/zero", 0, 1000, "s0"), Entry("quon/same", 1, 5, "k"), Entry("quon/filelist.txt", 1, 7, "s7"));
        Versions.m_localResourceBase = List(Entry("quon/one", 1, 10, "l1"), Entry("quon/same", 1, 5, "k"),
            Entry("quon/filelist.txt", 1, 7, "l7"));
        // Compares the two lists, so both must be assigned before this call.
        Versions.CulDownloadFilesInfo();
    }

    /// <summary>
    /// Selecting module 0 gives the size of the whole set, 1110, while the current set holds only
    /// the module-0 file. A repeated module is counted twice in the size, 100 + 100 = 200, but its
    /// file appears once.
    /// </summary>
    public static TheoryData<int[], long, string[]> Selections() => new()
    {
        // selected modules, size of all files to download, files the current module set holds
        { [1], 10, ["quon/one"] },
        { [0], 1110, ["quon/zero"] },
        { [2, 2], 200, ["quon/two"] },
        { [1, 2], 110, ["quon/one", "quon/two"] },
        { [], 0, [] },
    };

    [Theory]
    [MemberData(nameof(Selections))]
    public void ModuleSelectionGivesSizesAndTheCurrentSet(int[] modules, long allSize, string[] current)
    {
        DownloadSet();
        // The selection has to be in place before the sizes are worked out from it.
        _tree.Man.SetDownloadModule(modules.ToList());

        Versions.CulDownloadFilesSize();
        var set = Versions.GetCurrentDownloadModuleFileInfo();

        // The full download set ignores the selection: the same three files are expected for each
        // row.
        Assert.Equal(["quon/one", "quon/two", "quon/zero"], Versions.GetNeedDownLoadFileLst().Keys.Order());
        Assert.Equal(allSize, Versions.GetDownloadAllSize());
        Assert.Equal(current, set.Keys.Order());
        // The real size sums the distinct files of the current set, so it can differ from the size
        // above: for [2, 2] it is 100 against 200, for [0] it is 1000 against 1110.
        Assert.Equal(set.Values.Sum(e => e.m_Length), Versions.GetRealDownloadSize());
        // The current set holds its own entry objects, so changing one does not alter the full
        // set.
        Assert.All(set, pair => Assert.NotSame(Versions.GetNeedDownLoadFileLst()[pair.Key], pair.Value));
    }

    [Fact]
    public void OnceTheLiveSetIsEmptiedTheFullSetLessRecordedFilesStandsIn()
    {
        DownloadSet();
        // The getter hands out the manager's own dictionary, so clearing it empties the manager's
        // set.
        Versions.GetNeedDownLoadFileLst().Clear();
        // The recorded digest is not the one the server entry carries, yet the file counts as
        // downloaded: here the name alone decides.
        File.WriteAllText(_tree.UpdateRecord, "quon/one\t" + new string('0', 32) + Environment.NewLine);

        // Index 0 stands for the files of the whole set, so the module-2 file is returned as well.
        Assert.Equal(["quon/two", "quon/zero"], Versions.GetNeedDownLoadFileLstBySubIndex(0).Keys.Order());
        Assert.Empty(Versions.GetNeedDownLoadFileLstBySubIndex(1));
        // Module 1 adds nothing because its one file is recorded, and the repeated module 2 counts
        // once here, giving 100 and not 200.
        Assert.Equal(100, _tree.Man.GetDownloadModuleSizeByModuleData([2, 1, 2]));

        // The install deletes the record: a later read must not still see the file as downloaded.
        File.Delete(_tree.UpdateRecord);
        Assert.Equal(["quon/one"], Versions.GetNeedDownLoadFileLstBySubIndex(1).Keys);
    }

    /// <summary>
    /// An absent list, an empty one and a filled one are three different cases. Only the empty list
    /// makes the lookup go on to the installed list, and the warning shows which step gave up. The
    /// result is -1 when the path is not found.
    /// </summary>
    public static TheoryData<string, string, int, string> LoadTypes() => new()
    {
        // on-disk list, installed list file, expected load type, warning
        { "absent", "", -1, "1 获取的该资源不在存储位置中  --path > quon/a" },
        { "empty", "", -1, "2 获取的该资源不在Version存储位置中  --path > quon/a" },
        { "empty", "other", -1, "4 获取的该资源不在Version存储位置中  --path > quon/a" },
        { "empty", "listed", 1, "" },
        { "listed", "", 0, "" },
        { "other", "", -1, "获取的该资源不在存储位置中  --path > quon/a" },
    };

    [Theory]
    [MemberData(nameof(LoadTypes))]
    public void LoadTypeComesFromTheOnDiskListOrTheInstalledList(string onDisk, string installed, int expected, string warning)
    {
        Versions.m_localResourceBase = onDisk switch
        {
            "absent" => null,
            "empty" => new VersionBase(),
            "listed" => List(Entry("quon/a", 1, 1, "h")),
            _ => List(Entry("quon/b", 1, 1, "h")),
        };
        // With no name given the file is not written at all, which is a different case from a list
        // that lacks the path.
        if (installed.Length > 0)
        {
            UpdateTree.WriteList(_tree.Local + "/Version.txt", 3, 7,
                [new ContentFile(installed == "listed" ? "quon/a" : "quon/b", [1], "h")]);
        }

        if (installed == "listed")
        {
            // The list is read back, changed and written again to give the entry load type 1. That
            // value tells an answer from the installed list apart from the 0 of the on-disk entry.
            var list = _tree.ReadList(_tree.Local + "/Version.txt");
            list.m_LocalResourceInfos["quon/a"].m_loadType = 1;
            list.MakeTextVersion(_tree.Local + "/Version.txt");
        }

        Assert.Equal(expected, _tree.Man.GetLoadType("quon/a"));
        if (warning.Length > 0)
        {
            Assert.True(_tree.Log.Contains(warning), warning);
        }
    }

    /// <summary>
    /// 149 files take 75 frames, about two a frame, while 1500 take 126, about twelve a frame: the
    /// batch grows with the number of files, so a long list does not take ten times as long.
    /// </summary>
    [Theory]
    [InlineData(149, 75)]
    [InlineData(1500, 126)]
    public void DigestRebuildSpreadsItsFilesOverFrames(int files, int frames)
    {
        var names = new List<string>();
        for (int i = 0; i < files; i++)
        {
            names.Add("quon/f" + i + ".bin");
        }

        // The packaged entries carry hash "p" and the digest of other content, so the final check
        // can tell which values came from this list and which from the file on disk.
        UpdateTree.WriteList(_tree.Packaged + "/Version.txt", 0, 0, names.Select(n => new ContentFile(n, [9], "p")));
        foreach (string name in names)
        {
            _tree.PutLocal(new ContentFile(name, System.Text.Encoding.UTF8.GetBytes(name), "x"));
        }

        bool done = false;

        Versions.MakeLocalResourceListFile(_ => done = true);
        int steps = 0;
        while (!done)
        {
            // One step is one frame, and the loop ends with the frame in which the callback
            // arrives, so the count is the length of the rebuild.
            _tree.Driver.Step();
            steps++;
        }

        Assert.Equal(frames, steps);
        var onDisk = _tree.ReadList(_tree.Local + "/ResourceList.txt");
        Assert.Equal(files, onDisk.GetResCount());
        var first = onDisk.m_LocalResourceInfos["quon/f0.bin"];
        // The digest is computed from the local file, but the hash is taken over from the packaged
        // list.
        Assert.Equal((VersionManager.GetFileMD5(_tree.Local + "/quon/f0.bin"), "p", 0), (first.m_md5, first.m_hashCode, first.m_loadType));
    }

    /// <summary>
    /// An installed list is present here, unlike in the digest rebuild. The local copy of a.bin has
    /// 1 byte while the list says 4, and the result keeps 4, so the file itself is not measured.
    /// </summary>
    [Fact]
    public void FastRebuildTrustsTheInstalledListAndTakesFinishedDownloads()
    {
        var installed = new ContentFile("quon/a.bin", [1, 2, 3, 4], "ia");
        UpdateTree.WriteList(_tree.Local + "/Version.txt", 3, 7, [installed]);
        _tree.PutLocal(installed with { Content = [1] }, new ContentFile("quon/new.bin", [5], "n"),
            new ContentFile("quon/other.bin", [6], "o"), new ContentFile("morvak/Version.txt", [7], "v"));
        Versions.m_ServerVersionBase = List(Entry("quon/new.bin", 1, 1, "sn"), Entry("quon/other.bin", 1, 1, "so"));
        // The first digest equals the server entry's and the file is taken; the second differs and
        // the file is left out. The total is therefore 4 + 1 = 5.
        File.WriteAllText(_tree.UpdateRecord, "quon/new.bin\t" + "sn".PadLeft(32, '0') + Environment.NewLine
                                              + "quon/other.bin\t" + new string('f', 32) + Environment.NewLine);
        bool done = false;

        Versions.MakeLocalResourceListFile(ok => done = ok);

        // No frame has been stepped, so this path must call back before it returns.
        Assert.True(done);
        var onDisk = _tree.ReadList(_tree.Local + "/ResourceList.txt");
        Assert.Equal(["quon/a.bin", "quon/new.bin"], onDisk.m_LocalResourceInfos.Keys.Order());
        var a = onDisk.m_LocalResourceInfos["quon/a.bin"];
        Assert.Equal((4L, "ia", 1), (a.m_Length, a.m_hashCode, a.m_loadType));
        // The header's total is what the entries add up to, the finished download included.
        Assert.Equal((3, 7, 5L), (onDisk.Version, onDisk.BranchVersion, onDisk.TotalSize));
    }

    [Fact]
    public void FileDigestIsLowerCaseHexWithLeadingZeros()
    {
        // MD5 of "jk8ssl" begins with the byte 0x00.
        _tree.PutLocal(new ContentFile("quon/z.bin", "jk8ssl"u8.ToArray(), "z"));

        // Backslashes in the path must lead to the same file as forward slashes.
        string digest = VersionManager.GetFileMD5(_tree.Local + "\\quon\\z.bin");

        Assert.Equal("0000000018e6137ac2caab16074784a6", digest);
        // A missing file gives an empty digest and an error in the log, not an exception.
        Assert.Equal("", VersionManager.GetFileMD5(_tree.Local + "/quon/missing.bin"));
        Assert.Contains(_tree.Log.Entries, e => e.Type == EngineLogType.Error);
    }

    /// <summary>
    /// The digests in the first row differ only in letter case and must count as equal, so nothing
    /// is copied and progress jumps to 100/100. In the second row the one missing video is copied,
    /// reported as 1/1.
    /// </summary>
    public static TheoryData<string, string, string[]> VideoCopies() => new()
    {
        // packaged video digest, installed digest of it, progress reports
        { "upper", "lower", ["0/100/1000", "100/100/1000"] },
        { "upper", "", ["0/100/1000", "1/1/1000"] },
    };

    [Theory]
    [MemberData(nameof(VideoCopies))]
    public void VideoCopyCopiesOnlyWhatTheLocalTreeLacks(string packagedForm, string installedForm, string[] progress)
    {
        var video = new ContentFile("quon/intro.mp4", UpdateTree.Bytes(7), "v");
        var updaterVideo = new ContentFile("updater/logo.mp4", UpdateTree.Bytes(8), "u");
        UpdateTree.WriteList(_tree.Packaged + "/ResourceList.txt", 3, 7, [video, updaterVideo]);
        var packaged = _tree.ReadList(_tree.Packaged + "/ResourceList.txt");
        packaged.m_LocalResourceInfos["quon/intro.mp4"].m_md5 = packagedForm == "upper" ? video.Md5.ToUpperInvariant() : video.Md5;
        packaged.MakeTextVersion(_tree.Packaged + "/ResourceList.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(_tree.Packaged + "/quon/intro.mp4")!);
        // Only the intro video gets packaged bytes. The updater video is merely listed, so trying
        // to copy it would find no source and show up as a failure.
        File.WriteAllBytes(_tree.Packaged + "/quon/intro.mp4", video.Content);
        if (installedForm.Length > 0)
        {
            UpdateTree.WriteList(_tree.Local + "/Version.txt", 3, 7, [video]);
            _tree.PutLocal(video);
        }
        // The lists must be on disk before these two calls, and both calls come before the copy
        // that relies on them.
        _tree.Man.InitData(null, null);
        Versions.InitVersionInfo();
        var reports = new List<string>();
        bool done = false;
        bool failed = false;

        _tree.Man.InitInnerData(ok => done = ok, (copied, total, third) => reports.Add(copied + "/" + total + "/" + third),
            () => failed = true);
        // Waiting for either outcome lets a failed copy reach the assertion below at once.
        _tree.RunUntil(() => done || failed);

        Assert.False(failed);
        Assert.Equal(progress, reports);
        Assert.False(File.Exists(_tree.Local + "/updater/logo.mp4"));
        Assert.False(File.Exists(_tree.Local + "/downloadTemp"));
        var installed = _tree.ReadList(_tree.Local + "/Version.txt");
        // The comparison is case-sensitive, so the packaged list's upper-case digest must not end
        // up in the installed list.
        Assert.Equal(video.Md5, installed.m_LocalResourceInfos["quon/intro.mp4"].m_md5);
        Assert.Equal(video.Content, File.ReadAllBytes(_tree.Local + "/quon/intro.mp4"));
    }

    [Fact]
    public void UpdaterCopyTakesThePackagedListAndSkipsVideosRecordedAsCopied()
    {
        var logo = new ContentFile("updater/logo.mp4", UpdateTree.Bytes(11), "l");
        var script = new ContentFile("updater/main.lua", UpdateTree.Bytes(12), "m");
        UpdateTree.WriteList(_tree.Packaged + "/ResourceList.txt", 3, 7, [logo, script]);
        // Both files exist in the package, so the script's absence afterwards is a choice of the
        // copy and not a missing source.
        foreach (var file in new[] { logo, script })
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_tree.Packaged + "/" + file.Name)!);
            File.WriteAllBytes(_tree.Packaged + "/" + file.Name, file.Content);
        }
        _tree.Man.InitData(null, null);

        void Copy()
        {
            // Loads the version state again, so the second call behaves like a new start over the
            // files the first one left.
            Versions.InitVersionInfo();
            bool done = false;
            Versions.CheckInnerAndLocalResourceCallBack(ok => done = ok, () => Assert.Fail("copy failed"));
            _tree.RunUntil(() => done);
        }

        Copy();
        Assert.Equal(logo.Content, File.ReadAllBytes(_tree.Local + "/updater/logo.mp4"));
        Assert.False(File.Exists(_tree.Local + "/updater/main.lua"));
        // The record outlives this copy, and the next start depends on it to skip the video.
        Assert.Equal("updater/logo.mp4\t" + logo.Md5 + Environment.NewLine, File.ReadAllText(_tree.Local + "/downloadTemp"));
        Assert.True(File.Exists(_tree.Local + "/ResourceList.txt"));

        // Recorded as copied: the second start copies only the list again and leaves the video alone.
        File.WriteAllBytes(_tree.Local + "/updater/logo.mp4", [1]);
        Copy();
        Assert.Equal([1], File.ReadAllBytes(_tree.Local + "/updater/logo.mp4"));
    }

    [Fact]
    public void APackagedCopyOverAMalformedInstalledListFailsWithOneCallback()
    {
        var video = new ContentFile("quon/intro.mp4", UpdateTree.Bytes(7), "v");
        UpdateTree.WriteList(_tree.Packaged + "/ResourceList.txt", 3, 7, [video]);
        UpdateTree.WriteList(_tree.Local + "/Version.txt", 3, 7, [video]);
        // Both lists name the same video, so this extra three-field line is the only thing that
        // can make the copy fail.
        File.AppendAllText(_tree.Local + "/Version.txt", "1\t7\t3" + Environment.NewLine);
        _tree.Man.InitData(null, null);
        Versions.InitVersionInfo();
        int done = 0;
        int failed = 0;

        _tree.Man.InitInnerData(_ => done++, null, () => failed++);
        // Runs a fixed stretch instead of stopping at the first callback, so a second callback
        // would show in the counters.
        _tree.Driver.Run(10, 0.1f);

        Assert.Equal((0, 1), (done, failed));
        Assert.True(_tree.Log.Contains("InitInnerData: the packaged copy failed", EngineLogType.Error));
    }

    [Fact]
    public void ACopyThatKeepsFailingEndsWithTheCallersFailureCallback()
    {
        _tree.Man.SetMaxDownloadNum(1);
        bool failed = false;
        bool copied = false;

        // The file was never put in the package, so no attempt can succeed.
        Versions.CopyInnerFileToLocalFile("quon/missing.mp4", _ => copied = true, () => failed = true);
        _tree.RunUntil(() => failed || copied);

        Assert.True(failed);
        // With the limit set to 1 the error counter stands at 3 when the failure is reported. No
        // partial file and no record line may remain, or a later start could take the file as
        // done.
        Assert.Equal(3, _tree.Man.errotnum);
        Assert.False(File.Exists(_tree.Local + "/quon/missing.mp4"));
        Assert.False(File.Exists(_tree.UpdateRecord));
    }

    [Fact]
    public void InitCacheDeletesStaleDownloadsUntilAFolderIsMissing()
    {
        Versions.m_ServerVersionBase = List(Entry("quon/a.bin", 1, 1, "s"), Entry("morvak/c.bin", 1, 1, "s"),
            Entry("quon/kept.bin", 1, 1, "s"));
        // An empty local list puts the three server files into the download set.
        Versions.m_localResourceBase = new VersionBase();
        Versions.CulDownloadFilesInfo();
        Versions.m_IsNeedUpdate = true;
        _tree.PutLocal(new ContentFile("quon/a.bin", [1], ""), new ContentFile("quon/kept.bin", [2], ""),
            new ContentFile("morvak/c.bin", [3], ""));
        string stale = new string('9', 32);
        // The recorded digests differ from the server's, which makes a.bin and c.bin stale.
        // kept.bin has no record line and so stays.
        File.WriteAllText(_tree.UpdateRecord, "quon/a.bin\t" + stale + Environment.NewLine + "morvak/c.bin\t" + stale + Environment.NewLine);

        // Folders are handled in the order given and the work stops at the missing one, so the
        // stale file in "morvak" is never reached.
        _tree.Man.InitCache(["quon", "missing", "morvak"]);

        Assert.False(File.Exists(_tree.Local + "/quon/a.bin"));
        Assert.True(File.Exists(_tree.Local + "/quon/kept.bin"));
        Assert.True(File.Exists(_tree.Local + "/morvak/c.bin"));
    }
}
