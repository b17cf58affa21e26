namespace Vantor;

/// <summary>One captured engine log line.</summary>
public sealed record EngineLogEntry(EngineLogType Type, string Message, string StackTrace);
