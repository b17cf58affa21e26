namespace Qrx;

/// <summary>Holds the level enumeration of <see cref="LogManager"/>.</summary>
public class LogEnum
{
    public enum LLogType
    {
        All = 0,
        Trace = 1,
        Info = 2,
        Warning = 3,
        Error = 4,
    }
}
