namespace Vantor;

/// <summary>Kind of an engine log line.</summary>
public enum EngineLogType
{
    Log,
    Warning,
    Error,
    Exception,
    Assert,
}
