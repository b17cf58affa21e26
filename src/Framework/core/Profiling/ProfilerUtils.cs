using System.Diagnostics;
using System.Globalization;
using Vantor;

namespace Qrx;

/// <summary>
/// Measuring helpers for scripts and tests: named stopwatches with the memory difference (optionally written to a
/// log file named after the key), a small stack of real-time marks, timing a callback, and a dump of the loaded
/// objects. Main thread only.
/// </summary>
public static class ProfilerUtils
{
    private const int RecordCapacity = 10;

    private static Dictionary<string, Stopwatch>? _watcherDict;
    private static Dictionary<Stopwatch, long>? _watcherMemDict;
    private static readonly float[] _recordTime = new float[RecordCapacity];
    private static readonly string[] _recordKey = new string[RecordCapacity];
    private static int _recordPos;

    /// <summary>Number of open real-time marks.</summary>
    internal static int OpenRecordCount => _recordPos;

    public static void BeginWatch(Enum key) => BeginWatch(key.ToString());

    /// <summary>Starts (or restarts) the stopwatch of the key and notes the memory figure now.</summary>
    public static void BeginWatch(string key)
    {
        var watch = GetOrCreate(key);
        _watcherMemDict![watch] = MemoryFigure();
        watch.Reset();
        watch.Start();
    }

    /// <summary>Like <see cref="BeginWatch(string)"/> with a start memory of 0: the end reports the whole figure.</summary>
    public static void BeginRestart(string key)
    {
        var watch = GetOrCreate(key);
        _watcherMemDict![watch] = 0;
        watch.Restart();
    }

    public static UWatchResult EndWatch(Enum key) => EndWatch(key.ToString(), null, false);

    /// <summary>
    /// Stops the key's stopwatch and returns its time and memory difference; with <paramref name="writeToFile"/>
    /// also writes a line into the log folder's file named after the key.
    /// </summary>
    public static UWatchResult EndWatch(string key, string? customLogInfo = null, bool writeToFile = false)
    {
        if (_watcherDict == null || !_watcherDict.TryGetValue(key, out var watch))
        {
            Log.Error("Not exist StopWatch " + key);
            return default;
        }

        watch.Stop();
        long milliseconds = watch.ElapsedMilliseconds;
        float memoryKb = (MemoryFigure() - _watcherMemDict![watch]) / 1024f;
        if (writeToFile)
        {
            string text = string.Format(CultureInfo.InvariantCulture, "[Watcher] {0}, CostTime: {1:F7}s, MemDiff: {2}KB",
                string.IsNullOrEmpty(customLogInfo) ? key : customLogInfo, milliseconds / 1000f, memoryKb);
            Log.LogToFile(text, key + ".log", LogMessageType.MSG_INFO);
        }

        _watcherDict.Remove(key);
        _watcherMemDict.Remove(watch);
        return new UWatchResult { costMemory = memoryKb, costTime = milliseconds };
    }

    public static void WatchPerformance(Action? callback) => WatchPerformance("执行耗费时间:{0}s", callback);

    /// <summary>Times the callback and writes "{outputStr},{seconds}" to "callback.log" (the text is not formatted).</summary>
    public static void WatchPerformance(string outputStr, Action? callback)
    {
        var watch = Stopwatch.StartNew();
        callback?.Invoke();
        watch.Stop();
        string text = string.Format(CultureInfo.InvariantCulture, "{0},{1:F7}", outputStr, watch.Elapsed.TotalSeconds);
        Log.LogToFile(text, "callback.log", LogMessageType.MSG_INFO);
    }

    /// <summary>
    /// Opens a real-time mark. The stack holds ten: an eleventh mark replaces the oldest (with a notice) and the
    /// other nine stay open.
    /// </summary>
    public static void BeginRecordTime(string key)
    {
        if (_recordPos >= RecordCapacity)
        {
            Log.Info("超出设置上限,进行替换第一个");
            Array.Copy(_recordTime, 1, _recordTime, 0, RecordCapacity - 1);
            Array.Copy(_recordKey, 1, _recordKey, 0, RecordCapacity - 1);
            _recordPos = RecordCapacity - 1;
        }

        _recordTime[_recordPos] = (float)Time.RealtimeSinceStartup;
        _recordKey[_recordPos] = key;
        _recordPos++;
    }

    /// <summary>Closes the last mark and returns "[RecordTime] {key} use {seconds}s"; with no open mark, logs it and returns "".</summary>
    public static string EndRecordTime(bool printLog)
    {
        if (_recordPos == 0)
        {
            Log.Warn("EndRecordTime: no mark is open");
            return "";
        }

        _recordPos--;
        float elapsed = (float)Time.RealtimeSinceStartup - _recordTime[_recordPos];
        string text = string.Format(CultureInfo.InvariantCulture, "[RecordTime] {0} use {1}s", _recordKey[_recordPos], elapsed);
        if (printLog)
        {
            Log.Info(text);
        }

        return text;
    }

    public static void BeginSample(string strName)
    {
    }

    /// <summary>In the editor, writes the loaded assets with their memory to the engine log; elsewhere does nothing.</summary>
    public static void Dump()
    {
        if (Application.IsEditor)
        {
            EngineLog.Log(ObjectDump.Build());
        }
    }

    /// <summary>The scripting heap in use, as the collector last counted it (no collection is forced).</summary>
    private static long MemoryFigure() => GC.GetTotalMemory(false);

    private static Stopwatch GetOrCreate(string key)
    {
        _watcherDict ??= new Dictionary<string, Stopwatch>();
        _watcherMemDict ??= new Dictionary<Stopwatch, long>();
        if (!_watcherDict.TryGetValue(key, out var watch))
        {
            watch = new Stopwatch();
            _watcherDict.Add(key, watch);
        }

        return watch;
    }
}
