using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Text;
using Vantor;

namespace Qrx;

/// <summary>
/// The framework logger for the scripts, independent of <see cref="Log"/>: console lines with level, time, the
/// scripts' frame counter and the memory in use; errors with their caller's source position and an error event;
/// the engine's log forwarded to subscribers with its levels mapped; and, on request, a game log file.
/// </summary>
public class LogManager : Single<LogManager>
{
    public delegate void LogCallback(string condition, string stackTrace, LogEnum.LLogType type);

    private const string ConsoleLineFormat = "[{0}] {1:HH:mm:ss.fff}(frame:{2},mem:{3:0.##}MB){4}";
    private const string FileLineFormat = "[FILE] {0:HH:mm:ss.ffff}{1}";

    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    private static readonly object s_hookLock = new();
    private static readonly object s_fileLock = new();
    private static EngineLogHandler? s_vantorLogCallback;

    /// <summary>Console lines below this level are not written.</summary>
    public static LogEnum.LLogType LogLevel;

    /// <summary>The frame counter printed in console lines; kept by the scripts.</summary>
    public static long TotalFrame;

    public static bool IsVantorEditor;

    private static bool _hasRegisterLogCallback;
    private static bool _isLogFile;
    private static int mainthreadid;
    private static string log_file_path = string.Empty;

    /// <summary>Every engine log message, with its level mapped; subscribers are called one at a time.</summary>
    public static event LogCallback? LogCallbackEvent;

    /// <summary>The text of every error logged through <see cref="LogErrorWithStack"/>, without its source position.</summary>
    public static event Action<string>? LogErrorEvent;

    static LogManager()
    {
        LogLevel = LogEnum.LLogType.Info;
        _hasRegisterLogCallback = false;
        _isLogFile = false;
        IsVantorEditor = false;
        mainthreadid = Environment.CurrentManagedThreadId;
        try
        {
            IsVantorEditor = Application.IsEditor;
        }
        catch (Exception e)
        {
            LogConsole_MultiThread("Log Static Constructor Failed!");
            LogConsole_MultiThread(e.Message + " , " + e.StackTrace);
        }
        InitLog2File();
    }

    /// <summary>Whether engine log messages are copied into the game log file; each true adds one more copy.</summary>
    public static bool IsLogFile
    {
        get => _isLogFile;
        set
        {
            _isLogFile = value;
            if (value)
            {
                AddLogCallback(LogFileCallbackHandler);
            }
            else
            {
                RemoveLogCallback(LogFileCallbackHandler);
            }
        }
    }

    /// <summary>The game log file, fixed when the class is first used.</summary>
    internal static string LogFilePath
    {
        get => log_file_path;
        set => log_file_path = value;
    }

    /// <summary>The thread whose lines carry the memory figure.</summary>
    internal static int MainThreadId
    {
        get => mainthreadid;
        set => mainthreadid = value;
    }

    public static void DoLog(string message, object?[]? args, LogEnum.LLogType level)
    {
        if (level < LogLevel)
        {
            return;
        }

        string line = string.Format(CultureInfo.InvariantCulture, ConsoleLineFormat,
            level, LogClock.Now, TotalFrame, GetMonoUseMemory(), LogText.Apply(message, args));
        TextConsole.Current.Write(line + Environment.NewLine);
    }

    /// <summary>The managed heap in use, in megabytes, on the main thread; 0 on any other thread.</summary>
    public static double GetMonoUseMemory() =>
        Environment.CurrentManagedThreadId == mainthreadid ? GC.GetTotalMemory(false) / 1024.0 / 1024.0 : 0;

    public static void Trace(string log, params object?[]? args) => DoLog(log, args, LogEnum.LLogType.Trace);

    public static void Info(string log, params object?[]? args) => DoLog(log, args, LogEnum.LLogType.Info);

    public static void Warning(string err, params object?[]? args) => DoLog(err, args, LogEnum.LLogType.Warning);

    public static void LogWarning(string err, params object?[]? args) => DoLog(err, args, LogEnum.LLogType.Warning);

    /// <summary>The text of every value, each followed by ", ", as one <c>Info</c> line.</summary>
    public static void Logs(params object?[]? values)
    {
        var text = new StringBuilder();
        if (values is not null)
        {
            foreach (object? value in values)
            {
                text.Append(Convert.ToString(value, CultureInfo.InvariantCulture)).Append(", ");
            }
        }
        DoLog(text.ToString(), null, LogEnum.LLogType.Info);
    }

    /// <summary>In the editor an <c>Info</c> line; elsewhere the bare text, with no level filter.</summary>
    public static void LogConsole_MultiThread(string log, params object?[]? args)
    {
        if (IsVantorEditor)
        {
            DoLog(log, args, LogEnum.LLogType.Info);
        }
        else
        {
            TextConsole.Current.Write(LogText.Apply(log, args) + Environment.NewLine);
        }
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Error(string err, params object?[]? args) => LogErrorWithStack(LogText.Apply(err, args), 2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(string err, params object?[]? args) => LogErrorWithStack(LogText.Apply(err, args), 2);

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogException(Exception exception)
    {
        var text = new StringBuilder("Exception: ").Append(exception.Message);
        if (exception.InnerException is not null)
        {
            text.Append(" InnerException: ").Append(exception.InnerException.Message);
        }

        text.Append(" , ").Append(exception.StackTrace);
        LogErrorWithStack(text.ToString(), 2);
    }

    /// <summary>
    /// Logs the error with the source position of a frame of the current call stack (0 the capture itself, 1 this
    /// method, 2 its caller; a deeper index picks the outermost frame), then raises <see cref="LogErrorEvent"/>.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogErrorWithStack(string err, int stack)
    {
        var frame = GetTopStack(stack);
        string text = string.Format(CultureInfo.InvariantCulture, "{0}\n\n{1}:{2}\t{3}",
            err, frame?.GetFileName(), frame?.GetFileLineNumber() ?? 0, frame?.GetMethod());
        TextConsole.Current.Write(text);
        DoLog(text, null, LogEnum.LLogType.Error);
        LogErrorEvent?.Invoke(err);
    }

    /// <summary>Installs the engine log hook on first use, then subscribes the callback.</summary>
    public static void AddLogCallback(LogCallback callback)
    {
        InstallHook();
        LogCallbackEvent += callback;
    }

    /// <summary>Installs the engine log hook when it is not yet installed, then unsubscribes the callback.</summary>
    public static void RemoveLogCallback(LogCallback callback)
    {
        InstallHook();
        LogCallbackEvent -= callback;
    }

    /// <summary>The one hook on the engine's threaded log event, made once.</summary>
    public static EngineLogHandler GetVantorLogCallback()
    {
        lock (s_hookLock)
        {
            return s_vantorLogCallback ??= (condition, stackTrace, type) => OnLogCallback(condition, stackTrace, MapLogType(type));
        }
    }

    /// <summary>Calls every subscriber in order, one call at a time; a failing subscriber is reported on the console.</summary>
    public static void OnLogCallback(string condition, string stackTrace, LogEnum.LLogType type)
    {
        var subscribers = LogCallbackEvent;
        if (subscribers is null)
        {
            return;
        }

        lock (subscribers)
        {
            foreach (var subscriber in subscribers.GetInvocationList())
            {
                try
                {
                    ((LogCallback)subscriber)(condition, stackTrace, type);
                }
                catch (Exception e)
                {
                    // Not through the engine log: that would call this hook again.
                    TextConsole.Current.Write("LogCallback failed: " + e + Environment.NewLine);
                }
            }
        }
    }

    /// <summary>"game_{year}_{month}_{day}_{hour}_{minute}_{second}.log" in the logs folder of the temporary cache (of the project in the editor).</summary>
    public static string GetLogPath()
    {
        string folder = Application.IsEditor
            ? Path.Combine(Application.DataPath, "../logs/")
            : Path.Combine(Application.TemporaryCachePath, "logs/");
        var now = LogClock.Now;
        return folder + string.Format(CultureInfo.InvariantCulture, "game_{0}_{1}_{2}_{3}_{4}_{5}.log",
            now.Year, now.Month, now.Day, now.Hour, now.Minute, now.Second);
    }

    /// <summary>Fixes the game log file's name and makes its folder; the file comes with its first line.</summary>
    public static void InitLog2File()
    {
        if (!string.IsNullOrEmpty(log_file_path))
        {
            return;
        }

        log_file_path = GetLogPath();
        try
        {
            string? folder = Path.GetDirectoryName(log_file_path);
            if (!string.IsNullOrEmpty(folder) && !Directory.Exists(folder))
            {
                Directory.CreateDirectory(folder);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            TextConsole.Current.Write("Log folder could not be created: " + log_file_path + ", " + e.Message + Environment.NewLine);
        }
    }

    /// <summary>Whether the game log file that lines go to exists.</summary>
    public static bool HasLogFile() => File.Exists(log_file_path);

    /// <summary>Copies one engine message into the game log file: errors without their stack, the rest with it.</summary>
    public static void LogFileCallbackHandler(string condition, string stackTrace, LogEnum.LLogType type)
    {
        try
        {
            LogToFile(type > LogEnum.LLogType.Warning ? condition + "\n\n" : condition + stackTrace + "\n\n");
        }
        catch (Exception e)
        {
            try
            {
                LogToFile("LogFileError: " + condition + ", " + e.Message);
            }
            catch (Exception again)
            {
                // This runs inside the engine's log event: a failure sent back there would only come round again.
                TextConsole.Current.Write("LogFileError: " + log_file_path + ", " + again.Message + Environment.NewLine);
            }
        }
    }

    /// <summary>Appends "[FILE] HH:mm:ss.ffff" and the message as one line to the game log file.</summary>
    public static void LogToFile(string message, params object?[]? args)
    {
        string text = LogText.Apply(message, args);
        if (Application.IsEditor)
        {
            DoLog(text, null, LogEnum.LLogType.Info);
        }

        byte[] line = s_utf8.GetBytes(
            string.Format(CultureInfo.InvariantCulture, FileLineFormat, LogClock.Now, text) + Environment.NewLine);
        lock (s_fileLock)
        {
            using var stream = new FileStream(log_file_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite);
            stream.Write(line);
            stream.Flush();
        }
    }

    public static void Assets(bool condition) => Debugger.Assert(condition);

    /// <summary>Errors stay errors and warnings warnings; plain lines, asserts and exceptions count as <c>Info</c>.</summary>
    internal static LogEnum.LLogType MapLogType(EngineLogType type) => type switch
    {
        EngineLogType.Error => LogEnum.LLogType.Error,
        EngineLogType.Warning => LogEnum.LLogType.Warning,
        _ => LogEnum.LLogType.Info,
    };

    [MethodImpl(MethodImplOptions.NoInlining)]
    private static StackFrame? GetTopStack(int stack)
    {
        var trace = new StackTrace(0, true);
        if (trace.FrameCount == 0)
        {
            return null;
        }

        return trace.GetFrame(Math.Clamp(stack, 0, trace.FrameCount - 1));
    }

    private static void InstallHook()
    {
        lock (s_hookLock)
        {
            if (_hasRegisterLogCallback)
            {
                return;
            }

            EngineLog.MessageReceivedThreaded += GetVantorLogCallback();
            _hasRegisterLogCallback = true;
        }
    }
}
