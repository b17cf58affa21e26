namespace Vantor;

/// <summary>Receives every engine log line on the thread that logged it.</summary>
public delegate void EngineLogHandler(string message, string stackTrace, EngineLogType type);
