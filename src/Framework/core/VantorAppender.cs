using Vantor;

/// <summary>Writes records to the engine's log: plain up to <c>MSG_INFO</c>, warnings, errors; the types above fatal errors are dropped.</summary>
public class VantorAppender : ILogAppender
{
    private static readonly object s_LockLogInfoQueue = new();
    private static readonly LogQueue s_LogInfoQueue = new(s_LockLogInfoQueue);
    private static readonly Action<List<LogInfo>> s_output = OutputBatch;

    private volatile LogMessageType _level = LogMessageType.MSG_INFO;

    public LogMessageType Level
    {
        get => _level;
        set => _level = value;
    }

    public void Write(LogInfo info)
    {
        if (info.MessageFlag < _level)
            return;
        if (s_LogInfoQueue.Enqueue(info))
            s_LogInfoQueue.Drain(s_output);
    }

    private static void OutputBatch(List<LogInfo> batch)
    {
        foreach (var info in batch)
        {
            switch (info.MessageFlag)
            {
                case LogMessageType.MSG_NONE:
                    EngineLog.Log("[NONE]: " + info);
                    break;
                case LogMessageType.MSG_STATUS:
                    EngineLog.Log("[STATUS]: " + info);
                    break;
                case LogMessageType.MSG_SQL:
                    EngineLog.Log("[SQL]: " + info);
                    break;
                case LogMessageType.MSG_DEBUG:
                    EngineLog.Log("[DEBUG]: " + info);
                    break;
                case LogMessageType.MSG_INFO:
                    EngineLog.Log("[INFO]: " + info);
                    break;
                case LogMessageType.MSG_NOTICE:
                    EngineLog.LogWarning("[NOTICE]: " + info);
                    break;
                case LogMessageType.MSG_WARNING:
                    EngineLog.LogWarning("[WARNING]: " + info);
                    break;
                case LogMessageType.MSG_ERROR:
                    EngineLog.LogError("[ERROR]: " + info);
                    break;
                case LogMessageType.MSG_FATALERROR:
                    EngineLog.LogError("[FATAL_ERROR]: " + info);
                    break;
            }
        }
    }
}
