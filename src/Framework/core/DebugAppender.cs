/// <summary>
/// An appender with no output of its own: it follows the prompt and input line like the console and answers each
/// other record with a one-space <c>MSG_DEBUG</c> line through <see cref="Log"/> (a place to stop in a debugger).
/// </summary>
public class DebugAppender : ILogAppender
{
    private static readonly object s_LockLogInfoQueue = new();
    private static readonly LogQueue s_LogInfoQueue = new(s_LockLogInfoQueue);
    private static readonly PromptLine s_prompt = new();
    private static readonly Action<List<LogInfo>> s_output = OutputBatch;

    // Set while this thread logs the appender's own line, so that line never comes back into its queue.
    [ThreadStatic]
    private static bool s_echoing;

    private volatile LogMessageType _level = LogMessageType.MSG_INFO;

    public LogMessageType Level
    {
        get => _level;
        set => _level = value;
    }

    public void Write(LogInfo info)
    {
        if (s_echoing || info.MessageFlag < _level)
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
            var type = info.MessageFlag;
            s_prompt.Accept(type, info.Message);
            if (type is LogMessageType.MSG_LOAD or LogMessageType.MSG_INPUT or LogMessageType.MSG_DOS_PROMPT)
            {
                continue;
            }

            s_echoing = true;
            try
            {
                Log.Debug(" ");
            }
            finally
            {
                s_echoing = false;
            }
        }
    }
}
