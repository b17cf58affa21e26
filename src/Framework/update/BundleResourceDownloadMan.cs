using System.Globalization;
using UnusedInVesk;
using Vantor;
using Vantor.Networking;
using static DownloaderDef;

namespace GameEngine;

/// <summary>
/// The per-file content update that the updater scripts drive: the server's address and version, the version check
/// with progress, the download of the selected modules' changed files through its <see cref="TovuDownloader"/> with
/// a retry budget per file, progress and speed every half second, the update record of finished files, the check of
/// the downloaded files, and the install (in BundleResourceDownloadMan.Install.cs). Downloads go straight to their
/// places in the local tree, each through the downloader's temporary file, so a file is either the old or the
/// complete new one; the version lists change only in the install. Main thread only; the launcher ticks
/// <see cref="Update"/> every frame.
/// </summary>
public partial class BundleResourceDownloadMan : Singleton<BundleResourceDownloadMan>
{
    /// <summary>Tag of a request that carries no digest.</summary>
    private const string NoDigestTag = "-1";

    public TovuDownloader? m_TovuDownloader;

    /// <summary>Successful content downloads since the last clear.</summary>
    public int m_UpdateSuccessCount;

    public long m_CurrentUpdateDataLength;

    public long m_CurUpdateCompressedLength;

    /// <summary>Success handler of the most recent request: one slot serves every report.</summary>
    public Action<DownloadArgs?>? m_SuccessAction;

    /// <summary>Failure handler of the most recent request: one slot serves every report.</summary>
    public Action<DownloadFailureArgs?>? m_FailureAction;

    public string WebModuleBaseUrl = "";

    public string ServerVesionNum = "";

    public VersionManager m_VersionManager;

    /// <summary>Downloads tracked since the last clear, by URL.</summary>
    public Dictionary<string, UpdateLengthData> m_NewUpdateLengthData;

    /// <summary>A deferred download check is waiting.</summary>
    public bool m_IsStartCheckTaskFinished;

    /// <summary>Progress of the running batch: done bytes, total bytes, bytes per second.</summary>
    public Action<long, long, long>? m_currentPrecessAction;

    public bool m_IsStartDownload;

    /// <summary>The update record: the persistent data folder + "/downloadTemp".</summary>
    public VersionMd5Base m_VersionMd5Base = null!;

    public List<TaskInfo> m_TaskDoingInfoLst = new();

    /// <summary>Serial id of the server-list fetch.</summary>
    public int m_VesionSerialId = -1;

    /// <summary>Bytes of the fetched server list.</summary>
    public long m_VesionFileSize;

    public Action<int>? m_ProgressAction;

    /// <summary>Game time of the last batch start or update report.</summary>
    public float lastUpdateTime;

    /// <summary>Retry budgets of the files that failed in this batch, by name.</summary>
    public Dictionary<string, VersionUpdateInfo> m_FailureDownloadInfo;

    public bool m_isOpenSilentDownload;

    public Action<string?, string?>? m_CheckDownloadAction;

    /// <summary>Game time accumulated towards the next half-second report.</summary>
    public float time;

    /// <summary>Real time of the first content request since start-up; never reset.</summary>
    public float starttime;

    public int startnum;

    public int Finishnum;

    public int errotnum;

    public SynchronizationContext? mainThreadSynContext;

    /// <summary>Target and address of the running server-list fetch: a restart by the stall watchdog queues it again
    /// under a new serial id, which its start report hands over to <see cref="m_VesionSerialId"/>.</summary>
    private (string Path, string Url)? _serverListFetch;

    /// <summary>Whether this manager has completed or rolled back an install that the last run left unfinished.</summary>
    private bool _installRecovered;

    /// <summary>Package names collected for "PackResMap.txt".</summary>
    public Dictionary<string, string> m_ResourcePackMap;

    /// <summary>A flag for the scripts.</summary>
    public static bool IsTestPackMap;

    public BundleResourceDownloadMan()
    {
        mainThreadSynContext = SynchronizationContext.Current;
        m_TovuDownloader = new TovuDownloader();
        m_NewUpdateLengthData = new Dictionary<string, UpdateLengthData>();
        m_FailureDownloadInfo = new Dictionary<string, VersionUpdateInfo>();
        m_ResourcePackMap = new Dictionary<string, string>();
        m_VersionManager = new VersionManager();
        InitDownload();
    }

    public bool IsStartDownload => m_IsStartDownload;

    public bool IsOpenSilentDownload => m_isOpenSilentDownload;

    private static string LocalSrc => ResourceLoaderConfig.LocalSrcPath;

    /// <summary>The full local root with '/' separators.</summary>
    private static string AbsoluteLocalRoot => Path.GetFullPath(LocalSrc).Replace('\\', '/');

    private static float RealNow => (float)Time.RealtimeSinceStartup;

    // ---- set-up ----

    public void InitDownload()
    {
        MAX_CHANNEL_COUNT_LIMIT = 80;
        SetDownloadManager();
        m_VersionMd5Base = new VersionMd5Base(Application.PersistentDataPath + "/");
    }

    /// <summary>Binds the four handlers to the downloader's events; each call binds them once more.</summary>
    public void SetDownloadManager()
    {
        if (m_TovuDownloader == null)
        {
            return;
        }

        m_TovuDownloader.OnDownloadStart += OnDownloadStart;
        m_TovuDownloader.OnDownloadUpdate += OnDownloadUpdate;
        m_TovuDownloader.OnDownloadSuccess += OnDownloadSuccess;
        m_TovuDownloader.OnDownloadFailure += OnDownloadFailure;
    }

    /// <summary>The update server's base address (ending with "/") and version text ("major.minor"); set before
    /// <see cref="CheckVersion"/>.</summary>
    public void InitWebUrl(string strBaseURL, string serVersionNum)
    {
        WebModuleBaseUrl = strBaseURL;
        ServerVesionNum = serVersionNum;
        m_VersionManager.CurrentVersionDir = serVersionNum;
        m_VersionManager.ServerVersionDWURL = strBaseURL;
        EngineLog.Log("Change Module Base URL to " + strBaseURL + " ......" + serVersionNum);
    }

    public void InitData(Action<bool>? callback, Action? failCallback)
    {
        m_VersionManager.SetVersionPath(ResourceLoaderConfig.StreamingSrcPath + "/", AbsoluteLocalRoot + "/");
        callback?.Invoke(true);
    }

    public void InitInnerData(Action<bool>? callback, Action<long, long, long>? copyProgress, Action? failCallback) =>
        m_VersionManager.InitInnerData(callback, copyProgress, failCallback);

    public void DeleteLocalResInfo(Action<bool>? callback) => callback?.Invoke(true);

    public void SetDownloadModule(List<int>? modules)
    {
        m_VersionManager.CurrentDownloadModule?.Clear();
        m_VersionManager.CurrentDownloadModule = modules;
    }

    public void SetMaxDownloadNum(int index) => m_VersionManager.MaxDownloadNum = index;

    public void SetIsOpenSilentDownload(bool isOpen)
    {
        m_isOpenSilentDownload = isOpen;
        EngineLog.Log("SetIsOpenSilentDownload --==> " + (isOpen ? "True" : "False"));
    }

    // ---- check and sizes ----

    /// <summary>Runs the version check (see <see cref="VersionManager.CheckVersion(Action, string, Action, Action{int})"/>):
    /// exactly one of <paramref name="onCheckComplete"/> and <paramref name="failCallback"/> comes, whatever step ends
    /// the check.</summary>
    public bool CheckVersion(Action? onCheckComplete, Action? failCallback, Action<int>? progressCallback)
    {
        var check = VersionManager.NewCheck(onCheckComplete, failCallback);
        check.Run(() =>
        {
            RecoverInstallOnce();
            CheckLocalResDirFile();
            m_ProgressAction = progressCallback;
            progressCallback?.Invoke(15);
            m_TovuDownloader?.RemoveAllDownloads();
            progressCallback?.Invoke(20);
            OnClearResourceDownloadData();
            progressCallback?.Invoke(30);
            m_VersionManager.CheckVersion(check, ServerVesionNum, progressCallback);
        });
        return true;
    }

    /// <summary>Deletes the downloader's temporary files (target + ".part") left below the local root by a run that ended
    /// during a download.</summary>
    private static void CheckLocalResDirFile()
    {
        string root = AbsoluteLocalRoot;
        if (!Directory.Exists(root))
        {
            return;
        }

        EngineLog.LogWarning("====CheckLocalResDirFile start===== " + RealNow.ToString(CultureInfo.InvariantCulture));
        string[] files = Directory.GetFiles(root, "*" + DownloadHandlerFile.PartialSuffix, SearchOption.AllDirectories);
        EngineLog.LogWarning("====CheckLocalResDirFile start1===== " + RealNow.ToString(CultureInfo.InvariantCulture));
        foreach (string file in files)
        {
            if (!File.Exists(file))
            {
                continue;
            }

            EngineLog.Log("删除本地local 中的 .download文件  " + file);
            File.Delete(file);
        }
        EngineLog.LogWarning("====CheckLocalResDirFile end===== " + RealNow.ToString(CultureInfo.InvariantCulture));
    }

    public bool GetIsNeedUpdate()
    {
        EngineLog.LogWarning("GetIsNeedUpdateGetIsNeedUpdate: " + RealNow.ToString(CultureInfo.InvariantCulture));
        return m_VersionManager.GetIsNeedUpdate();
    }

    public long GetCurrentUpdateAllSize()
    {
        EngineLog.LogWarning(string.Format(CultureInfo.InvariantCulture, "m_NeedDownLoadFileDic Count : ->{0}",
            m_VersionManager.m_NeedDownLoadFileDic.Count));
        return GetDownloadModuleSizeByModuleData(m_VersionManager.CurrentDownloadModule);
    }

    /// <summary>Bytes still to download in the given modules (each file once).</summary>
    public long GetDownloadModuleSizeByModuleData(List<int>? moduleLst)
    {
        if (moduleLst == null || moduleLst.Count == 0)
        {
            return 0;
        }

        var union = new Dictionary<string, VersionUpdateInfo>();
        foreach (int module in moduleLst)
        {
            foreach (var (name, entry) in m_VersionManager.GetNeedDownLoadFileLstBySubIndex(module))
            {
                union.TryAdd(name, entry);
            }
        }
        long sum = 0;
        foreach (var entry in union.Values)
        {
            sum += entry.m_Length;
        }

        return sum;
    }

    public bool CheckModuleDownloadByModuleData(List<int>? moduleLst)
    {
        if (moduleLst == null)
        {
            return false;
        }

        foreach (int module in moduleLst)
        {
            if (m_VersionManager.GetNeedDownLoadFileLstBySubIndex(module).Count > 0)
            {
                return true;
            }
        }
        return false;
    }

    public long GetAllSizeUpdateProgress() => m_VersionManager.m_ResourceAllSize;

    public long GetRealDownloadSize() => m_VersionManager.m_RealCurrentSize;

    public int GetLoadType(string resourcePath) => m_VersionManager.GetLoadType(resourcePath);

    public Dictionary<int, int>? GetCurrentResourcePackages() => m_VersionManager.GetCurrentResourcePackages();

    public void Clean() => m_VersionManager.Clean();

    // ---- downloads ----

    /// <summary>
    /// One request: <paramref name="downloadUri"/> into <paramref name="downloadPath"/>, checked against the digest
    /// <paramref name="tag"/> unless <paramref name="IsVersionText"/> or the tag is "-1". The handlers take the
    /// manager's single success and failure slots. The server-list fetch (<paramref name="IsVersionText"/>) first
    /// resets the downloader. A request that cannot be queued is reported to <paramref name="errorAction"/> at once.
    /// </summary>
    public void StartDownloadFile(string downloadPath, string downloadUri, string? tag, Action<DownloadArgs?>? successAction,
        Action<DownloadFailureArgs?>? errorAction, bool IsVersionText)
    {
        m_SuccessAction = successAction;
        m_FailureAction = errorAction;
        if (IsVersionText)
        {
            m_TovuDownloader?.Reset();
            // Until the new id is known, no report may be taken for the previous fetch's.
            m_VesionSerialId = -1;
            _serverListFetch = (downloadPath, downloadUri);
        }
        else if (starttime == 0)
        {
            starttime = RealNow;
        }
        bool checkDigest = !IsVersionText && tag != NoDigestTag;
        int id = m_TovuDownloader?.AddDownload(downloadPath, downloadUri, tag, checkDigest) ?? -1;
        if (IsVersionText)
        {
            m_VesionSerialId = id;
        }

        if (id == -1 && (IsVersionText || m_TovuDownloader == null))
        {
            // Nothing will report this request: tell its caller now instead of leaving it waiting.
            errorAction?.Invoke(new DownloadFailureArgs
            {
                m_FullSavePath = downloadPath,
                m_FullUrl = downloadUri,
                m_HashMD5 = tag,
                m_errMsg = m_TovuDownloader == null ? "no downloader" : "the download could not be queued",
            });
        }
    }

    /// <summary>Downloads the selected modules' files still to download; <paramref name="finish"/> once all have
    /// succeeded, <paramref name="error"/>(target, "DL_File_Error") when a file exhausts its retry budget.</summary>
    public void DownloadFiles(Action<long, long, long>? downloadProgress, Action? finish, Action<string?, string?>? error)
    {
        m_IsStartDownload = true;
        EngineLog.Log(string.Format(CultureInfo.InvariantCulture, "DownloadFiles m_IsStartDownload-- {0}", "True"));
        lastUpdateTime = (float)Time.ScaledTime;
        m_currentPrecessAction = downloadProgress;
        QueueBatch(m_VersionManager.GetCurrentDownloadModuleFileInfo(), finish, error);
    }

    /// <summary>Like <see cref="DownloadFiles"/> for the files of module <paramref name="subIndex"/> (0: all).</summary>
    public void DownloadFilesBySubIndex(int subIndex, Action<long, long, long>? downloadProgress, Action? finish,
        Action<string?, string?>? error)
    {
        m_IsStartDownload = true;
        lastUpdateTime = (float)Time.ScaledTime;
        m_currentPrecessAction = downloadProgress;
        QueueBatch(m_VersionManager.GetNeedDownLoadFileLstBySubIndex(subIndex), finish, error);
    }

    private void QueueBatch(Dictionary<string, VersionUpdateInfo> set, Action? finish, Action<string?, string?>? error)
    {
        string root = Path.GetFullPath(LocalSrc);
        var targets = new List<VersionUpdateInfo>(set.Count);
        foreach (var entry in set.Values)
        {
            if (entry == null)
            {
                continue;
            }
            // List names are checked when parsed; a target changed afterwards must still stay in the local tree.
            if (string.IsNullOrEmpty(entry.m_ResourcePath) || string.IsNullOrEmpty(entry.m_ResourceDownloadUrl)
                                                           || !ConfinedPath.IsInside(root, Path.GetFullPath(entry.m_ResourcePath)))
            {
                EngineLog.LogError("DownloadFiles: skipped a file whose target lies outside the local tree: " + entry.m_ResourcePath);
                continue;
            }
            targets.Add(entry);
        }
        int count = targets.Count;
        void Succeeded(DownloadArgs? args)
        {
            if (args == null || m_UpdateSuccessCount != count)
            {
                return;
            }

            m_IsStartDownload = false;
            finish?.Invoke();
        }
        void Failed(DownloadFailureArgs? args)
        {
            string? target = args?.m_FullSavePath;
            error?.Invoke(target, string.IsNullOrEmpty(target) ? args?.m_errMsg : nameof(Error_Type.DL_File_Error));
        }
        foreach (var entry in targets)
        {
            StartDownloadFile(entry.m_ResourcePath!, entry.m_ResourceDownloadUrl!, entry.m_md5, Succeeded, Failed, false);
        }
    }

    /// <summary>Checks the downloaded files of the selection: <paramref name="callback"/>(absent, absent) when all are
    /// good, else (path or name, reason) for the first bad one. While downloads are tracked the answer waits for
    /// them all to succeed.</summary>
    public void CheckDownloadFile(Action<string?, string?>? callback)
    {
        if (m_NewUpdateLengthData.Count > 0)
        {
            m_CheckDownloadAction = callback;
            m_IsStartCheckTaskFinished = true;
            return;
        }
        TaskFinishedCheckDownloadFile(callback);
    }

    private void TaskFinishedCheckDownloadFile(Action<string?, string?>? callback)
    {
        EngineLog.Log("[CheckDownloadFile] begin");
        var set = m_VersionManager.GetCurrentDownloadModuleFileInfo();
        if (set.Count > 0)
        {
            var record = VersionManager.ReadRecord(m_VersionMd5Base);
            foreach (var (name, entry) in set)
            {
                string path = LocalSrc + "/" + name;
                if (!File.Exists(path))
                {
                    EngineLog.Log("[CheckDownloadFile] " + path + " can't find!!!");
                    callback?.Invoke(path, "file can't find!!!");
                    return;
                }
                // A file without a record line was not fetched by an update: only its own digest can vouch for it.
                string? digest = record.TryGetValue(name, out var recorded)
                    ? recorded.m_md5
                    : DownloaderDef.GetMD5HashFromFile(path);
                if (!IsEqualsMD5(digest, entry.m_md5))
                {
                    EngineLog.Log("[CheckDownloadFile] " + name + " hash can't match!!!" + digest);
                    callback?.Invoke(name, "file hash can't match!!!");
                    return;
                }
            }
        }
        EngineLog.Log("[CheckDownloadFile] end");
        callback?.Invoke(null, null);
    }

    /// <summary>Queues one file; with a digest check unless <paramref name="IsVersionText"/>. -1 without downloader.</summary>
    public int AddDownload(string downloadPath, string downloadUri, string? tag, bool IsVersionText) =>
        m_TovuDownloader?.AddDownload(downloadPath, downloadUri, tag, !IsVersionText) ?? -1;

    public bool RemoveDownload(int serialId) => m_TovuDownloader?.RemoveDownload(serialId) ?? false;

    public int RemoveAllDownloads() => m_TovuDownloader?.RemoveAllDownloads() ?? 0;

    public int GetCurrentWaitingTaskCount() => m_TovuDownloader?.GetCurrentWaitingTaskCount() ?? 0;

    /// <summary>The downloader's speed in bytes per second; also runs its stall watchdog.</summary>
    public float GetCurrentDownloadSpeed() => m_TovuDownloader?.GetCurrentDownloadSpeed() ?? 0;

    /// <summary>Bytes of the files completed since the server-list fetch.</summary>
    public long GetCurUpdateLength() =>
        m_TovuDownloader == null ? 0 : (long)m_TovuDownloader.GetCurrentSumDownloadLength() - m_VesionFileSize;

    public void OnClearResourceDownloadData()
    {
        m_UpdateSuccessCount = 0;
        m_CurrentUpdateDataLength = 0;
        m_CurUpdateCompressedLength = 0;
        m_SuccessAction = null;
        m_FailureAction = null;
        m_currentPrecessAction = null;
        m_NewUpdateLengthData.Clear();
        m_FailureDownloadInfo.Clear();
        m_IsStartDownload = false;
    }

    public void OnClearUpdateData()
    {
        m_NewUpdateLengthData.Clear();
        m_UpdateSuccessCount = 0;
    }

    public void SetDownloadIsPaused(bool isPaused)
    {
    }

    public object? GetCurrentDoingDownloadTask() => null;

    public void RemoveCurrentDoingDownloadTask()
    {
    }

    public void AddCurrentDoingDownloadTask()
    {
    }

    public void StartDownLoad()
    {
    }

    /// <summary>True only when both digests are non-empty and equal.</summary>
    public static bool IsEqualsMD5(string? a, string? b) =>
        !string.IsNullOrEmpty(a) && !string.IsNullOrEmpty(b) && string.Equals(a, b, StringComparison.Ordinal);

    // ---- lifecycle ----

    /// <summary>Every frame: on game time, every half second, the batch progress and a deferred download check.</summary>
    public void Update()
    {
        RecoverInstallOnce();
        time += Time.DeltaTime;
        if (time < 0.5f)
        {
            return;
        }

        time = 0;
        if (m_IsStartDownload)
        {
            ReportBatchProgress();
            EngineLog.LogWarning("[DownLoad]SFE: " + startnum.ToString(CultureInfo.InvariantCulture) + ","
                                 + Finishnum.ToString(CultureInfo.InvariantCulture) + "," + errotnum.ToString(CultureInfo.InvariantCulture)
                                 + "," + m_UpdateSuccessCount.ToString(CultureInfo.InvariantCulture) + ","
                                 + (m_TovuDownloader?.GetCurrentDownloadingTaskCount() ?? 0).ToString(CultureInfo.InvariantCulture));
        }
        if (!m_IsStartCheckTaskFinished)
        {
            return;
        }

        foreach (var data in m_NewUpdateLengthData.Values)
        {
            if (!data.IsCulMd5)
            {
                EngineLog.LogWarning("[DnowLoad]IsCulMd5 = false:" + data.Name);
                return;
            }
        }
        m_IsStartCheckTaskFinished = false;
        var callback = m_CheckDownloadAction;
        m_CheckDownloadAction = null;
        callback?.Invoke(null, null);
        EngineLog.Log("全部文件下载完毕,用时:" + (RealNow - starttime).ToString(CultureInfo.InvariantCulture) + "S");
    }

    public void Shutdown()
    {
        if (m_TovuDownloader == null)
        {
            return;
        }

        m_TovuDownloader.RemoveAllDownloads();
        m_TovuDownloader.OnDownloadStart -= OnDownloadStart;
        m_TovuDownloader.OnDownloadUpdate -= OnDownloadUpdate;
        m_TovuDownloader.OnDownloadSuccess -= OnDownloadSuccess;
        m_TovuDownloader.OnDownloadFailure -= OnDownloadFailure;
        m_TovuDownloader = null;
    }

    public void DestoryDownload() => Shutdown();

    // ---- downloader events ----

    public void OnDownloadStart(DownloadArgs e)
    {
        if (_serverListFetch is { } fetch && fetch.Path == e.m_FullSavePath && fetch.Url == e.m_FullUrl)
        {
            m_VesionSerialId = e.m_DownloadSerialId;
        }

        if (e.m_DownloadSerialId == m_VesionSerialId)
        {
            return;
        }

        if (!m_NewUpdateLengthData.TryGetValue(e.m_FullUrl, out var data))
        {
            startnum++;
            string partial = e.m_FullSavePath + DownloadHandlerFile.PartialSuffix;
            long length = 0;
            if (e.m_FullSavePath.Length > 0 && File.Exists(partial))
            {
                length = new FileInfo(partial).Length;
            }

            m_NewUpdateLengthData[e.m_FullUrl] = new UpdateLengthData(e.m_FullUrl) { Length = length };
            return;
        }
        data.Length = (long)e.m_DownloadBytes;
        ReportBatchProgress();
    }

    public void OnDownloadUpdate(DownloadArgs e)
    {
        if (e.m_DownloadSerialId == m_VesionSerialId)
        {
            return;
        }

        lastUpdateTime = (float)Time.ScaledTime;
        if (m_NewUpdateLengthData.TryGetValue(e.m_FullUrl, out var data))
        {
            data.Length = (long)e.m_DownloadBytes;
        }
    }

    public void OnDownloadSuccess(DownloadArgs e)
    {
        Finishnum++;
        string name = LocalRootNames.Of(e.m_FullSavePath);
        m_FailureDownloadInfo.Remove(name);
        if (e.m_DownloadSerialId == m_VesionSerialId)
        {
            _serverListFetch = null;
            m_SuccessAction?.Invoke(e);
            m_VesionFileSize = (long)e.m_DownloadBytes;
            return;
        }
        if (!m_NewUpdateLengthData.TryGetValue(e.m_FullUrl, out var data))
        {
            return;
        }

        data.Length = (long)e.m_DownloadBytes;
        // A request without a digest (a packaged copy) is not a download of the server's version: recording it
        // would let the install and the rebuild take it for one.
        if (!string.IsNullOrEmpty(e.m_HashMD5) && e.m_HashMD5 != NoDigestTag && !TryRecord(name, e))
        {
            return;
        }

        m_UpdateSuccessCount++;
        data.IsCulMd5 = true;
        m_SuccessAction?.Invoke(e);
        if (m_currentPrecessAction != null)
        {
            ReportBatchProgress();
        }
    }

    public void OnDownloadFailure(DownloadFailureArgs e)
    {
        errotnum++;
        EngineLog.LogWarning("OnDownloadFailure -- >  " + e.m_errMsg + "   " + e.m_FullSavePath + "   " + e.m_FullUrl);
        if (e.m_DownloadSerialId == m_VesionSerialId)
        {
            _serverListFetch = null;
            m_FailureAction?.Invoke(e);
            return;
        }
        if (!m_NewUpdateLengthData.ContainsKey(e.m_FullUrl))
        {
            return;
        }

        if (string.IsNullOrEmpty(e.m_FullSavePath))
        {
            ReportBatchProgress();
            return;
        }
        string name = LocalRootNames.Of(e.m_FullSavePath);
        if (m_FailureDownloadInfo.TryGetValue(name, out var budget))
        {
            if (budget.m_MaxDownloadCount > 0)
            {
                budget.m_MaxDownloadCount--;
            }
            else
            {
                EngineLog.LogError("资源重复五次下载失败 ！！！Path -- 》" + name);
                AbortBatch(e);
                return;
            }
        }
        else
        {
            // A file outside the selection (a packaged copy, another module's batch) gets the budget the lists give.
            budget = m_VersionManager.GetCurrentDownloadModuleFileInfo().TryGetValue(name, out var entry)
                ? entry
                : new VersionUpdateInfo { m_ResourceName = name, m_MaxDownloadCount = m_VersionManager.MaxDownloadNum };
            m_FailureDownloadInfo[name] = budget;
        }
        EngineLog.LogWarning("资源下载失败重新添加到下载队列里面 -- >path  : " + name + "count "
                             + budget.m_MaxDownloadCount.ToString(CultureInfo.InvariantCulture));
        m_TovuDownloader?.AddDownload(e.m_FullSavePath, e.m_FullUrl, e.m_HashMD5, e.m_Handler?.m_CheckHashCode ?? true);
        ReportBatchProgress();
    }

    /// <summary>Appends a finished download to the update record. A record that cannot be written aborts the batch:
    /// the file would count as downloaded now and as missing at the install, so the batch's caller hears of it instead
    /// of waiting for a completion that would not come.</summary>
    private bool TryRecord(string name, DownloadArgs e)
    {
        try
        {
            m_VersionMd5Base.WriterBundleMd5Info(name + "\t" + e.m_HashMD5);
            return true;
        }
        catch (Exception failure) when (failure is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("OnDownloadSuccess: cannot write the update record for " + name + ": " + failure.Message);
            AbortBatch(new DownloadFailureArgs
            {
                m_DownloadSerialId = e.m_DownloadSerialId,
                m_FullSavePath = e.m_FullSavePath,
                m_FullUrl = e.m_FullUrl,
                m_HashMD5 = e.m_HashMD5,
                m_errMsg = failure.Message,
            });
            return false;
        }
    }

    /// <summary>Ends the running batch: its caller's failure handler, then every download removed.</summary>
    private void AbortBatch(DownloadFailureArgs e)
    {
        m_FailureAction?.Invoke(e);
        m_TovuDownloader?.RemoveAllDownloads();
        m_FailureDownloadInfo.Clear();
        m_IsStartDownload = false;
        ReportBatchProgress();
    }

    private void ReportBatchProgress()
    {
        var progress = m_currentPrecessAction;
        if (progress == null)
        {
            return;
        }

        var downloader = m_TovuDownloader;
        long done = downloader == null ? 0 : (long)downloader.GetCurrentSumDownloadLength() - m_VesionFileSize;
        long speed = downloader == null ? 0 : (long)downloader.GetCurrentDownloadSpeed();
        progress(done, m_VersionManager.m_RealCurrentSize, speed);
    }

}
