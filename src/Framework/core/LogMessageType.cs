/// <summary>The message types of <see cref="Log"/>, in rising order; an appender writes the types at or above its level.</summary>
public enum LogMessageType
{
    MSG_NONE = 0,
    MSG_STATUS = 1,
    MSG_SQL = 2,
    MSG_DEBUG = 3,
    MSG_INFO = 4,
    MSG_NOTICE = 5,
    MSG_WARNING = 6,
    MSG_ERROR = 7,
    MSG_FATALERROR = 8,
    MSG_HACK = 9,
    MSG_LOAD = 10,
    MSG_INPUT = 11,
    MSG_DOS_PROMPT = 12,
}
