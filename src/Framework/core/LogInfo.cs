using System.Globalization;

/// <summary>One log record, copied into each appender's queue; its text is built once per copy and cached.</summary>
public struct LogInfo
{
    private readonly LogMessageType m_messageFlag;
    private readonly string format;
    private readonly object?[]? _parameter;
    private readonly DateTime time;
    private string? outStr;

    public LogInfo(LogMessageType messageFlag, string? format, object?[]? parameter, DateTime time)
    {
        m_messageFlag = messageFlag;
        this.format = format ?? string.Empty;
        _parameter = parameter;
        this.time = time;
        outStr = null;
    }

    public readonly LogMessageType MessageFlag => m_messageFlag;

    public readonly string Format => format ?? string.Empty;

    public readonly object?[]? Parameter => _parameter;

    public readonly DateTime Time => time;

    /// <summary>The message with its arguments applied, without the time stamp.</summary>
    public readonly string Message => LogText.Apply(Format, _parameter);

    /// <summary>"[yyyy-MM-dd HH:mm:ss.ff] message"; the hundredths are cut, not rounded.</summary>
    public override string ToString() =>
        outStr ??= string.Format(CultureInfo.InvariantCulture, "[{0:yyyy-MM-dd HH:mm:ss.ff}] {1}", time, Message);
}
