using Vantor;

/// <summary>Writes records to the engine's log: plain up to <c>MSG_INFO</c>, warnings, errors; the types above fatal errors are dropped.</summary>
public class VantorAppender : ILogAppender
{
    private static readonly object s_LockLogInfoQueue = new();
    private static readonly LogQueue s_LogInfoQueue = new(s_LockLogInfoQueue);
    private static readonly Action<List<LogInfo>> s_output = OutputBatch;

    // By type: the prefix and the engine log call; the types above fatal errors have none.
    private static readonly (string Prefix, Action<object?> Write)[] s_lines =
    [
        ("[NONE]: ", EngineLog.Log),
        ("[STATUS]: ", EngineLog.Log),
        ("[SQL]: ", EngineLog.Log),
        ("[DEBUG]: ", EngineLog.Log),
        ("[INFO]: ", EngineLog.Log),
        ("[NOTICE]: ", EngineLog.LogWarning),
        ("[WARNING]: ", EngineLog.LogWarning),
        ("[ERROR]: ", EngineLog.LogError),
        ("[FATAL_ERROR]: ", EngineLog.LogError),
    ];

    private volatile LogMessageType _level = LogMessageType.MSG_INFO;

    public LogMessageType Level
    {
        get => _level;
        set => _level = value;
    }

    public void Write(LogInfo info)
    {
        if (info.MessageFlag < _level)
        {
            return;
        }

        if (s_LogInfoQueue.Enqueue(info))
        {
            s_LogInfoQueue.Drain(s_output);
        }
    }

    private static void OutputBatch(List<LogInfo> batch)
    {
        foreach (var info in batch)
        {
            int type = (int)info.MessageFlag;
            if (type >= 0 && type < s_lines.Length)
            {
                s_lines[type].Write(s_lines[type].Prefix + info);
            }
        }
    }
}
