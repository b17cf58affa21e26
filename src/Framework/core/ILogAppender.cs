/// <summary>An output of <see cref="Log"/>: it writes the records whose type is not below its level.</summary>
public interface ILogAppender
{
    void Write(LogInfo info);

    LogMessageType Level { get; set; }
}
