using System.Globalization;
using Vantor;

/// <summary>
/// The general logging facade: each message becomes one <see cref="LogInfo"/> record handed to every registered
/// appender. Nothing is registered at start, so calls before the scripts register an appender have no effect.
/// </summary>
public static class Log
{
    private const string ExceptionSuffix = "\r\n[Exception]:";

    private static readonly object s_registryLock = new();
    // Copied on every change, so a fan-out on any thread reads one consistent list without a lock.
    private static volatile ILogAppender[] appenders = Array.Empty<ILogAppender>();
    private static readonly (string LowerName, LogMessageType Type)[] s_typeNames = BuildTypeNames();

    /// <summary>Where a failing appender's exception is appended: "FatalError.txt" in the working directory.</summary>
    internal static string FatalErrorPath { get; set; } = "FatalError.txt";

    internal static IReadOnlyList<ILogAppender> Appenders => appenders;

    public static void Debug(string message) => WriteLine(LogMessageType.MSG_DEBUG, message);

    public static void Debug(string format, params object?[]? args) => WriteLine(LogMessageType.MSG_DEBUG, format, args);

    public static void Info(string message) => WriteLine(LogMessageType.MSG_INFO, message);

    public static void Info(string format, params object?[]? args) => WriteLine(LogMessageType.MSG_INFO, format, args);

    public static void Notice(string message) => WriteLine(LogMessageType.MSG_NOTICE, message);

    public static void Notice(string format, params object?[]? args) => WriteLine(LogMessageType.MSG_NOTICE, format, args);

    public static void Warn(string message) => WriteLine(LogMessageType.MSG_WARNING, message);

    public static void Warn(string format, params object?[]? args) => WriteLine(LogMessageType.MSG_WARNING, format, args);

    public static void Error(string message) => WriteLine(LogMessageType.MSG_ERROR, message);

    public static void Error(string format, string arg) => WriteLine(LogMessageType.MSG_ERROR, format, arg);

    public static void Error(string format, int arg) => WriteLine(LogMessageType.MSG_ERROR, format, arg);

    public static void Error(string format, string arg1, string arg2) =>
        WriteLine(LogMessageType.MSG_ERROR, format, arg1, arg2);

    public static void Error(string format, string arg1, string arg2, string arg3) =>
        WriteLine(LogMessageType.MSG_ERROR, format, arg1, arg2, arg3);

    /// <summary>The message and the exception's full text, joined at once, so braces in the message stay as they are.</summary>
    public static void Error(string message, Exception exception) =>
        WriteLine(LogMessageType.MSG_ERROR,
            string.Format(CultureInfo.InvariantCulture, "{0}" + ExceptionSuffix + "{1}", message, exception));

    public static void Error(string format, string arg, Exception exception) =>
        WriteLine(LogMessageType.MSG_ERROR, format + ExceptionSuffix + "{1}", arg, exception);

    public static void Error(string format, string arg1, string arg2, Exception exception) =>
        WriteLine(LogMessageType.MSG_ERROR, format + ExceptionSuffix + "{2}", arg1, arg2, exception);

    public static void Error(string format, string arg1, string arg2, string arg3, Exception exception) =>
        WriteLine(LogMessageType.MSG_ERROR, format + ExceptionSuffix + "{3}", arg1, arg2, arg3, exception);

    public static void WriteLine(LogMessageType type, string? format) => WriteLine(type, format, null);

    /// <summary>Makes one record and hands a copy to every registered appender, in registration order.</summary>
    public static void WriteLine(LogMessageType type, string? format, params object?[]? args)
    {
        var registered = appenders;
        if (registered.Length == 0)
        {
            return;
        }

        var info = new LogInfo(type, format ?? string.Empty, args, LogClock.Now);
        foreach (var appender in registered)
        {
            try
            {
                appender.Write(info);
            }
            catch (Exception e)
            {
                // One broken appender must not keep the record from the others.
                AppendFatalError(e.ToString());
            }
        }
    }

    public static void AddAppender(ILogAppender appender)
    {
        ArgumentNullException.ThrowIfNull(appender);
        lock (s_registryLock)
        {
            var current = appenders;
            foreach (var registered in current)
            {
                if (registered.GetType() == appender.GetType())
                {
                    return;
                }
            }
            var next = new ILogAppender[current.Length + 1];
            current.CopyTo(next, 0);
            next[^1] = appender;
            appenders = next;
        }
    }

    public static void RemoveAppender(ILogAppender appender)
    {
        ArgumentNullException.ThrowIfNull(appender);
        lock (s_registryLock)
        {
            var current = appenders;
            int index = Array.IndexOf(current, appender);
            if (index < 0)
            {
                return;
            }

            var next = new ILogAppender[current.Length - 1];
            Array.Copy(current, 0, next, 0, index);
            Array.Copy(current, index + 1, next, index, current.Length - index - 1);
            appenders = next;
        }
    }

    public static void AddConsoleAppender() => AddAppender(new ConsoleAppender());

    /// <summary>Sets the level of the file appender for the path and registers it (only one file appender is registered).</summary>
    public static void ConfigLogFile(string path, LogMessageType type)
    {
        var appender = FileAppender.GetAppender(path);
        if (appender is null)
        {
            return;
        }

        appender.Level = type;
        AddAppender(appender);
    }

    /// <summary><see cref="ConfigLogFile"/> for a file of the log folder.</summary>
    public static void LogToFile(LogMessageType type, string fileName)
    {
        if (!IsLogFolderName(fileName))
        {
            return;
        }

        ConfigLogFile(LogFolderRootPath + fileName, type);
    }

    /// <summary>Writes one message straight to a file of the log folder, past the registry.</summary>
    public static void LogToFile(string message, string fileName, LogMessageType type)
    {
        if (!IsLogFolderName(fileName))
        {
            return;
        }

        var appender = FileAppender.GetAppender(LogFolderRootPath + fileName);
        if (appender is null)
        {
            return;
        }

        appender.Level = type;
        appender.Write(new LogInfo(type, message ?? string.Empty, null, LogClock.Now));
    }

    /// <summary>The folder of the named log files: "logs/" below the working directory in the editor, else below the persistent folder.</summary>
    public static string LogFolderRootPath =>
        Application.IsEditor
            ? Directory.GetCurrentDirectory().Replace('\\', '/') + "/" + "logs/"
            : Application.PersistentDataPath + "/logs/";

    /// <summary>The first type, in value order, whose lower-case name contains the lower-cased text; <c>MSG_NONE</c> when none does.</summary>
    public static LogMessageType ParseLogMessageType(string? text)
    {
        string lower = (text ?? string.Empty).ToLowerInvariant();
        foreach (var (name, type) in s_typeNames)
        {
            if (name.Contains(lower, StringComparison.Ordinal))
            {
                return type;
            }
        }
        return LogMessageType.MSG_NONE;
    }

    public static void SetLogLevel(string? text)
    {
        var level = ParseLogMessageType(text);
        foreach (var appender in appenders)
        {
            appender.Level = level;
        }
    }

    public static LogMessageType GetMessageType<T>() where T : ILogAppender
    {
        foreach (var appender in appenders)
        {
            if (appender is T)
            {
                return appender.Level;
            }
        }
        return LogMessageType.MSG_NONE;
    }

    public static void SetMessageLevel<T>(LogMessageType level) where T : ILogAppender
    {
        foreach (var appender in appenders)
        {
            if (appender is T)
            {
                appender.Level = level;
            }
        }
    }

    /// <summary>Appends a failure's full text, with nothing added, to "FatalError.txt".</summary>
    internal static void AppendFatalError(string text) => File.AppendAllText(FatalErrorPath, text);

    /// <summary>Forgets every registered appender (tests start from the state of a fresh process).</summary>
    internal static void ClearAppenders()
    {
        lock (s_registryLock)
        {
            appenders = Array.Empty<ILogAppender>();
        }
    }

    // Names handed in by scripts must not reach outside the log folder.
    private static bool IsLogFolderName(string? fileName)
    {
        if (LogFolderNames.IsInside(fileName))
        {
            return true;
        }

        EngineLog.LogError("Log file name refused, it must stay inside the log folder: " + fileName);
        return false;
    }

    private static (string, LogMessageType)[] BuildTypeNames()
    {
        var values = Enum.GetValues<LogMessageType>();
        var names = new (string, LogMessageType)[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            names[i] = (values[i].ToString().ToLowerInvariant(), values[i]);
        }

        return names;
    }
}
