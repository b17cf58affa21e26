using System.Collections;
using System.Globalization;
using Vantor;

namespace GameEngine;

/// <summary>
/// The on-disk list and the packaged copy: rebuilding "ResourceList.txt" from a walk over the game and shared
/// folders (trusting the installed list, or computing digests spread over frames), copying packaged video and
/// updater files whose digests differ, and merging the packaged list and the copy record into the lists.
/// </summary>
public partial class VersionManager
{
    /// <summary>The folders below the local tree that a rebuild walks.</summary>
    private static readonly string[] ScannedFolders = ["common_by_kvb", "quon", "morvak"];

    /// <summary>The digest rebuild spreads its files over about this many frames.</summary>
    private const int DigestScanFrames = 150;

    public void SetVersionPath(string innerPath, string localPath)
    {
        InnerResorucePath = innerPath;
        LocalResourcePath = localPath;
    }

    public void InitVersionInfo()
    {
        if (InnerResorucePath.Length > 0)
        {
            (m_innerResourceBase ??= new VersionBase()).Load(InnerResorucePath + "ResourceList.txt", true);
        }

        if (LocalResourcePath.Length > 0)
        {
            (m_localResourceBase ??= new VersionBase()).Load(LocalResourcePath + "ResourceList.txt", false);
        }
    }

    // ---- rebuild ----

    /// <summary>Rebuilds the on-disk list from the local tree and writes it; <paramref name="finishedCallBack"/>(true)
    /// when done, frames later when digests have to be computed. A rebuild that fails (a malformed list, a file that
    /// cannot be read or written) is logged and reported once as <paramref name="finishedCallBack"/>(false).</summary>
    public void MakeLocalResourceListFile(Action<bool>? finishedCallBack)
    {
        var rebuild = new UpdateOutcome("MakeLocalResourceListFile: the rebuild of ResourceList.txt",
            () => finishedCallBack?.Invoke(true), () => finishedCallBack?.Invoke(false));
        rebuild.Run(() => StartRebuild(rebuild));
    }

    private void StartRebuild(UpdateOutcome rebuild)
    {
        var onDisk = m_localResourceBase ??= new VersionBase();
        onDisk.Clear();
        string listPath = LocalSrc + "/ResourceList.txt";
        if (File.Exists(listPath))
        {
            onDisk.Load(listPath, false);
        }
        else
        {
            onDisk.Load(ResourceLoaderConfig.StreamingSrcPath + "/Version.txt", true);
        }

        var installed = m_LocalVersionBase ??= NewRootedList();
        installed.Clear();
        string installedPath = LocalSrc + "/Version.txt";
        if (File.Exists(installedPath))
        {
            installed.Load(installedPath, false);
        }

        var files = CollectScannedFiles();
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "LoadAfterTask localResourceCount {0}", onDisk.GetResCount()));
        if (installed.GetResCount() > 0)
        {
            EngineLog.LogWarning("DirAfterTask 本地Version.txt存在：");
            CheckVersionFileMakeTask(files, rebuild);
        }
        else
        {
            EngineLog.LogWarning("DirAfterTask 本地Version.txt不存在：");
            UpdateRoutines.Start(rebuild.Steps(CheckVersionFileMd5(files, rebuild)), "MakeLocalResourceListFile");
        }
    }

    /// <summary>Fast rebuild: the installed list's data for every listed file, no digests.</summary>
    private void CheckVersionFileMakeTask(List<string> files, UpdateOutcome rebuild)
    {
        var onDisk = m_localResourceBase!;
        var installed = m_LocalVersionBase!;
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "CheckVersionFileMakeTask localResourceCount1 = > {0}",
            onDisk.GetResCount()));
        var record = ReadUpdateRecord();
        long total = 0;
        foreach (string file in files)
        {
            if (IsExcluded(file, digestWalk: false))
            {
                continue;
            }

            string name = LocalRootNames.Of(file);
            if (installed.m_LocalResourceInfos.TryGetValue(name, out var listed))
            {
                var entry = DerivedEntry(name, listed, listed.m_md5, loadType: 1);
                total += entry.m_Length;
                onDisk.m_LocalResourceInfos[name] = entry;
            }
            else
            {
                total += TakeFinishedDownload(onDisk, name, record);
            }
        }
        if (files.Count > 0)
        {
            EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "CheckVersionFileMakeTask localResourceCount2 = > {0}",
                onDisk.GetResCount()));
        }

        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "CheckVersionFileMakeTask localResourceCount3 = > {0}",
            onDisk.GetResCount()));
        onDisk.Version = installed.Version;
        onDisk.BranchVersion = installed.BranchVersion;
        onDisk.TotalSize = total;
        onDisk.MakeTextVersion(LocalSrc + "/ResourceList.txt");
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture,
            "CheckVersionFileMakeTask 生成本地ResourceList文件 完成m_localResourceBase -- > Count{0}", onDisk.GetResCount()));
        rebuild.Succeed();
    }

    /// <summary>Digest rebuild: every collected file is hashed (unless the update record has its digest), about
    /// 1/150 of them per frame so that a large tree does not freeze a frame.</summary>
    private IEnumerator CheckVersionFileMd5(List<string> files, UpdateOutcome rebuild)
    {
        EngineLog.LogWarning("CheckVersionFileMd5:->fileInfo Length" + files.Count.ToString(CultureInfo.InvariantCulture));
        int step = files.Count / DigestScanFrames;
        long total = 0;
        var record = ReadUpdateRecord();
        int counter = 0;
        foreach (string file in files)
        {
            if (counter > step)
            {
                yield return null;
                counter = 0;
            }
            else
            {
                counter++;
            }
            // The list may have been replaced by a newer check while this routine waited.
            var onDisk = m_localResourceBase ??= new VersionBase();
            if (IsExcluded(file, digestWalk: true))
            {
                continue;
            }

            string name = LocalRootNames.Of(file);
            if (onDisk.m_LocalResourceInfos.TryGetValue(name, out var old))
            {
                string digest = record.TryGetValue(name, out var recorded) && recorded.m_md5 != null
                    ? recorded.m_md5
                    : DownloaderDef.GetMD5HashFromFile(file);
                var entry = DerivedEntry(name, old, digest, loadType: 0);
                total += entry.m_Length;
                onDisk.m_LocalResourceInfos[name] = entry;
            }
            else
            {
                total += TakeFinishedDownload(onDisk, name, record);
            }
        }
        yield return null;
        var list = m_localResourceBase ??= new VersionBase();
        var installed = m_LocalVersionBase;
        list.Version = installed?.Version ?? 0;
        list.BranchVersion = installed?.BranchVersion ?? 0;
        list.TotalSize = total;
        list.MakeTextVersion(LocalSrc + "/ResourceList.txt");
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture,
            "CheckVersionFileMd5 local not exist version文件 生成本地ResourceList文件 完成m_localResourceBase -- > Count {0}", list.GetResCount()));
        rebuild.Succeed();
    }

    /// <summary>A file the lists do not know but the update record has finished with the server's digest: the server
    /// entry describes it. Returns the bytes it adds to the list's total (0 when it is not taken).</summary>
    private long TakeFinishedDownload(VersionBase onDisk, string name, Dictionary<string, VersionUpdateInfo> record)
    {
        var server = m_ServerVersionBase;
        if (server != null && server.m_LocalResourceInfos.TryGetValue(name, out var serverEntry)
                           && record.TryGetValue(name, out var recorded)
                           && string.Equals(serverEntry.m_md5, recorded.m_md5, StringComparison.Ordinal))
        {
            onDisk.m_LocalResourceInfos[name] = serverEntry.Copy();
            return serverEntry.m_Length;
        }

        return 0;
    }

    private static VersionUpdateInfo DerivedEntry(string name, VersionUpdateInfo source, string? digest, int loadType) => new()
    {
        m_ResourceName = name,
        m_md5 = digest,
        m_Length = source.m_Length,
        m_BranchVersion = source.m_BranchVersion,
        m_BranchPackage = source.m_BranchPackage,
        m_hashCode = source.m_hashCode,
        m_offset = source.m_offset,
        m_loadType = loadType,
    };

    private static List<string> CollectScannedFiles()
    {
        var files = new List<string>();
        foreach (string folder in ScannedFolders)
        {
            string path = LocalSrc + "/" + folder;
            if (Directory.Exists(path))
            {
                files.AddRange(Directory.GetFiles(path, "*", SearchOption.AllDirectories));
            }
        }
        return files;
    }

    private static bool IsExcluded(string fullPath, bool digestWalk)
    {
        string path = fullPath.Replace('\\', '/');
        if (path.EndsWith("ResourceList.txt", StringComparison.Ordinal) || path.EndsWith("Version.txt", StringComparison.Ordinal)
                                                                         || path.Contains("/ResCache", StringComparison.Ordinal))
        {
            return true;
        }

        return digestWalk && (path.Contains("/downloadTemp", StringComparison.Ordinal)
                              || path.Contains("/fileDownloadTemp", StringComparison.Ordinal));
    }

    // ---- packaged copy ----

    /// <summary>Copies the packaged video files whose digests differ, then rebuilds the on-disk list;
    /// <paramref name="callback"/>(true) at the end. A copy that fails for good, or any step that fails (a malformed list,
    /// a file that cannot be written), ends it with one call of <paramref name="failCallback"/> instead.</summary>
    public void InitInnerData(Action<bool>? callback, Action<long, long, long>? copyProgress, Action? failCallback)
    {
        var copy = new UpdateOutcome("InitInnerData: the packaged copy", () => callback?.Invoke(true), failCallback);
        copy.Run(() =>
        {
            if (ResourceLoaderConfig.EnableTestMode)
            {
                RebuildThenEnd(copy);
                return;
            }
            var onDisk = m_localResourceBase ??= new VersionBase();
            if (onDisk.Version == 0 && onDisk.GetResCount() == 0)
            {
                CopyOtherResStream(copyProgress, copy, () => RebuildThenEnd(copy));
            }
            else if (IsOnDiskNewerThanPackaged())
            {
                RebuildThenEnd(copy);
            }
            else
            {
                CopyOtherResStream(copyProgress, copy, () =>
                {
                    UpdateLocalResource();
                    RebuildThenEnd(copy);
                });
            }
        });
    }

    /// <summary>Copies the packaged updater files whose digests differ, then rebuilds; <paramref name="finishedCallback"/>(true),
    /// or one call of <paramref name="failCallback"/> when a copy or a step fails.</summary>
    public void CheckInnerAndLocalResourceCallBack(Action<bool>? finishedCallback, Action? failCallback)
    {
        var copy = new UpdateOutcome("CheckInnerAndLocalResourceCallBack: the updater copy", () => finishedCallback?.Invoke(true),
            failCallback);
        copy.Run(() =>
        {
            if (ResourceLoaderConfig.EnableTestMode)
            {
                RebuildThenEnd(copy);
                return;
            }
            UpdaterCopy(copy, () => RebuildThenEnd(copy));
        });
    }

    /// <summary>Copies the packaged updater files whose digests differ, without the rebuild; <paramref name="successCallBack"/>(true),
    /// or one call of <paramref name="failCallback"/> when a copy or a step fails.</summary>
    public bool CheckInnerAndLocalResource(Action<bool>? successCallBack, Action? failCallback)
    {
        var copy = new UpdateOutcome("CheckInnerAndLocalResource: the updater copy", () => successCallBack?.Invoke(true), failCallback);
        copy.Run(() => UpdaterCopy(copy, copy.Succeed));
        return true;
    }

    private void RebuildThenEnd(UpdateOutcome copy) =>
        MakeLocalResourceListFile(copy.Step<bool>(rebuilt =>
        {
            if (rebuilt)
            {
                copy.Succeed();
            }
            else
            {
                copy.Fail();
            }
        }));

    private void UpdaterCopy(UpdateOutcome copy, Action done)
    {
        var onDisk = m_localResourceBase ??= new VersionBase();
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture,
            "CheckInnerAndLocalResource Version--- > {0} m_localResourceBase.GetVersionUpdateInfos().Count {1}", onDisk.Version,
            onDisk.GetResCount()));
        if (onDisk.Version == 0 && onDisk.GetResCount() == 0)
        {
            CopyResStream(copy, done);
        }
        else if (IsOnDiskNewerThanPackaged())
        {
            done();
        }
        else
        {
            CopyResStream(copy, () =>
            {
                UpdateLocalResource();
                done();
            });
        }
    }

    /// <summary>Copies one packaged file into the local tree (tag "-1", no digest check); <paramref name="callback"/>
    /// gets the saved path.</summary>
    public void CopyInnerFileToLocalFile(string file, Action<string>? callback, Action? failCallback) =>
        OnLocalVersionByServerDownload(ResourceLoaderConfig.StreamingSrcPath + "/" + file, LocalSrc + "/" + file, callback,
            failCallback, false);

    /// <summary>The video copy: packaged ".mp4" files outside "updater"; the records are merged into the installed list.</summary>
    private void CopyOtherResStream(Action<long, long, long>? copyProgress, UpdateOutcome copy, Action done)
    {
        copyProgress?.Invoke(0, 100, 1000);
        ReloadInstalled();
        var entries = CopySet(updater: false);
        long count = entries.Count;
        if (File.Exists(m_localVersionMd5Base.tmpDownloadFile))
        {
            m_localVersionMd5Base.ReaderBundleMd5Info();
        }

        long finished = 0;
        // One completion serves every copy of the batch: the update manager calls the most recent request's handler.
        void Completed(string savedPath)
        {
            finished++;
            copyProgress?.Invoke(finished, count, 1000);
            RecordCopy(savedPath);
            if (finished != count)
            {
                return;
            }

            CopyInnerToResMakeVersion();
            done();
        }
        var toCopy = new List<string>();
        foreach (var entry in entries)
        {
            if (HasLocalDigest(entry))
            {
                count--;
            }
            else
            {
                toCopy.Add(entry.m_ResourceName!);
            }
        }
        if (count == 0)
        {
            copyProgress?.Invoke(100, 100, 1000);
            done();
            return;
        }
        foreach (string name in toCopy)
        {
            CopyInnerFileToLocalFile(name, copy.Step<string>(Completed), copy.Fail);
        }
    }

    /// <summary>The updater copy: the packaged "ResourceList.txt" and the packaged ".mp4" files of "updater".</summary>
    private void CopyResStream(UpdateOutcome copy, Action done)
    {
        ReloadInstalled();
        var entries = CopySet(updater: true);
        int count = 1 + entries.Count;
        int finished = 0;
        void Completed(string savedPath)
        {
            finished++;
            RecordCopy(savedPath);
            if (finished != count)
            {
                return;
            }

            EngineLog.LogWarning(LocalRootNames.Of(savedPath).Contains("ResourceList.txt", StringComparison.Ordinal)
                ? "copy resourceVersionPath successcallback "
                : "copy version successCallback ");
            done();
        }
        var toCopy = new List<string> { "ResourceList.txt" };
        if (File.Exists(m_localVersionMd5Base.tmpDownloadFile))
        {
            m_localVersionMd5Base.ReaderBundleMd5Info();
        }

        foreach (var entry in entries)
        {
            if (HasLocalDigest(entry))
            {
                count--;
            }
            else
            {
                toCopy.Add(entry.m_ResourceName!);
            }
        }
        foreach (string name in toCopy)
        {
            CopyInnerFileToLocalFile(name, copy.Step<string>(Completed), copy.Fail);
        }
    }

    private List<VersionUpdateInfo> CopySet(bool updater)
    {
        var set = new List<VersionUpdateInfo>();
        var packaged = m_innerResourceBase;
        if (packaged == null)
        {
            return set;
        }

        foreach (var (name, entry) in packaged.m_LocalResourceInfos)
        {
            if (name.EndsWith(".mp4", StringComparison.OrdinalIgnoreCase)
                && name.StartsWith("updater", StringComparison.Ordinal) == updater)
            {
                set.Add(entry);
            }
        }
        return set;
    }

    private void ReloadInstalled()
    {
        var installed = m_LocalVersionBase ??= NewRootedList();
        installed.Load(LocalSrc + "/Version.txt", false);
    }

    /// <summary>Whether the local tree already has this packaged file's content: the installed list's digest, else the
    /// copy record's, compared with the packaged digest lower-cased.</summary>
    private bool HasLocalDigest(VersionUpdateInfo packagedEntry)
    {
        string name = packagedEntry.m_ResourceName!;
        string local;
        if (m_LocalVersionBase != null && m_LocalVersionBase.m_LocalResourceInfos.TryGetValue(name, out var installed))
        {
            local = installed.m_md5 ?? "";
        }
        else if (m_localVersionMd5Base.GetResFileVersionMd5Infos().TryGetValue(name, out var copied))
        {
            local = copied.m_md5 ?? "";
        }
        else
        {
            local = "";
        }

        return string.Equals(packagedEntry.m_md5?.ToLowerInvariant() ?? "", local, StringComparison.Ordinal);
    }

    private void RecordCopy(string savedPath)
    {
        string name = LocalRootNames.Of(savedPath);
        if (name.Contains("ResourceList.txt", StringComparison.Ordinal))
        {
            return;
        }

        string? digest = null;
        // Lower-cased like every digest compared with: an upper-case packaged digest would never match it again.
        if (m_innerResourceBase != null && m_innerResourceBase.m_LocalResourceInfos.TryGetValue(name, out var packaged))
        {
            digest = packaged.m_md5?.ToLowerInvariant();
        }

        m_localVersionMd5Base.WriterBundleMd5Info(name + "\t" + digest);
    }

    private bool IsOnDiskNewerThanPackaged()
    {
        var onDisk = m_localResourceBase;
        var packaged = m_innerResourceBase;
        if (onDisk == null || packaged == null || onDisk.GetResCount() == 0 || packaged.GetResCount() == 0)
        {
            return false;
        }

        return packaged.Version < onDisk.Version
               || (packaged.Version == onDisk.Version && packaged.BranchVersion < onDisk.BranchVersion);
    }

    /// <summary>Merges the copy record into the installed list, writes it and deletes the record.</summary>
    public void CopyInnerToResMakeVersion()
    {
        string recordPath = m_localVersionMd5Base.tmpDownloadFile;
        if (!File.Exists(recordPath))
        {
            return;
        }

        m_localVersionMd5Base.ReaderBundleMd5Info();
        var installed = m_LocalVersionBase ??= NewRootedList();
        installed.Clear();
        string installedPath = LocalSrc + "/Version.txt";
        if (File.Exists(installedPath))
        {
            installed.Load(installedPath, false);
            foreach (var (name, recorded) in m_localVersionMd5Base.GetResFileVersionMd5Infos())
            {
                if (installed.m_LocalResourceInfos.TryGetValue(name, out var listed))
                {
                    listed.m_loadType = 1;
                    listed.m_md5 = recorded.m_md5;
                    installed.m_LocalResourceInfos[name] = listed.Copy();
                }
                else
                {
                    installed.m_LocalResourceInfos[name] = recorded.Copy();
                }
            }
        }
        else
        {
            foreach (var (name, recorded) in m_localVersionMd5Base.GetResFileVersionMd5Infos())
            {
                installed.m_LocalResourceInfos[name] = recorded.Copy();
            }
        }
        EngineLog.LogWarning("CopyInnerToResMakeVersion 生成Version.txt:" + installedPath);
        installed.MakeTextVersion(installedPath);
        PathUtility.EnsureNotExistFile(recordPath);
    }

    /// <summary>Merges the packaged list into the on-disk list (entries shared with the packaged list) and writes it.</summary>
    public void UpdateLocalResource()
    {
        var onDisk = m_localResourceBase;
        var packaged = m_innerResourceBase;
        if (onDisk == null || packaged == null || onDisk.GetResCount() == 0 || packaged.GetResCount() == 0)
        {
            return;
        }

        foreach (var (name, entry) in packaged.m_LocalResourceInfos)
        {
            if (onDisk.m_LocalResourceInfos.TryGetValue(name, out var present))
            {
                if (!CompareMd5(present, entry))
                {
                    onDisk.m_LocalResourceInfos[name] = entry;
                }

                onDisk.m_LocalResourceInfos[name].m_loadType = 0;
            }
            else
            {
                entry.m_loadType = 1;
                onDisk.m_LocalResourceInfos[name] = entry;
            }
        }
        long total = 0;
        foreach (var entry in onDisk.m_LocalResourceInfos.Values)
        {
            total += entry.m_Length;
        }

        onDisk.TotalSize = total;
        onDisk.Version = packaged.Version;
        onDisk.BranchVersion = packaged.BranchVersion;
        onDisk.MakeTextVersion(LocalSrc + "/ResourceList.txt");
    }

    /// <summary>MD5 of a file as 32 lower-case hex digits; a missing file logs the error and gives the empty text.</summary>
    public static string GetFileMD5(string filePath)
    {
        string path = filePath.Replace('\\', '/');
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (FileNotFoundException e)
        {
            EngineLog.LogError(e.Message);
            return "";
        }
        return DownloaderDef.GetMD5HashFromBytes(data);
    }

}
