/*
 * Runs the testDownloads screen against a local server: it fetches a version list, downloads the
 * files named there and reports progress in three text fields. The test serves two files and a
 * list, starts the screen with test_check and steps frames until the screen has counted its
 * successes and its queues are empty. It then compares the saved files, counters, texts and log
 * entries.
 */
using System.Security.Cryptography;
using System.Text;
using Orvane.Testing;
using Vantor;
using Vantor.UI;

namespace Framework.Tests.Update;

public sealed class TestDownloadsScreenTests : IDisposable
{
    private readonly FrameDriver _driver = FrameDriver.Start();
    private readonly ServedFolder _served = new();

    public void Dispose()
    {
        _served.Dispose();
        _driver.Dispose();
    }

    [Fact]
    public void FetchesTheListedFilesFromTheConfiguredServerIntoThePersistentFolder()
    {
        byte[] a = ServedFolder.Content(70_000, 1);
        byte[] b = ServedFolder.Content(3_000_000, 2);
        _served.AddFile("tamur-kvb/android/4.1/quon/a.bin", a);
        _served.AddFile("tamur-kvb/android/4.3/common/b.bin", b);
        // The second column of a row picks the version folder: 1 leads to 4.1/quon/a.bin and 3 to
        // 4.3/common/b.bin, matching the paths served above. The last row climbs out with ../ and
        // must be refused.
        string list = "4\t3\t0\n"
                   + "1\t1\t" + a.Length + "\t" + Md5(a) + "\tquon/a.bin\n"
                   + "1\t3\t" + b.Length + "\t" + Md5(b) + "\tcommon/b.bin\n"
                   + "1\t3\t5\t" + Md5(a) + "\t../escape.bin\n";
        string listUrl = _served.AddFile("tamur-kvb/android/4.3/Version.txt", Encoding.UTF8.GetBytes(list));
        var screen = new SceneObject("screen").AddComponent<testDownloads>();
        screen.m_VersionListUrl = listUrl;
        screen.m_FilesBaseUrl = _served.Server.Url("tamur-kvb/android/");
        screen.text_progress = new SceneObject("progress").AddComponent<Text>();
        screen.text_surplus = new SceneObject("surplus").AddComponent<Text>();
        screen.text_time = new SceneObject("time").AddComponent<Text>();
        using var log = EngineLog.Capture();

        screen.test_check();
        // Three successes are the list itself plus the two accepted files; the refused row starts
        // no download.
        Assert.True(_driver.RunUntilTransfers(() => screen.成功 == 3 && screen.dloader.GetCurrentWaitingTaskCount() == 0
                                                    && screen.dloader.GetCurrentDownloadingTaskCount() == 0));
        _driver.Step();

        string persistent = Application.PersistentDataPath;
        Assert.Equal(a, File.ReadAllBytes(persistent + "/quon/a.bin"));
        Assert.Equal(b, File.ReadAllBytes(persistent + "/common/b.bin"));
        Assert.False(File.Exists(Path.Combine(persistent, "..", "escape.bin")));
        Assert.Equal((3, 0), (screen.开始, screen.失败));
        Assert.Equal((ulong)(a.Length + b.Length), screen.m_need_sum_size);
        Assert.Equal("开始/成功/失败3/3/0", screen.text_progress.Value);
        Assert.Equal("准备中/下载中:0/0", screen.text_surplus.Value);
        // The sum is 3,070,000 bytes, about 2.93 times 1024 * 1024, so the text shows whole
        // megabytes rounded down.
        Assert.EndsWith("秒/   2.00MB/2.00MB", screen.text_time.Value);
        Assert.True(log.Contains("OnDownloadSuccess:" + persistent + "/common/b.bin"));
        Assert.True(log.Contains("OnDownloadStart:" + listUrl));
        Assert.True(log.Contains("skipped: ../escape.bin", EngineLogType.Error));
    }

    private static string Md5(byte[] data) => Convert.ToHexStringLower(MD5.HashData(data));
}
