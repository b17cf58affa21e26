/*
 * Tests ProfilerUtils: named watches that measure time and memory, nested time marks, and the
 * asset dump. The utility's state is static, so the constructor closes marks left open before each
 * test. Results are read from return values, from log files under the LogScope folder, from
 * records kept by a RecordingAppender, and, for the dump, from captured EngineLog entries.
 */
using Qrx;
using Vantor;

namespace Framework.Tests.Core;

public sealed class ProfilerUtilsTests : IDisposable
{
    private readonly LogScope _scope = new();
    private readonly RecordingAppender _log = new();

    public ProfilerUtilsTests()
    {
        Log.AddAppender(_log);
        // Marks left open by an earlier test would change the counts and the closing order
        // expected below.
        while (ProfilerUtils.OpenRecordCount > 0)
        {
            ProfilerUtils.EndRecordTime(false);
        }

        _log.Level = LogMessageType.MSG_NONE;
    }

    public void Dispose() => _scope.Dispose();

    private string LogFile(string name) => _scope["persistent/logs/" + name];

    private string[] Messages(LogMessageType type) => _log.Records.Where(r => r.MessageFlag == type).Select(r => r.Message).ToArray();

    /// <summary>
    /// A null or empty custom text falls back to the key, while the file name comes from the key in
    /// each case. The time has exactly seven decimals, and the memory difference may be negative
    /// because a collection can run in between.
    /// </summary>
    [Theory]
    [InlineData(null, "fish")]
    [InlineData("", "fish")]
    [InlineData("加载鱼", "加载鱼")]
    public void EndWatchWritesOneLineToTheKeysFile(string? custom, string shown)
    {
        ProfilerUtils.BeginWatch("fish");
        var result = ProfilerUtils.EndWatch("fish", custom, writeToFile: true);

        string text = File.ReadAllText(LogFile("fish.log"));
        Assert.Contains("[Watcher] " + shown + ", CostTime: ", text);
        Assert.Matches(@"CostTime: \d+\.\d{7}s, MemDiff: -?[\d.E+-]+KB", text);
        Assert.Single(text.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.True(result.costTime >= 0);
    }

    /// <summary>
    /// After BeginRestart the memory figure is the whole managed heap in KB, not a difference. It
    /// must therefore lie between the readings taken around EndWatch, with 1 KB of slack for
    /// rounding.
    /// </summary>
    [Fact]
    public void RestartReportsTheWholeMemoryFigure()
    {
        ProfilerUtils.BeginRestart("heap");
        long before = GC.GetTotalMemory(false);
        var result = ProfilerUtils.EndWatch("heap");
        long after = GC.GetTotalMemory(false);

        Assert.InRange(result.costMemory, before / 1024f - 1, after / 1024f + 1);
    }

    /// <summary>
    /// EndWatch removes the watch it ends, so the second call for "once" is treated like a name
    /// that was never started: an error record, with no exception.
    /// </summary>
    [Fact]
    public void EndingAnUnknownWatchLogsAndReturnsZeros()
    {
        var result = ProfilerUtils.EndWatch("never");

        Assert.Equal((0f, 0f), (result.costMemory, result.costTime));
        Assert.Contains("Not exist StopWatch never", Messages(LogMessageType.MSG_ERROR));
        ProfilerUtils.BeginWatch("once");
        ProfilerUtils.EndWatch("once");
        ProfilerUtils.EndWatch("once");
        Assert.Contains("Not exist StopWatch once", Messages(LogMessageType.MSG_ERROR));
    }

    /// <summary>
    /// The written text keeps a literal "{0}" followed by the time, and the pattern pins that form.
    /// An exception thrown by the callback passes through to the caller.
    /// </summary>
    [Fact]
    public void WatchPerformanceWritesItsTextUnformatted()
    {
        int calls = 0;
        ProfilerUtils.WatchPerformance(() => calls++);

        Assert.Equal(1, calls);
        string text = File.ReadAllText(LogFile("callback.log"));
        Assert.Matches(@"执行耗费时间:\{0\}s,\d+\.\d{7}", text);
        Assert.Throws<InvalidOperationException>(() => ProfilerUtils.WatchPerformance("x", () => throw new InvalidOperationException()));
    }

    /// <summary>
    /// At most ten marks stay open. The eleventh pushes out m1, so closing from the newest returns
    /// m11 down to m2. Splitting "[RecordTime] m11 use ..." on spaces puts the name at index 1.
    /// Only the first close prints, so the last matching record must be m11.
    /// </summary>
    [Fact]
    public void MarksNestAndAnEleventhReplacesOnlyTheOldest()
    {
        using var driver = FrameDriver.Start();
        for (int i = 1; i <= 11; i++)
        {
            ProfilerUtils.BeginRecordTime("m" + i);
        }

        Assert.Contains("超出设置上限,进行替换第一个", Messages(LogMessageType.MSG_INFO));
        Assert.Equal(10, ProfilerUtils.OpenRecordCount);
        var closed = new List<string>();
        for (int i = 0; i < 10; i++)
        {
            closed.Add(ProfilerUtils.EndRecordTime(printLog: i == 0).Split(' ')[1]);
        }

        Assert.Equal(Enumerable.Range(2, 10).Reverse().Select(i => "m" + i), closed);
        Assert.Matches(@"^\[RecordTime\] m11 use [\d.E+-]+s$", Messages(LogMessageType.MSG_INFO).Last(m => m.StartsWith("[RecordTime]")));
    }

    /// <summary>
    /// Closing with nothing open returns an empty string and a warning, and must leave the marks
    /// usable for the next begin.
    /// </summary>
    [Fact]
    public void EndingWithNoOpenMarkIsALoggedNoOp()
    {
        Assert.Equal("", ProfilerUtils.EndRecordTime(true));
        Assert.Contains(Messages(LogMessageType.MSG_WARNING), m => m.Contains("no mark is open"));
        ProfilerUtils.BeginRecordTime("after");
        Assert.StartsWith("[RecordTime] after use ", ProfilerUtils.EndRecordTime(false));
    }

    [Fact]
    public void DumpListsTheAssetsOfLoadedScenesInTheEditorOnly()
    {
        using var driver = FrameDriver.Start(new EngineSettings { IsEditor = true, Platform = PlatformProfile.Editor });
        EngineLog.WriteToStandardOutput = false;
        using var capture = EngineLog.Capture();
        var texture = new Texture2D(64, 32) { Name = "fishTex" };
        var renderer = new SceneObject("fish").AddComponent<SpriteRenderer>();
        // The sprite links the texture to a component in the scene. Its listed size is 64 * 32
        // pixels * 4 bytes = 8192 bytes, or 0.0078125 MB.
        renderer.Sprite = Sprite.Create(texture);

        ProfilerUtils.Dump();

        var entry = Assert.Single(capture.Entries, e => e.Message.StartsWith("Dump All Objects:"));
        Assert.Contains("Type: Vantor.Texture2D,objs:", entry.Message);
        Assert.Contains("\t\t Name:fishTex (Texture2D),men:0.0078125MB, WH:64*32,MipmapCount:1,Format:RGBA32", entry.Message);
        Assert.DoesNotContain("Type: Vantor.SceneObject", entry.Message);
        Assert.DoesNotContain("SpriteRenderer", entry.Message);
    }
}
