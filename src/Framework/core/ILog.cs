/// <summary>A logger object with a level and the four usual severities.</summary>
public interface ILog
{
    LogMessageType Level { get; set; }

    void AddAppender(ILogAppender appender);

    void Debug(string message);

    void Debug(string format, params object?[]? args);

    void Info(string message);

    void Info(string format, params object?[]? args);

    void Warning(string message);

    void Warning(string format, params object?[]? args);

    void Error(string message);

    void Error(string format, params object?[]? args);

    void Error(string message, Exception exception);
}
