namespace Framework.Tests.Core;

/// <summary>An appender that keeps every record it accepts, for tests that read what the facade hands out.</summary>
internal sealed class RecordingAppender : ILogAppender
{
    private readonly List<LogInfo> _records = new();

    public LogMessageType Level { get; set; } = LogMessageType.MSG_NONE;

    public IReadOnlyList<LogInfo> Records
    {
        get
        {
            lock (_records)
            {
                return _records.ToArray();
            }
        }
    }

    public void Write(LogInfo info)
    {
        if (info.MessageFlag < Level)
        {
            return;
        }

        lock (_records)
        {
            _records.Add(info);
        }
    }
}
