/*
 * Covers the diagnostics overlay: the text it builds, how often it rebuilds it, the callbacks that
 * fill in battery, network and ping, its recorders and monitors, and the list of statistics it
 * writes when created. The figures come from the fixture's fake device services and from frames of
 * a chosen length, so exact text can be compared. Tests of a single callback keep the overlay
 * disabled and call it directly, while the others step the engine and let the monitors report.
 */
using System.Numerics;
using Vantor;
using Vantor.Profiling;
using Vantor.Rendering;

namespace Framework.Tests.Diagnostics;

public sealed class FpsTests : IDisposable
{
    private readonly DiagnosticsFixture fx = new();

    public void Dispose() => fx.Dispose();

    /// <summary>
    /// The component is added before it is disabled, so the work done at creation, such as writing
    /// the list of statistics, has happened even for a disabled overlay.
    /// </summary>
    private static Fps AddOverlay(bool enabled = true)
    {
        var fps = new SceneObject("overlay").AddComponent<Fps>();
        fps.Enabled = enabled;
        return fps;
    }

    [Fact]
    public void TheOverlayTextShowsEveryFigureInItsPlace()
    {
        var fps = AddOverlay();

        // Long enough for every monitor to report and the main thread's four samples to fill.
        fx.Step(60);

        // The figures follow from the fixture: frames of 0.02 s give 20 ms and 50 per second, 1536
        // bytes read 1.50 KB, and 3 shifted left by 30 reads 3.00 GB. The empty first entry stands
        // for the line break the text begins with, and the last entry holds a plain line feed
        // whatever the platform's own line ending is.
        string expected = string.Join(Environment.NewLine,
            "",
            " Pixel 7-test-phone SysMemory: 8192MB ",
            " Null Device（0MB）",
            " （Null）",
            " ",
            " 50.00FPS（20.00ms）",
            " Draw Call: 0 ",
            " Batches: 0  Saved by batching: 0 ",
            " Tris: 0  Verts: 0 ",
            " Screen: 1280*720  MaxTextureSize: 16384 ",
            " SetPass calls: 0  Shadow casters: 0 ",
            " Visible skinned meshes: 0 ",
            " UI粒子刷新: 0.00ms ",
            " UI粒子数量: 0 个 ",
            " 骨骼动画 开销: 0.00ms ",
            " 相机开销: 0.00ms ",
            " ",
            " Used Mem: 1.50 KB  Reserved Mem: 3.00 GB ",
            " ",
            " Addr: 127.0.0.1 Ping: 12 ms!  ",
            " 网络状态:WIFI 电池状态: Discharging 电量:50%  ",
            " 渲染分辨率：1280x720\n CPU: 0.000, GPU: 0.000");
        Assert.Equal(expected, fps.BuildText());
        // With no target set by a script, the overlay pings the local machine.
        Assert.Equal("127.0.0.1", fx.Services.Pings[0].Address);
    }

    [Fact]
    public void TheTextIsRebuiltOnlyOnceAThirdOfASecondHasPassed()
    {
        var fps = AddOverlay();
        var built = new List<int>();
        string last = fps.showInfo;
        for (int frame = 1; frame <= 8; frame++)
        {
            fx.Step(1, 0.1f);
            // The references are compared, not the contents, because a rebuild with unchanged
            // figures would produce an equal string.
            if (!ReferenceEquals(fps.showInfo, last))
            {
                built.Add(frame);
                last = fps.showInfo;
            }
        }

        // Three frames make 0.3 s, which is too short, and the fourth makes 0.4 s. The next
        // rebuild at frame 8 shows that the time starts again from zero: carrying over the surplus
        // of about 0.07 s would have brought it at frame 7.
        Assert.Equal([4, 8], built);
    }

    [Theory]
    [InlineData(BatteryStatus.Discharging, 0.5f, "Discharging", "50%")]
    [InlineData(BatteryStatus.Charging, 0.99f, "Charging", "99%")]
    [InlineData(BatteryStatus.Charging, 1f, "Charging", "满电")]
    [InlineData(BatteryStatus.Full, 0.995f, "Full", "满电")]
    [InlineData(BatteryStatus.Unknown, -1f, "Unknown", "未知")]
    [InlineData(BatteryStatus.NotCharging, 0.056f, "NotCharging", "5%")]
    public void TheBatteryShowsItsStatusAndLevel(BatteryStatus status, float level, string statusText, string levelText)
    {
        var fps = AddOverlay(enabled: false);
        // The percentage is cut, not rounded, so 0.056 reads 5%. A level of 1 reads as full even
        // while charging, and the -1 of an unknown battery has its own word instead of a negative
        // percentage.
        fps.OnBattery(status, level);
        Assert.Equal((statusText, levelText), (fps.batteryStatus, fps.batteryVal));
    }

    [Theory]
    [InlineData(NetworkReachability.NotReachable, "无网")]
    [InlineData(NetworkReachability.ReachableViaCarrierDataNetwork, "移动网络")]
    [InlineData(NetworkReachability.ReachableViaLocalAreaNetwork, "WIFI")]
    public void TheNetworkShowsHowItIsReached(NetworkReachability reachability, string text)
    {
        var fps = AddOverlay(enabled: false);
        // The overlay is disabled, so no monitor of its own reports the fixture's Wi-Fi over the
        // value given here.
        fps.OnNetworkStatus(reachability);
        Assert.Equal(text, fps.networkStatus);
    }

    [Fact]
    public void APingShowsItsTimeOrATimeOutAndAScriptsTargetIsKept()
    {
        // The target has to be set before the overlay is added, since the test is that the overlay
        // leaves an existing one alone.
        Utility.PingWatchIP = "10.0.0.7";
        // Without an answer time the fake leaves its pings open, with a time of -1.
        fx.Services.PingTime = null;
        var fps = AddOverlay();
        fx.Step(10, 0.1f);
        // After a second without an answer the latest ping is marked done but keeps its -1, and
        // the overlay must show a timeout, not a negative time.
        fx.Services.Pings[^1].IsDone = true;
        fx.Step(3, 0.1f);
        Assert.Equal(("timeout", "10.0.0.7"), (fps.pingStatus, fx.Services.Pings[0].Address));

        fps.OnPing(37);
        Assert.Equal("37 ms!", fps.pingStatus);
    }

    /// <summary>
    /// The unit changes exactly at a power of 1024 and is chosen before rounding, so 1048575 bytes,
    /// or 1023.999 KB, read 1024.00 KB and not 1.00 MB. Plain bytes carry no decimals.
    /// </summary>
    [Theory]
    [InlineData(0L, "0 B")]
    [InlineData(1023L, "1023 B")]
    [InlineData(1024L, "1.00 KB")]
    [InlineData(1048575L, "1024.00 KB")]
    [InlineData(1048576L, "1.00 MB")]
    [InlineData(1073741823L, "1024.00 MB")]
    [InlineData(1073741824L, "1.00 GB")]
    public void ByteCountsReadInTheirUnit(long bytes, string text) => Assert.Equal(text, Fps.GetFriendly(bytes));

    [Fact]
    public void TheFrameAverageSpreadsTheSamplesOverTheWholeCapacity()
    {
        // A missing recorder and one with no capacity both average 0, so callers need no check
        // before asking.
        Assert.Equal(0, Fps.GetRecorderFrameAverage(null));
        using var empty = ProfilerRecorder.StartNew(ProfilerCategory.Internal, "Main Thread", 0);
        using var recorder = ProfilerRecorder.StartNew(ProfilerCategory.Internal, "Main Thread", 4);
        fx.Step(1, 0.01f);
        fx.Step(1, 0.03f);
        Assert.Equal(0, Fps.GetRecorderFrameAverage(empty));
        // Two samples of 10 and 30 ms in a recorder for four give 40 / 4 = 10 ms, in nanoseconds;
        // dividing by the samples present would give 20. The tolerance absorbs the rounding of the
        // float frame times.
        Assert.Equal(10_000_000, Fps.GetRecorderFrameAverage(recorder), tolerance: 2000);

        // Without a sample the frame rate is infinite.
        var fps = AddOverlay();
        Assert.Contains(" InfinityFPS（0.00ms）", fps.BuildText(), StringComparison.Ordinal);
    }

    [Fact]
    public void TogglingTheOverlayLeavesNoRecorderOrMonitorOfItsOwnRunning()
    {
        var fps = AddOverlay(enabled: false);
        for (int i = 0; i < 3; i++)
        {
            fps.Enabled = true;
            fx.Step(2);
            Assert.True(fps.drawCallsRecorder!.IsRunning && Utility.PingMonitorRunning && Utility.NetworkMonitorRunning);
            // The recorder is held here because disabling the overlay clears the field, and the
            // test still has to see that the recorder itself was stopped.
            var recorder = fps.mainThreadTimeRecorder!;
            fps.Enabled = false;
            Assert.False(recorder.IsRunning);
        }

        Assert.Null(fps.mainThreadTimeRecorder);
        Assert.False(Utility.PingMonitorRunning || Utility.NetworkMonitorRunning);
        int pings = fx.Services.Pings.Count;
        // Ten seconds without a new ping show that the monitor has really ended, beyond what its
        // flag says.
        fx.Step(100, 0.1f);
        Assert.Equal(pings, fx.Services.Pings.Count);
    }

    [Fact]
    public void TheListOfStatisticsIsWrittenAtCreationByCategoryThenName()
    {
        // No frame is stepped, so the file can only have been written while the component was
        // added.
        AddOverlay(enabled: false);

        Assert.Equal(
            [
                "Available stats:",
                "Internal\t\t - Main Thread\t\t - TimeNanoseconds",
                "Memory\t\t - Total Reserved Memory\t\t - Bytes",
                "Memory\t\t - Total Used Memory\t\t - Bytes",
                "Render\t\t - Batches Count\t\t - Count",
                "Render\t\t - Draw Calls Count\t\t - Count",
                "Render\t\t - Render Textures Bytes\t\t - Bytes",
                "Render\t\t - Render Textures Count\t\t - Count",
                "Render\t\t - Saved By Batching Count\t\t - Count",
                "Render\t\t - SetPass Calls Count\t\t - Count",
                "Render\t\t - Shadow Casters Count\t\t - Count",
                "Render\t\t - Triangles Count\t\t - Count",
                "Render\t\t - Vertices Count\t\t - Count",
                "Render\t\t - Visible Skinned Meshes Count\t\t - Count",
                "Scripts\t\t - RenderPipeline.Render\t\t - TimeNanoseconds",
                "Scripts\t\t - SkeletalScene.LateUpdate\t\t - TimeNanoseconds",
                "Scripts\t\t - SkeletalScene.Update\t\t - TimeNanoseconds",
                "Scripts\t\t - SkeletalUI.LateUpdate\t\t - TimeNanoseconds",
                "Scripts\t\t - SkeletalUI.Update\t\t - TimeNanoseconds",
                "Scripts\t\t - UIParticles.ParticleCount\t\t - Count",
                "Scripts\t\t - UIParticles.Refresh\t\t - TimeNanoseconds",
            ],
            File.ReadAllLines(Fps.ProfilerStatsPath));
    }

    [Fact]
    public void AWorkingFolderThatCannotBeWrittenOnlyCostsTheListOfStatistics()
    {
        // The parent folder is never created, so the write fails. The path is replaced after the
        // fixture has set its own and before the overlay, which writes at creation, is added.
        Fps.ProfilerStatsPath = Path.Combine(fx.Folder, "missing", "ProfilerStats.txt");

        var fps = AddOverlay();
        fx.Step(5);

        Assert.True(EngineObject.IsAlive(fps));
        Assert.True(fx.Log.Contains("Fps: cannot write", EngineLogType.Error));
        // The device model is still filled in, so the failed write did not cut short the rest of
        // the start.
        Assert.Equal("Pixel 7", fps.deviceModel);
    }

    [Fact]
    public void TheTextBoxStandsInTheSafeAreasTopLeftCornerInGreen()
    {
        // A notch of 40 pixels at the top and 30 at the left: the safe area's origin is its bottom-left corner.
        Screen.SetSafeArea(new Rect(30, 0, 1250, 680));
        var fps = AddOverlay();
        // Twenty frames of 0.02 s make 0.4 s, past the third of a second after which the text is
        // rebuilt, so the box is looked up by a text that has been built.
        fx.Step(20);

        var box = Gui.DrawList.Find(GuiDrawKind.Box, fps.showInfo)!.Value;
        // The offset is measured from the top: the safe area ends at 0 + 680 of 720 pixels, which
        // leaves 40 above it, and it begins 30 from the left. The box itself stays at the origin
        // and only its content moves.
        Assert.Equal(new Vector2(30, 40), box.Style.ContentOffset);
        Assert.Equal((0f, 0f), (box.Rect.X, box.Rect.Y));
        Assert.Equal((24, Vantor.UI.TextAnchor.MiddleLeft), (box.Style.FontSize, box.Style.Alignment));
        Assert.Equal(new Color(0f, 1f, 0f, 1f), box.TextTint);
    }
}
