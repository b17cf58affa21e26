using System.Text;

/// <summary>
/// Appends records to one log file, one appender per path. Each batch opens the file, appends its lines as UTF-8
/// (no byte-order mark) and closes it again, so nothing is left open at shutdown.
/// </summary>
public class FileAppender : ILogAppender
{
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);
    // One lock for the queues of all file appenders.
    private static readonly object s_lockLogFileInfoQueue = new();
    private static readonly Dictionary<string, FileAppender> s_appenderMap = new(StringComparer.Ordinal);

    private readonly LogQueue logFileInfoQueue = new(s_lockLogFileInfoQueue);
    private readonly Action<List<LogInfo>> _output;
    private volatile LogMessageType _level = LogMessageType.MSG_NOTICE;
    private string fileName = string.Empty;

    public FileAppender() => _output = WriteBatch;

    /// <summary>The path this appender appends to.</summary>
    public string FileName => fileName;

    /// <summary>The level; <c>MSG_NONE</c> is stored as <c>MSG_DOS_PROMPT</c>, which turns the file off.</summary>
    public LogMessageType Level
    {
        get => _level;
        set => _level = value == LogMessageType.MSG_NONE ? LogMessageType.MSG_DOS_PROMPT : value;
    }

    /// <summary>
    /// The appender for a path (as given, not normalised), made and mapped on first use. Null when the path has no
    /// parent folder or its folder cannot be created; the appender stays mapped either way.
    /// </summary>
    public static FileAppender? GetAppender(string path)
    {
        Exception failure;
        lock (s_appenderMap)
        {
            if (s_appenderMap.TryGetValue(path, out var mapped))
            {
                return mapped;
            }

            var appender = new FileAppender { fileName = path };
            s_appenderMap[path] = appender;
            try
            {
                string? folder = Path.GetDirectoryName(Path.GetFullPath(path));
                if (string.IsNullOrEmpty(folder))
                {
                    return null;
                }

                Directory.CreateDirectory(folder);
                return appender;
            }
            catch (Exception e)
            {
                failure = e;
            }
        }
        // Logged outside the map's lock: the error line may reach file appenders of its own.
        Log.Error(failure.ToString());
        return null;
    }

    /// <summary>Writes the record and whatever other threads queued meanwhile; a failed write reaches the caller.</summary>
    public void Write(LogInfo info)
    {
        if (info.MessageFlag < _level || info.MessageFlag > LogMessageType.MSG_FATALERROR)
        {
            return;
        }

        if (logFileInfoQueue.Enqueue(info))
        {
            logFileInfoQueue.Drain(_output);
        }
    }

    private void WriteBatch(List<LogInfo> batch)
    {
        using var stream = new FileStream(fileName, FileMode.Append, FileAccess.Write, FileShare.Read);
        using var writer = new StreamWriter(stream, s_utf8);
        foreach (var info in batch)
        {
            writer.Write(info.ToString());
            writer.Write(Environment.NewLine);
        }
    }
}
