using System.Globalization;
using System.Text;
using GameEngine;
using Vantor;
using Vantor.UI;
using static DownloaderDef;

/// <summary>
/// A scene component for trying the downloader by hand: it fetches a version list into memory, queues every listed
/// file into the persistent data folder (checked against its digest or not), retries failed files, and shows time,
/// traffic, counters, speed and queue sizes. The server it talks to is set in its fields.
/// </summary>
public class testDownloads : Behaviour
{
    private const float MiB = 1024f * 1024f;

    public Text? text_time;
    public Text? text_progress;
    public Text? text_speed;
    public Text? text_surplus;

    /// <summary>The address of the version list to fetch.</summary>
    public string m_VersionListUrl = "http://127.0.0.1:8080/tamur-kvb/android/4.3/Version.txt";

    /// <summary>The base address of the listed files: each lies below it in "{major}.{branch}/{name}".</summary>
    public string m_FilesBaseUrl = "http://127.0.0.1:8080/tamur-kvb/android/";

    public TovuDownloader dloader = null!;
    public bool m_is_check_hash;
    public float m_start_time;
    public float m_end_time;
    public ulong m_need_sum_size;
    public int 开始;
    public int 成功;
    public int 失败;

    protected override void Awake()
    {
        dloader = new TovuDownloader();
        dloader.OnDownloadStart += OnStart;
        dloader.OnDownloadUpdate += OnUpdate;
        dloader.OnDownloadFailure += OnFailure;
        dloader.OnDownloadSuccess += OnSuccess;
    }

    protected override void Update()
    {
        int running = dloader.GetCurrentDownloadingTaskCount();
        int waiting = dloader.GetCurrentWaitingTaskCount();
        if (running > 0 || waiting > 0)
        {
            m_end_time = (float)Time.RealtimeSinceStartup;
        }

        float speed = dloader.GetCurrentDownloadSpeed();
        if (text_time != null)
        {
            text_time.Value = "耗时/流量:" + Format(m_end_time - m_start_time) + "秒/   "
                              + Format(dloader.GetCurrentSumDownloadLength() / (1024 * 1024)) + "MB/"
                              + Format(m_need_sum_size / (1024 * 1024)) + "MB";
        }
        if (text_progress != null)
        {
            text_progress.Value = "开始/成功/失败" + 开始 + "/" + 成功 + "/" + 失败;
        }

        if (text_speed != null)
        {
            text_speed.Value = "速度:" + Format(speed / MiB) + "MB/S";
        }

        if (text_surplus != null)
        {
            text_surplus.Value = "准备中/下载中:" + waiting + "/" + running;
        }
    }

    protected override void OnDestroy()
    {
        dloader.RemoveAllDownloads();
        dloader.OnDownloadStart -= OnStart;
        dloader.OnDownloadUpdate -= OnUpdate;
        dloader.OnDownloadFailure -= OnFailure;
        dloader.OnDownloadSuccess -= OnSuccess;
    }

    /// <summary>Fetches the list and every listed file, each checked against its digest.</summary>
    public void test_check() => Begin(check: true, 51200);

    /// <summary>Fetches the list and every listed file without digest checks.</summary>
    public void test_no_check() => Begin(check: false, 5 * 1024 * 1024);

    /// <summary>Resets the counters and the downloader, then removes and restarts all downloads.</summary>
    public void test_reset()
    {
        ResetRun(m_is_check_hash);
        dloader.RemoveAllDownloads();
        dloader.RestartAllDownloads();
    }

    private void Begin(bool check, int listCapacity)
    {
        ResetRun(check);
        dloader.AddDownload(listCapacity, m_VersionListUrl, "version", false);
    }

    private void ResetRun(bool check)
    {
        m_is_check_hash = check;
        开始 = 0;
        成功 = 0;
        失败 = 0;
        m_need_sum_size = 0;
        m_start_time = (float)Time.RealtimeSinceStartup;
        if (text_time != null)
        {
            text_time.Value = "耗时:" + Format(0f);
        }

        dloader.Reset();
    }

    private void OnStart(DownloadArgs args)
    {
        开始++;
        EngineLog.Log("OnDownloadStart:" + args.m_FullUrl);
    }

    private void OnUpdate(DownloadArgs args) =>
        EngineLog.Log("OnDownloadUpdate:" + args.m_FullSavePath + "-->" + args.m_DownloadBytes + "速度:"
                      + Format(dloader.GetCurrentDownloadSpeed()));

    private void OnFailure(DownloadFailureArgs args)
    {
        失败++;
        string text = "OnDownloadFailure:" + args.m_FullUrl + "err:" + args.m_errMsg;
        if (args.m_errMsg.StartsWith("check hash error", StringComparison.Ordinal))
        {
            EngineLog.LogError(text);
        }
        else
        {
            EngineLog.Log(text);
        }

        if (args.m_Handler is { isDownloadFile: true })
        {
            dloader.AddDownload(args.m_FullSavePath, args.m_FullUrl, args.m_HashMD5, args.m_Handler.m_CheckHashCode);
        }
    }

    private void OnSuccess(DownloadArgs args)
    {
        成功++;
        if (args.m_Handler is { isDownloadMemory: true } && args.m_HashMD5 == "version")
        {
            QueueListedFiles(args.downloadBytes);
            return;
        }
        EngineLog.Log("OnDownloadSuccess:" + args.m_FullSavePath);
    }

    /// <summary>Queues every file of a text version list into the persistent data folder. Names that would leave
    /// that folder are skipped by the list reader.</summary>
    private void QueueListedFiles(byte[]? body)
    {
        if (body == null || body.Length == 0)
        {
            return;
        }

        var list = new VersionBase { UrlRootPath = m_FilesBaseUrl, ResourceRootPath = Application.PersistentDataPath };
        try
        {
            list.ParseVersionInfo(m_VersionListUrl, Encoding.UTF8.GetString(body).Replace("\r\n", "\n").Split('\n'));
        }
        catch (Exception e)
        {
            EngineLog.LogError("testDownloads: the version list " + m_VersionListUrl + " is malformed: " + e.Message);
        }
        foreach (var entry in list.m_LocalResourceInfos.Values)
        {
            m_need_sum_size += (ulong)Math.Max(0, entry.m_Length);
            dloader.AddDownload(entry.m_ResourcePath!, entry.m_ResourceDownloadUrl!, entry.m_md5, m_is_check_hash);
        }
    }

    private static string Format(float value) => value.ToString("F2", CultureInfo.InvariantCulture);

    private static string Format(ulong value) => ((double)value).ToString("F2", CultureInfo.InvariantCulture);
}
