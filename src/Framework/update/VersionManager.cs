using System.Globalization;
using Vantor;

namespace GameEngine;

/// <summary>
/// Decides whether the local content tree is up to date and which files the per-file update fetches. Holds the four
/// version lists (installed, server, packaged and on-disk), fetches the server's list, keeps the installed version in
/// the preferences, and computes the download set and its size per module. Owned by the per-file update manager;
/// the downloader and the update record are reached through the process-wide <see cref="BundleResourceDownloadMan"/>.
/// Main thread only; the steps that wait for a fetch or a frame-spread scan continue in callbacks on later frames.
/// This half holds the comparison; the on-disk list and the packaged copy are in VersionManager.OnDisk.cs.
/// </summary>
public partial class VersionManager
{
    /// <summary>Installed list: what the last completed update installed ("Version.txt").</summary>
    public VersionBase? m_LocalVersionBase;

    /// <summary>Server list: the update server's current list (local copy "ServerVersion.txt").</summary>
    public VersionBase? m_ServerVersionBase;

    /// <summary>Packaged list: the packaged content's "ResourceList.txt".</summary>
    public VersionBase? m_innerResourceBase;

    /// <summary>On-disk list: what the local tree actually holds ("ResourceList.txt" in the local tree).</summary>
    public VersionBase? m_localResourceBase;

    public bool m_IsNeedUpdate;

    /// <summary>Packaged root with a final "/".</summary>
    public string InnerResorucePath = "";

    /// <summary>Local root with a final "/".</summary>
    public string LocalResourcePath = "";

    public string m_localVersionPath = "";

    public string m_localServerVersionPath = "";

    /// <summary>Base address of the update server, ending with "/".</summary>
    public string m_ServerVersionDwUrl = "";

    /// <summary>The server version text: major, a point, minor.</summary>
    public string mCurrentVersionDir = "0.0";

    /// <summary>The copy record: files copied out of the packaged content.</summary>
    public VersionMd5Base m_localVersionMd5Base;

    /// <summary>The modules selected for download.</summary>
    public List<int>? CurrentDownloadModule = new() { 1 };

    /// <summary>Per-file retry budget; reaches the entries only through <see cref="InitVersionData"/>.</summary>
    public int m_MaxDownloadNum;

    /// <summary>Files to download: the server list's own entries (shared).</summary>
    public Dictionary<string, VersionUpdateInfo> m_NeedDownLoadFileDic = new();

    /// <summary>Independent copies of the same files, kept as the full set.</summary>
    public Dictionary<string, VersionUpdateInfo> m_NeedDownLoadAllFileDic = new();

    /// <summary>Bytes to download in the selected modules.</summary>
    public long m_ResourceAllSize;

    /// <summary>Bytes of the current module download set.</summary>
    public long m_RealCurrentSize;

    /// <summary>Receives the check's progress in percent.</summary>
    public Action<int>? m_ProgressAction;

    public VersionManager()
    {
        InitVersionData();
        m_localVersionMd5Base = new VersionMd5Base(ResourceLoaderConfig.LocalSrcPath + "/");
    }

    public string ServerVersionDWURL
    {
        get => m_ServerVersionDwUrl;
        set => m_ServerVersionDwUrl = value;
    }

    public string CurrentVersionDir
    {
        get => mCurrentVersionDir;
        set => mCurrentVersionDir = value;
    }

    public int MaxDownloadNum
    {
        get => m_MaxDownloadNum;
        set => m_MaxDownloadNum = value;
    }

    private static string LocalSrc => ResourceLoaderConfig.LocalSrcPath;

    private static string Seconds => Time.RealtimeSinceStartup.ToString(CultureInfo.InvariantCulture);

    /// <summary>All four lists become new empty ones; the installed and server lists take the current root,
    /// address and budget, which they copy into their entries when parsed.</summary>
    public void InitVersionData()
    {
        m_LocalVersionBase = NewRootedList();
        m_ServerVersionBase = NewRootedList();
        m_innerResourceBase = new VersionBase();
        m_localResourceBase = new VersionBase();
    }

    private VersionBase NewRootedList() => new()
    {
        ResourceRootPath = LocalSrc,
        UrlRootPath = m_ServerVersionDwUrl,
        MaxDownLoadCount = m_MaxDownloadNum,
    };

    // ---- the check ----

    /// <summary>
    /// Compares the installed content with the server's version <paramref name="serverVersion"/> ("major.minor"),
    /// fetching the server list when needed, and computes the download set. Exactly one of the two callbacks comes:
    /// <paramref name="onCheckComplete"/> once the set is known, <paramref name="failCallback"/> when the server list
    /// cannot be fetched or any step fails (a malformed list, a version text that is not numeric, a file that cannot be
    /// written), with the reason in the log.
    /// </summary>
    public bool CheckVersion(Action? onCheckComplete, string serverVersion, Action? failCallback, Action<int>? progressCallback)
    {
        var check = NewCheck(onCheckComplete, failCallback);
        check.Run(() => CheckVersion(check, serverVersion, progressCallback));
        return true;
    }

    internal static UpdateOutcome NewCheck(Action? onCheckComplete, Action? failCallback) =>
        new("CheckVersion: the version check", onCheckComplete, failCallback);

    internal void CheckVersion(UpdateOutcome check, string serverVersion, Action<int>? progressCallback)
    {
        m_ProgressAction = progressCallback;
        InitVersionData();
        if (ResourceLoaderConfig.EnableTestMode)
        {
            SetFakeProgress(60);
            SetDownloadInfo();
            SetFakeProgress(80);
            MakeLocalResourceListFile(check.Step<bool>(rebuilt =>
            {
                if (!rebuilt)
                {
                    FailForRebuild(check);
                    return;
                }

                SetFakeProgress(100);
                check.Succeed();
            }));
            return;
        }

        EngineLog.LogWarning("+++++++++CheckVersion Begin ServerVersion+++++++++: " + serverVersion);
        EngineLog.LogWarning("+++++++++CheckVersion Begin Time+++++++++: " + Seconds);
        CheckBigVersionUpdate(serverVersion);
        SetFakeProgress(40);
        EngineLog.LogWarning("+++++++++CheckVersion Begin Time1+++++++++: " + Seconds);
        bool hasInstalled = CheckLocalVersion();
        EngineLog.LogWarning("+++++++++CheckVersion Begin Time2+++++++++: " + Seconds);
        bool hasServerCopy = CheckServerLocalVersion();
        SetFakeProgress(50);
        EngineLog.LogWarning("+++++++++CheckVersion Begin Time3+++++++++: " + Seconds);
        string url = m_ServerVersionDwUrl + mCurrentVersionDir + "/Version.txt";

        if (!hasInstalled)
        {
            EngineLog.LogWarning("local version file no exist !! path : " + m_localVersionPath);
            FetchServerList(url, check, saved => AfterFetchWithoutInstalled(saved, check));
            return;
        }

        EngineLog.LogWarning("read local version file m_localVersionPath=====>" + m_localVersionPath);
        m_LocalVersionBase!.Load(m_localVersionPath, false);
        SetFakeProgress(60);
        string[] parts = serverVersion.Split('.');
        if (parts.Length != 2)
        {
            UseServerCopy(check);
            return;
        }
        int major = int.Parse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
        int minor = int.Parse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (m_LocalVersionBase.Version != major || m_LocalVersionBase.BranchVersion != minor)
        {
            Preferences.SetInt("ResVersion", m_LocalVersionBase.Version);
            Preferences.SetInt("ResBranchVersion", m_LocalVersionBase.BranchVersion);
            FetchServerList(url, check, saved => AfterFetchWithInstalled(saved, check));
        }
        else if (hasServerCopy)
        {
            FetchServerList(url, check, saved => AfterFetchWithInstalled(saved, check));
        }
        else
        {
            UseServerCopy(check);
        }
    }

    /// <summary>The server list's fetch: its saved copy goes on as a step of the check, a failed fetch ends it.</summary>
    private void FetchServerList(string url, UpdateOutcome check, Action<string> saved) =>
        OnLocalVersionByServerDownload(url, m_localServerVersionPath, check.Step(saved), check.Fail, true);

    /// <summary>After the rebuild of the on-disk list: a failed rebuild fails the check, else the check completes with
    /// the download set, reporting <paramref name="progress"/> before computing it.</summary>
    private void AfterRebuild(UpdateOutcome check, bool rebuilt, int progress)
    {
        if (!rebuilt)
        {
            FailForRebuild(check);
            return;
        }

        CompleteWithDownloadSet(check, progress);
    }

    private static void FailForRebuild(UpdateOutcome check)
    {
        EngineLog.LogError("CheckVersion: the version check failed: the on-disk list could not be rebuilt");
        check.Fail();
    }

    private void CompleteWithDownloadSet(UpdateOutcome check, int progress)
    {
        SetFakeProgress(progress);
        SetDownloadInfo();
        SetFakeProgress(100);
        check.Succeed();
    }

    /// <summary>No installed list: the packaged list becomes the starting on-disk list, then the tree is rescanned.</summary>
    private void AfterFetchWithoutInstalled(string savedPath, UpdateOutcome check)
    {
        SetFakeProgress(60);
        var server = m_ServerVersionBase ??= NewRootedList();
        server.Load(savedPath, false);
        string packagedPath = ResourceLoaderConfig.StreamingSrcPath + "/Version.txt";
        EngineLog.LogWarning("包 内置version 文件 位置 ==》 " + packagedPath);
        var packaged = new VersionBase();
        packaged.Load(packagedPath, true);
        if (packaged.GetResCount() == 0)
        {
            EngineLog.LogWarning("无内置包的时候需要check 本地目录资源生成version");
        }
        else
        {
            packaged.Version = server.Version;
            packaged.BranchVersion = server.BranchVersion;
            packaged.MakeTextVersion(LocalSrc + "/ResourceList.txt");
            EngineLog.LogWarning("包 内置version 文件生成后m_localVersionPath=====>" + m_localVersionPath);
        }
        MakeLocalResourceListFile(check.Step<bool>(rebuilt => AfterRebuild(check, rebuilt, 70)));
    }

    private void AfterFetchWithInstalled(string savedPath, UpdateOutcome check)
    {
        SetFakeProgress(70);
        (m_ServerVersionBase ??= NewRootedList()).Load(savedPath, false);
        MakeLocalResourceListFile(check.Step<bool>(rebuilt => AfterRebuild(check, rebuilt, 80)));
    }

    /// <summary>No fetch: the local copy of the server list decides (empty when there is none).</summary>
    private void UseServerCopy(UpdateOutcome check)
    {
        (m_ServerVersionBase ??= NewRootedList()).Load(m_localServerVersionPath, false);
        CompleteWithDownloadSet(check, 70);
    }

    /// <summary>A new major version on the server: the installed and on-disk lists (and a packaged list that is a
    /// plain file) are deleted, so the check compares the whole tree afresh.</summary>
    public void CheckBigVersionUpdate(string serverVersion)
    {
        EngineLog.LogWarning("CheckBigVersionUpdate:检查当前是否为大版本更新");
        string installedPath = LocalSrc + "/Version.txt";
        if (!File.Exists(installedPath))
        {
            return;
        }

        (m_LocalVersionBase ??= NewRootedList()).Load(installedPath, false);
        string[] parts = serverVersion.Split('.');
        // A non-numeric major is left to the check itself, which raises after its progress 60.
        if (parts.Length != 2 || !int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int major)
                              || m_LocalVersionBase.Version >= major)
        {
            return;
        }

        EngineLog.LogWarning("CheckBigVersionUpdate:开始进入大版本更新");
        PathUtility.EnsureNotExistFile(installedPath);
        PathUtility.EnsureNotExistFile(LocalSrc + "/ResourceList.txt");
        PathUtility.EnsureNotExistFile(ResourceLoaderConfig.StreamingSrcPath + "/Version.txt");
    }

    /// <summary>
    /// Fetches one file through the update manager (tag "-1"): on success <paramref name="action"/> gets the saved
    /// path; on failure "error msg : " and the failure text are logged and <paramref name="failCallback"/> is called.
    /// <paramref name="IsVersionText"/> marks the server-list fetch.
    /// </summary>
    public void OnLocalVersionByServerDownload(string url, string localPath, Action<string>? action, Action? failCallback,
        bool IsVersionText)
    {
        BundleResourceDownloadMan.Instance.StartDownloadFile(localPath, url, "-1", args =>
        {
            if (args == null)
            {
                EngineLog.LogWarning("OnLocalVersionByServerDownload callback nulll   ");
                return;
            }
            action?.Invoke(args.m_FullSavePath);
        }, failure =>
        {
            EngineLog.LogError("error msg : " + failure?.m_errMsg);
            failCallback?.Invoke();
        }, IsVersionText);
    }

    public void SetDownloadInfo()
    {
        CheckGameVersion();
        CulDownloadFilesInfo();
        CulDownloadFilesSize();
    }

    // ---- comparison, download set and sizes ----

    public void CheckGameVersion()
    {
        if (ResourceLoaderConfig.EnableTestMode)
        {
            m_IsNeedUpdate = false;
            return;
        }
        var onDisk = m_localResourceBase;
        var server = m_ServerVersionBase;
        if (onDisk == null || server == null)
        {
            return;
        }

        string savePath = LocalSrc + "/ResourceList.txt";
        onDisk.Load(savePath, false);
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "savePath {0}  m_localResourceBase   {1}", savePath,
            onDisk.GetResCount()));
        if (onDisk.Version != server.Version)
        {
            m_IsNeedUpdate = true;
            return;
        }
        if (onDisk.BranchVersion > server.BranchVersion)
        {
            m_IsNeedUpdate = false;
            return;
        }
        onDisk.Clear();
        if (LocalResourcePath.Length > 0)
        {
            onDisk.Load(LocalResourcePath + "ResourceList.txt", false);
        }

        if (onDisk.GetResCount() != server.GetResCount() || onDisk.TotalSize != server.TotalSize)
        {
            m_IsNeedUpdate = true;
            return;
        }
        var serverEntries = server.m_LocalResourceInfos;
        foreach (var (name, entry) in onDisk.m_LocalResourceInfos)
        {
            if (serverEntries.TryGetValue(name, out var serverEntry) && !SameIdentity(entry, serverEntry))
            {
                m_IsNeedUpdate = true;
                return;
            }
        }
        m_IsNeedUpdate = false;
    }

    public void CulDownloadFilesInfo()
    {
        var onDisk = m_localResourceBase;
        var server = m_ServerVersionBase;
        if (onDisk == null || server == null)
        {
            return;
        }

        m_NeedDownLoadFileDic.Clear();
        m_NeedDownLoadAllFileDic.Clear();
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "localVersionInfoDic count {0}    serverVersionInfoDic count {1}",
            onDisk.GetResCount(), server.GetResCount()));
        var onDiskEntries = onDisk.m_LocalResourceInfos;
        foreach (var (name, entry) in server.m_LocalResourceInfos)
        {
            // The module scheme's own lists are never fetched by the per-file update.
            if (name.EndsWith("filelist.txt", StringComparison.Ordinal))
            {
                continue;
            }

            if (onDiskEntries.TryGetValue(name, out var present) && SameIdentity(present, entry))
            {
                continue;
            }

            m_NeedDownLoadFileDic[name] = entry;
        }
        foreach (var (name, entry) in m_NeedDownLoadFileDic)
        {
            m_NeedDownLoadAllFileDic[name] = entry.Copy();
        }

        if (m_NeedDownLoadFileDic.Count == 0)
        {
            m_IsNeedUpdate = false;
        }
    }

    public void CulDownloadFilesSize()
    {
        m_ResourceAllSize = 0;
        if (m_NeedDownLoadFileDic.Count == 0)
        {
            return;
        }

        var modules = CurrentDownloadModule;
        if (modules != null && modules.Contains(0))
        {
            foreach (var entry in m_NeedDownLoadFileDic.Values)
            {
                m_ResourceAllSize += entry.m_Length;
            }

            return;
        }
        if (modules == null)
        {
            return;
        }

        foreach (var entry in m_NeedDownLoadFileDic.Values)
        {
            foreach (int module in modules)
            {
                if (module == entry.m_BranchPackage)
                {
                    m_ResourceAllSize += entry.m_Length;
                }
            }
        }
    }

    public bool GetIsNeedUpdate() => m_IsNeedUpdate;

    /// <summary>The live download set itself; scripts may change it.</summary>
    public Dictionary<string, VersionUpdateInfo> GetNeedDownLoadFileLst() => m_NeedDownLoadFileDic;

    /// <summary>The files of module <paramref name="subIndex"/> (0: every module) still to download; once the live
    /// set is empty, the full set less the files recorded as downloaded stands in for it.</summary>
    public Dictionary<string, VersionUpdateInfo> GetNeedDownLoadFileLstBySubIndex(int subIndex)
    {
        var need = ModuleSubset(m_NeedDownLoadFileDic, subIndex);
        var all = ModuleSubset(m_NeedDownLoadAllFileDic, subIndex);
        var result = new Dictionary<string, VersionUpdateInfo>(need);
        if (need.Count == 0 && all.Count > 0)
        {
            var record = ReadUpdateRecord();
            foreach (var (name, entry) in all)
            {
                if (!record.ContainsKey(name))
                {
                    result[name] = entry.Copy();
                }
            }
        }
        return result;
    }

    /// <summary>Copies of the selected modules' files still to download; sets <see cref="m_RealCurrentSize"/>.</summary>
    public Dictionary<string, VersionUpdateInfo> GetCurrentDownloadModuleFileInfo()
    {
        var current = SelectionSubset(m_NeedDownLoadFileDic);
        m_RealCurrentSize = SumLengths(current);
        var all = SelectionSubset(m_NeedDownLoadAllFileDic);
        if (current.Count == 0 && all.Count > 0)
        {
            var record = ReadUpdateRecord();
            var extra = new Dictionary<string, VersionUpdateInfo>();
            foreach (var (name, entry) in all)
            {
                if (!record.ContainsKey(name))
                {
                    extra[name] = entry;
                }
            }
            if (extra.Count > 0)
            {
                m_RealCurrentSize = SumLengths(extra);
            }

            foreach (var (name, entry) in extra)
            {
                current[name] = entry;
            }
        }
        return current;
    }

    public long GetRealDownloadSize() => m_RealCurrentSize;

    public long GetDownloadAllSize() => m_ResourceAllSize;

    public int GetUpdateResourceAllCount() => m_NeedDownLoadFileDic.Count;

    /// <summary>The load type of a listed file (relative to the content root); -1 when it is not listed.</summary>
    public int GetLoadType(string resourcePath)
    {
        var onDisk = m_localResourceBase;
        if (onDisk == null)
        {
            EngineLog.Log("1 获取的该资源不在存储位置中  --path > " + resourcePath);
            return -1;
        }
        if (onDisk.GetResCount() == 0)
        {
            var installed = m_LocalVersionBase ??= NewRootedList();
            string installedPath = LocalSrc + "/Version.txt";
            if (installed.GetResCount() == 0 && File.Exists(installedPath))
            {
                installed.Load(installedPath, false);
            }

            if (installed.GetResCount() == 0)
            {
                EngineLog.LogWarning("2 获取的该资源不在Version存储位置中  --path > " + resourcePath);
                return -1;
            }
            if (!installed.m_LocalResourceInfos.TryGetValue(resourcePath, out var listed))
            {
                EngineLog.LogWarning("4 获取的该资源不在Version存储位置中  --path > " + resourcePath);
                return -1;
            }
            return listed.m_loadType;
        }
        if (!onDisk.m_LocalResourceInfos.TryGetValue(resourcePath, out var entry))
        {
            EngineLog.LogWarning("获取的该资源不在存储位置中  --path > " + resourcePath);
            return -1;
        }
        return entry.m_loadType;
    }

    /// <summary>Every module number of the on-disk entries, as key and value; absent without entries.</summary>
    public Dictionary<int, int>? GetCurrentResourcePackages()
    {
        var onDisk = m_localResourceBase;
        if (onDisk == null)
        {
            EngineLog.LogWarning("1 获取的该资源分包类型 ");
            return null;
        }
        if (onDisk.GetResCount() == 0)
        {
            EngineLog.LogWarning("2 获取的该资源分包类型");
            return null;
        }
        var modules = new Dictionary<int, int>();
        foreach (var entry in onDisk.m_LocalResourceInfos.Values)
        {
            modules[entry.m_BranchPackage] = entry.m_BranchPackage;
        }

        return modules;
    }

    /// <summary>After a module's download: the download data is refreshed, then the installed and server lists are
    /// dropped until the next check.</summary>
    public void Clear()
    {
        EngineLog.LogWarning("Clear --- >  模块下载成功后清理数据和 刷新下载数据");
        SetDownloadInfo();
        m_LocalVersionBase?.Clear();
        m_LocalVersionBase = null;
        m_ServerVersionBase?.Clear();
        m_ServerVersionBase = null;
        m_IsNeedUpdate = false;
        m_ResourceAllSize = 0;
    }

    /// <summary>Reloads the server list from its local copy when there is one.</summary>
    public void Clean()
    {
        EngineLog.Log("start clean unused resource....");
        if (!CheckServerLocalVersion())
        {
            return;
        }

        var server = m_ServerVersionBase ??= NewRootedList();
        server.Clear();
        server.Load(m_localServerVersionPath, false);
    }

    // ---- helpers ----

    private bool CompareMd5(VersionUpdateInfo? local, VersionUpdateInfo? server)
    {
        if (local == null || server == null)
        {
            EngineLog.LogError("resoruce bundle CompareMd5 error null == localVersion || null == serverVersion");
            return false;
        }
        return string.Equals(local.m_hashCode, server.m_hashCode, StringComparison.Ordinal);
    }

    private bool SameIdentity(VersionUpdateInfo local, VersionUpdateInfo server) => CompareMd5(local, server);

    private void SetFakeProgress(int value) => m_ProgressAction?.Invoke(value);

    private bool CheckLocalVersion()
    {
        m_localVersionPath = LocalSrc + "/Version.txt";
        EngineLog.LogWarning("local file path fileInfo path  == > " + Path.GetFullPath(m_localVersionPath) + "time: " + Seconds);
        return File.Exists(m_localVersionPath);
    }

    private bool CheckServerLocalVersion()
    {
        m_localServerVersionPath = LocalSrc + "/ServerVersion.txt";
        EngineLog.LogWarning("server file path fileInfo path  == > " + Path.GetFullPath(m_localServerVersionPath) + "time: " + Seconds);
        return File.Exists(m_localServerVersionPath);
    }

    /// <summary>The update record as it is on disk now: a record file that is gone (deleted by the install) reads as
    /// empty rather than as the entries of an earlier read.</summary>
    internal static Dictionary<string, VersionUpdateInfo> ReadUpdateRecord()
    {
        var record = BundleResourceDownloadMan.Instance.m_VersionMd5Base;
        return ReadRecord(record);
    }

    internal static Dictionary<string, VersionUpdateInfo> ReadRecord(VersionMd5Base record)
    {
        if (File.Exists(record.tmpDownloadFile))
        {
            record.ReaderBundleMd5Info();
        }
        else
        {
            record.GetResFileVersionMd5Infos().Clear();
        }

        return record.GetResFileVersionMd5Infos();
    }

    private static Dictionary<string, VersionUpdateInfo> ModuleSubset(Dictionary<string, VersionUpdateInfo> map, int module)
    {
        if (module == 0)
        {
            return map;
        }

        var subset = new Dictionary<string, VersionUpdateInfo>();
        foreach (var (name, entry) in map)
        {
            if (entry.m_BranchPackage == module)
            {
                subset[name] = entry;
            }
        }
        return subset;
    }

    private Dictionary<string, VersionUpdateInfo> SelectionSubset(Dictionary<string, VersionUpdateInfo>? map)
    {
        var subset = new Dictionary<string, VersionUpdateInfo>();
        var modules = CurrentDownloadModule;
        if (map == null || modules == null)
        {
            return subset;
        }

        foreach (var (name, entry) in map)
        {
            if (modules.Contains(entry.m_BranchPackage))
            {
                subset[name] = entry.Copy();
            }
        }
        return subset;
    }

    private static long SumLengths(Dictionary<string, VersionUpdateInfo> map)
    {
        long sum = 0;
        foreach (var entry in map.Values)
        {
            sum += entry.m_Length;
        }

        return sum;
    }
}
