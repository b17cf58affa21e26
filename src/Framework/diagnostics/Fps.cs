/*
 * Gathers performance and device figures and draws them as one green text box. Awake reads the
 * device texts and writes the statistics file; OnEnable starts the recorders and registers the
 * network, ping and battery callbacks, and OnDisable undoes both. The callbacks only store
 * strings, Update samples the frame timings and now and then has BuildText join everything into
 * showInfo, and OnGUI draws that stored string. A recorder that is not running reads as 0, so the
 * text can be built at any time.
 */
using System.Numerics;
using System.Text;
using UnusedInVesk;
using Vantor;
using Vantor.Profiling;
using Vantor.UI;

/// <summary>
/// The diagnostics overlay: a text block in the top-left corner of the safe area with the device, the graphics
/// adapter, the frame rate, the renderer's figures, the costs of UI particles, skeletal animation and the camera,
/// memory, ping, network, battery, the render resolution and the CPU and GPU frame times, refreshed three times a
/// second from the profiler's recorders and the device monitors. The host component adds it, disabled, and
/// <see cref="ApplicationHelper.EnableFPS"/> switches it; every enabling starts its recorders and monitors anew and
/// every disabling ends them. When it is created it writes the profiler's statistics to "ProfilerStats.txt".
/// Main thread only.
/// </summary>
public partial class Fps : Behaviour
{
    /// <summary>The file the list of statistics goes to, in the working directory.</summary>
    internal static string ProfilerStatsPath { get; set; } = "ProfilerStats.txt";

    /// <summary>
    /// Seconds that must be exceeded before the text is rebuilt. The excess is dropped when passed
    /// returns to 0, so with frames of 0.1 s the rebuild comes on every fourth frame, at 0.4 s.
    /// </summary>
    public float updateInterval = 0.33333f;
    public float passed;

    /// <summary>
    /// The recorders exist only between StartRecorders and StopRecorders and are null otherwise. A
    /// new one needs a line in both methods, or it either stays null or is never disposed.
    /// </summary>
    public ProfilerRecorder? mainThreadTimeRecorder;
    public ProfilerRecorder? systemMemoryRecorder;
    public ProfilerRecorder? gcMemoryRecorder;
    public ProfilerRecorder? drawCallsRecorder;
    public ProfilerRecorder? vertRecorder;
    public ProfilerRecorder? trisRecorder;
    public ProfilerRecorder? batchesRecorder;
    public ProfilerRecorder? setPassCallRecorder;
    public ProfilerRecorder? skinnedmeshRecorder;
    public ProfilerRecorder? savedbatchesRecorder;
    public ProfilerRecorder? shadowCastersRecorder;
    public ProfilerRecorder? uiParticleRefreshRecorder;
    public ProfilerRecorder? uiParticleCountRecorder;
    public ProfilerRecorder? skeletalUIUpdateRecorder;
    public ProfilerRecorder? skeletalUILateUpdateRecorder;
    public ProfilerRecorder? skeletalSceneUpdateRecorder;
    public ProfilerRecorder? skeletalSceneLateUpdateRecorder;
    public ProfilerRecorder? cameraCostRecorder;

    public string deviceModel = "";
    public string deviceName = "";
    public string graphicsMemorySize = "";
    public string graphicsName = "";
    public string maxTextureSize = "";
    public string systemMemorySize = "";
    public string graphicsDeviceType = "";
    public string graphicsDeviceVendor = "";

    public string networkStatus = "";
    public string pingStatus = "";
    public string batteryStatus = "";
    public string batteryVal = "";
    /// <summary>
    /// The ids returned on registering the callbacks; OnDisable needs them to remove the same
    /// registrations.
    /// </summary>
    public ulong networkId;
    public ulong pingId;
    public ulong batteryId;

    /// <summary>
    /// The text of the last rebuild, drawn unchanged until the next one; empty until the first
    /// interval has passed.
    /// </summary>
    public string showInfo = "";

    public const int kNumFrameTimings = 2;
    public double m_gpuFrameTime;
    public double m_cpuFrameTime;
    public uint m_frameCount;
    public FrameTiming[] frameTimings = new FrameTiming[3];

    /// <summary>
    /// Null until the first OnGUI call, which reads the area once and derives vecSA from it.
    /// </summary>
    public Rect? safeArea;
    public Vector2 vecSA;

    /// <summary>
    /// Reused by each BuildText call, which clears it first, so that a rebuild need not grow a new
    /// buffer.
    /// </summary>
    private readonly StringBuilder _text = new(1024);
    private GuiStyle? _style;

    /// <summary>The average of a recorder's slots: the held samples over its whole capacity (slots not filled yet count as 0); 0 for no capacity.</summary>
    public static double GetRecorderFrameAverage(ProfilerRecorder? recorder)
    {
        // A missing recorder counts as one without capacity, which also keeps the division at the
        // end from dividing by 0.
        int capacity = recorder?.Capacity ?? 0;
        if (capacity == 0)
        {
            return 0;
        }

        // Up to 64 samples (512 bytes) go on the stack, which spares the heap on the regular
        // rebuilds; larger capacities get an array so that they cannot exhaust the stack.
        var samples = capacity <= 64 ? stackalloc long[capacity] : new long[capacity];
        // Slots that CopyTo leaves unwritten must be 0, because the loop below adds up the whole
        // span.
        samples.Clear();
        recorder!.CopyTo(samples);
        double sum = 0;
        foreach (long sample in samples)
        {
            sum += sample;
        }

        // Divides by the capacity, not by the samples held: two samples of 16 in a recorder of 4
        // give 8, so the average starts low and rises as the slots fill.
        return sum / capacity;
    }

    /// <summary>A byte count in B, KB, MB or GB: "1023 B", "1.00 KB", "1.00 MB", "1.00 GB".</summary>
    public static string GetFriendly(long bytes)
    {
        var culture = DiagnosticsText.Culture;
        // Negative counts end here too and are printed as plain bytes.
        if (bytes < 1024)
        {
            return string.Format(culture, "{0} B", bytes);
        }

        // The bound is one byte below 1 MB. 1536 gives "1.50 KB", and the bound itself rounds up
        // to "1024.00 KB".
        if (bytes <= 1048575)
        {
            return string.Format(culture, "{0:f2} KB", bytes / 1024f);
        }

        // Tested before the megabyte case, so that what falls through lies between 1 MB and one
        // byte below 1 GB.
        if (bytes > 1073741823)
        {
            return string.Format(culture, "{0:f2} GB", bytes / 1073741824f);
        }

        return string.Format(culture, "{0:f2} MB", bytes / 1048576f);
    }

    /// <summary>
    /// Writes every statistic the profiler offers to "ProfilerStats.txt", sorted by category name and then by
    /// statistic name: "Available stats:", then one line each, "{category}\t\t - {name}\t\t - {unit}".
    /// </summary>
    public static void EnumerateProfilerStats()
    {
        var descriptions = new List<ProfilerStatDescription>();
        Profiler.GetAvailableStats(descriptions);
        var stats = new List<StatInfo>(descriptions.Count);
        foreach (var description in descriptions)
        {
            stats.Add(new StatInfo(description.Category, description.Name, description.Unit));
        }

        // Ordinal comparison keeps the order the same under any system language, so lists from
        // different machines can be compared line by line.
        stats.Sort(static (a, b) =>
        {
            int byCategory = string.CompareOrdinal(a.Cat.ToString(), b.Cat.ToString());
            return byCategory != 0 ? byCategory : string.CompareOrdinal(a.Name, b.Name);
        });
        var lines = new List<string>(stats.Count + 1) { "Available stats:" };
        foreach (var stat in stats)
        {
            lines.Add(string.Format(DiagnosticsText.Culture, "{0}\t\t - {1}\t\t - {2}", stat.Cat, stat.Name, stat.Unit));
        }

        // Replaces a list left by an earlier run. Failures are not handled here; Awake catches the
        // expected ones.
        File.WriteAllLines(ProfilerStatsPath, lines);
    }

    /// <summary>
    /// The device texts are read before the file is written, so they are in place even when the
    /// write fails.
    /// </summary>
    protected override void Awake()
    {
        passed = 0;
        ReadDeviceTexts();
        try
        {
            EnumerateProfilerStats();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
        {
            // An unwritable working folder (a device's root, a read-only install) must not cost the overlay.
            EngineLog.LogError($"Fps: cannot write \"{ProfilerStatsPath}\": {e.Message}");
        }
    }

    /// <summary>
    /// The adapter check comes first because the window may have appeared while the overlay was
    /// disabled, when Update does not run.
    /// </summary>
    protected override void OnEnable()
    {
        ReadAdapterWhenItCame();
        StartRecorders();
        // A target that is already set is kept. Only an empty one is filled from the settings, and
        // that happens before the ping monitor is added below.
        if (string.IsNullOrEmpty(Utility.PingWatchIP))
        {
            Utility.PingWatchIP = DiagnosticsSettings.Current.PingTarget;
        }

        networkId = Utility.AddTrackNetwork(OnNetworkStatus);
        pingId = Utility.AddPing(OnPing, OnPingTimeout);
        batteryId = Utility.AddBatteryMon(OnBattery);
    }

    /// <summary>
    /// Mirrors OnEnable. The status texts are not cleared, so after the next enabling the old ones
    /// show until a callback replaces them.
    /// </summary>
    protected override void OnDisable()
    {
        Utility.RemoveTrackNetwork(networkId);
        Utility.RemovePing(pingId);
        Utility.RemoveBatteryMon(batteryId);
        StopRecorders();
    }

    protected override void Update()
    {
        ReadAdapterWhenItCame();
        passed += Time.DeltaTime;
        // Runs on each frame and not just on a rebuild, because the method counts its calls to
        // skip the first two frames.
        CaptureFrameTimings();
        if (passed > updateInterval)
        {
            passed = 0;
            showInfo = BuildText();
        }
    }

    protected override void OnGUI()
    {
        if (safeArea == null)
        {
            // The safe area's origin is its bottom-left corner; the GUI measures from the top.
            var area = Screen.SafeArea;
            safeArea = area;
            // Turns the bottom-left origin into a distance from the top: on a screen 1080 high, an
            // area with Y 30 and height 1000 starts 1080 - 1030 = 50 below the top edge.
            vecSA = new Vector2(area.X, Screen.Height - (area.Y + area.Height));
        }

        // Built once, and only after vecSA is set, because ContentOffset takes a copy of its value
        // at this point.
        _style ??= new GuiStyle(Gui.Skin.Box)
        {
            Alignment = TextAnchor.MiddleLeft,
            FontSize = 24,
            ContentOffset = vecSA,
        };
        // The content colour is shared by all GUI drawing, so it is put back after the box;
        // otherwise whatever is drawn next would turn green too.
        var previous = Gui.ContentColor;
        Gui.ContentColor = new Color(0f, 1f, 0f, 1f);
        GuiLayout.Box(showInfo, _style, GuiLayout.ExpandWidth(false));
        Gui.ContentColor = previous;
    }

    /// <summary>Counts the call; from the third on, takes the CPU and GPU times of the newest of the latest frame timings (0 while there are none).</summary>
    public void CaptureFrameTimings()
    {
        m_frameCount++;
        if (m_frameCount <= 2)
        {
            return;
        }

        FrameTimingManager.CaptureFrameTimings();
        uint count = FrameTimingManager.GetLatestTimings(kNumFrameTimings, frameTimings);
        if (count > 0)
        {
            m_cpuFrameTime = frameTimings[0].CpuFrameTime;
            m_gpuFrameTime = frameTimings[0].GpuFrameTime;
        }
        else
        {
            // Zeroed so that the overlay does not go on showing times from an earlier frame as if
            // they were current.
            m_cpuFrameTime = 0;
            m_gpuFrameTime = 0;
        }
    }

    /// <summary>The overlay's text from the recorders and monitor texts as they are now.</summary>
    internal string BuildText()
    {
        var culture = DiagnosticsText.Culture;
        string nl = Environment.NewLine;
        double average = GetRecorderFrameAverage(mainThreadTimeRecorder);
        // The recorder's average is in nanoseconds: 20,000,000 gives 1e9 / 2e7 = 50 FPS and 20 ms.
        // An average of 0 gives infinity, as this is floating-point division, and no exception.
        double fps = 1e9 / average;
        double ms = average / 1e6;
        var text = _text.Clear();
        text.Append(nl);
        text.Append(' ').Append(deviceModel).Append('-').Append(deviceName).Append(" SysMemory: ").Append(systemMemorySize).Append(' ').Append(nl);
        text.Append(' ').Append(graphicsName).Append('（').Append(graphicsMemorySize).Append('）').Append(nl);
        text.Append(' ').Append(graphicsDeviceVendor).Append('（').Append(graphicsDeviceType).Append('）').Append(nl);
        text.Append(' ').Append(nl);
        // The culture is invariant, so the decimal separator is a point whatever the system
        // language.
        text.AppendFormat(culture, " {0:f2}FPS（{1:f2}ms）{2}", fps, ms, nl);
        text.AppendFormat(culture, " Draw Call: {0} {1}", Last(drawCallsRecorder), nl);
        text.AppendFormat(culture, " Batches: {0} ", Last(batchesRecorder));
        text.AppendFormat(culture, " Saved by batching: {0} {1}", Last(savedbatchesRecorder), nl);
        text.AppendFormat(culture, " Tris: {0}  Verts: {1} {2}", Last(trisRecorder), Last(vertRecorder), nl);
        text.AppendFormat(culture, " Screen: {0}*{1} ", Screen.Width, Screen.Height);
        text.Append(" MaxTextureSize: ").Append(maxTextureSize).Append(' ').Append(nl);
        text.AppendFormat(culture, " SetPass calls: {0} ", Last(setPassCallRecorder));
        text.AppendFormat(culture, " Shadow casters: {0} {1}", Last(shadowCastersRecorder), nl);
        text.AppendFormat(culture, " Visible skinned meshes: {0} {1}", Last(skinnedmeshRecorder), nl);
        // Cost markers are taken as nanoseconds and shown in milliseconds: 2,500,000 prints as
        // 2.50ms. The particle count on the next line is a plain number and is not divided.
        text.AppendFormat(culture, " UI粒子刷新: {0:f2}ms {1}", Last(uiParticleRefreshRecorder) / 1e6, nl);
        text.AppendFormat(culture, " UI粒子数量: {0} 个 {1}", Last(uiParticleCountRecorder), nl);
        // The UI and scene parts, each with its update and late update, are added as whole
        // nanoseconds and converted once, so the line shows one total.
        long skeletal = Last(skeletalUIUpdateRecorder) + Last(skeletalUILateUpdateRecorder) + Last(skeletalSceneUpdateRecorder) + Last(skeletalSceneLateUpdateRecorder);
        text.AppendFormat(culture, " 骨骼动画 开销: {0:f2}ms {1}", skeletal / 1e6, nl);
        text.AppendFormat(culture, " 相机开销: {0:f2}ms {1}", Last(cameraCostRecorder) / 1e6, nl);
        text.Append(' ').Append(nl);
        text.Append(" Used Mem: ").Append(GetFriendly(Last(systemMemoryRecorder))).Append("  Reserved Mem: ").Append(GetFriendly(Last(gcMemoryRecorder))).Append(' ').Append(nl);
        text.Append(' ').Append(nl);
        text.Append(" Addr: ").Append(Utility.PingWatchIP).Append(" Ping: ").Append(pingStatus).Append("  ").Append(nl);
        text.Append(" 网络状态:").Append(networkStatus).Append(" 电池状态: ").Append(batteryStatus).Append(" 电量:").Append(batteryVal).Append("  ").Append(nl);
        // This is the size after dynamic resolution, unlike the "Screen" line above: 1280x720 with
        // both factors at 0.9 gives 1152x648.
        var (width, height) = DiagnosticsText.ScaledScreen();
        text.Append(' ').AppendFormat(culture, "渲染分辨率：{0}x{1}\n", width, height);
        text.AppendFormat(culture, " CPU: {0:F3}, GPU: {1:F3}", m_cpuFrameTime, m_gpuFrameTime);
        return text.ToString();
    }

    /// <summary>
    /// The last arm takes every value not named above it, so any other kind of connection shows as
    /// WIFI.
    /// </summary>
    internal void OnNetworkStatus(NetworkReachability reachability) => networkStatus = reachability switch
    {
        NetworkReachability.NotReachable => "无网",
        NetworkReachability.ReachableViaCarrierDataNetwork => "移动网络",
        _ => "WIFI",
    };

    /// <summary>
    /// Only stores the text; it appears with the next rebuild, not at once.
    /// </summary>
    internal void OnPing(int milliseconds) => pingStatus = string.Format(DiagnosticsText.Culture, "{0} ms!", milliseconds);

    /// <summary>
    /// Overwrites the last measured time, so a dead connection does not keep showing an old value.
    /// </summary>
    internal void OnPingTimeout() => pingStatus = "timeout";

    /// <summary>The battery's status by name and its level in percent; an unknown level (below 0) shows as unknown, above 0.99 as full.</summary>
    internal void OnBattery(BatteryStatus status, float level)
    {
        batteryStatus = status.ToString();
        // Unknown levels must be sorted out first, or a negative level would be printed as a
        // negative percentage by the last branch.
        if (level < 0f)
        {
            batteryVal = "未知";
        }
        else if (level > 0.99f)
        {
            batteryVal = "满电";
        }
        else
        {
            // The cast cuts off the fraction: 0.456 shows as 45%. A level of exactly 0 is known
            // and shows as 0%.
            batteryVal = string.Format(DiagnosticsText.Culture, "{0}%", (int)(level * 100));
        }
    }

    /// <summary>
    /// The newest sample alone, without averaging; 0 when the recorder is not running.
    /// </summary>
    private static long Last(ProfilerRecorder? recorder) => recorder?.LastValue ?? 0;

    // The window's adapter may come after the overlay was made and enabled (the start scene is built beside the
    // window): its texts are read once it is there.
    private void ReadAdapterWhenItCame()
    {
        // Compares the stored text with the name ReadDeviceTexts gets from the same enum value.
        // Once a real adapter has been read the first test fails, so the calls made on each frame
        // cost just a string comparison.
        if (graphicsDeviceType == nameof(GraphicsDeviceType.Null) && SystemInfo.GraphicsDeviceType != GraphicsDeviceType.Null)
        {
            ReadDeviceTexts();
        }
    }

    /// <summary>
    /// Reads all the device texts together, so the second read, after the adapter came, replaces
    /// the adapter's name, vendor, type and limits in one go.
    /// </summary>
    private void ReadDeviceTexts()
    {
        var culture = DiagnosticsText.Culture;
        deviceModel = SystemInfo.DeviceModel;
        deviceName = SystemInfo.DeviceName;
        graphicsMemorySize = string.Format(culture, "{0}MB", SystemInfo.GraphicsMemorySize);
        graphicsName = SystemInfo.GraphicsDeviceName;
        maxTextureSize = string.Format(culture, "{0}", SystemInfo.MaxTextureSize);
        systemMemorySize = string.Format(culture, "{0}MB", SystemInfo.SystemMemorySize);
        graphicsDeviceType = SystemInfo.GraphicsDeviceType.ToString();
        graphicsDeviceVendor = SystemInfo.GraphicsDeviceVendor;
    }

    private void StartRecorders()
    {
        // Disposes recorders that may still be running, since the assignments below would
        // otherwise drop them undisposed. After a normal OnDisable they are all null and this does
        // nothing.
        StopRecorders();
        // The only recorder given a capacity here, because it is the only one that is averaged:
        // the frame rate is smoothed over four samples. The others are read through Last.
        mainThreadTimeRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Internal, "Main Thread", 4);
        systemMemoryRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Memory, "Total Used Memory");
        // Despite the field's name this follows the total reserved memory, and BuildText labels it
        // "Reserved Mem".
        gcMemoryRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Memory, "Total Reserved Memory");
        drawCallsRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Draw Calls Count");
        vertRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Vertices Count");
        trisRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Triangles Count");
        batchesRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Batches Count");
        setPassCallRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, "SetPass Calls Count");
        skinnedmeshRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Visible Skinned Meshes Count");
        savedbatchesRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Saved By Batching Count");
        shadowCastersRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Render, "Shadow Casters Count");
        // The names from here on are constants of EngineMarkers, not literals, so a renamed marker
        // is still found by its recorder.
        uiParticleRefreshRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Scripts, EngineMarkers.UIParticleRefreshName);
        uiParticleCountRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Scripts, EngineMarkers.UIParticleCountName);
        skeletalUIUpdateRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Scripts, EngineMarkers.SkeletalUIUpdateName);
        skeletalUILateUpdateRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Scripts, EngineMarkers.SkeletalUILateUpdateName);
        skeletalSceneUpdateRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Scripts, EngineMarkers.SkeletalSceneUpdateName);
        skeletalSceneLateUpdateRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Scripts, EngineMarkers.SkeletalSceneLateUpdateName);
        cameraCostRecorder = ProfilerRecorder.StartNew(ProfilerCategory.Scripts, EngineMarkers.RenderPipelineName);
    }

    /// <summary>
    /// Can be called repeatedly and before any start, because Release skips a null field.
    /// </summary>
    private void StopRecorders()
    {
        Release(ref mainThreadTimeRecorder);
        Release(ref systemMemoryRecorder);
        Release(ref gcMemoryRecorder);
        Release(ref drawCallsRecorder);
        Release(ref vertRecorder);
        Release(ref trisRecorder);
        Release(ref batchesRecorder);
        Release(ref setPassCallRecorder);
        Release(ref skinnedmeshRecorder);
        Release(ref savedbatchesRecorder);
        Release(ref shadowCastersRecorder);
        Release(ref uiParticleRefreshRecorder);
        Release(ref uiParticleCountRecorder);
        Release(ref skeletalUIUpdateRecorder);
        Release(ref skeletalUILateUpdateRecorder);
        Release(ref skeletalSceneUpdateRecorder);
        Release(ref skeletalSceneLateUpdateRecorder);
        Release(ref cameraCostRecorder);
    }

    /// <summary>
    /// Takes the field by reference so that it becomes null along with the disposal; Last and
    /// GetRecorderFrameAverage then return 0 and do not touch a disposed recorder.
    /// </summary>
    private static void Release(ref ProfilerRecorder? recorder)
    {
        recorder?.Dispose();
        recorder = null;
    }
}
