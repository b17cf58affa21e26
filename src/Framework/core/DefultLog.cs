/// <summary>A logger that writes nowhere: it keeps a level and appenders that it never uses.</summary>
public class DefultLog : ILog
{
    private readonly List<ILogAppender> _appenders = new();

    /// <summary>
    /// Filters nothing here: Drop formats a message whatever the level is.
    /// </summary>
    public LogMessageType Level { get; set; } = LogMessageType.MSG_DEBUG;

    public void AddAppender(ILogAppender appender)
    {
        // Refused before the list is touched, so _appenders holds no null.
        if (appender is null)
        {
            throw new NullReferenceException("appender");
        }

        _appenders.Add(appender);
    }

    public void Debug(string message) => Drop(message, null);

    public void Debug(string format, params object?[]? args) => Drop(format, args);

    public void Info(string message) => Drop(message, null);

    public void Info(string format, params object?[]? args) => Drop(format, args);

    public void Warning(string message) => Drop(message, null);

    public void Warning(string format, params object?[]? args) => Drop(format, args);

    public void Error(string message) => Drop(message, null);

    public void Error(string format, params object?[]? args) => Drop(format, args);

    /// <summary>
    /// Concatenation takes the exception's ToString text; a null exception adds nothing.
    /// </summary>
    public void Error(string message, Exception exception) => Drop(message + exception, null);

    /// <summary>
    /// Formats the text and discards the result, so callers still pay for the formatting and see
    /// any exception LogText.Apply throws; a null format becomes the empty string first.
    /// </summary>
    private static void Drop(string? format, object?[]? args) => _ = LogText.Apply(format ?? string.Empty, args);
}
