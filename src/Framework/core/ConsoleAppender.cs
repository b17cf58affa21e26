using Vantor;

/// <summary>
/// Coloured lines on the process console. Records are queued and drained by one work item on the thread pool,
/// so the lines appear after <see cref="Write"/> returns, in queue order.
/// </summary>
public class ConsoleAppender : ILogAppender
{
    private static readonly object s_LockLogInfoQueue = new();
    private static readonly LogQueue s_LogInfoQueue = new(s_LockLogInfoQueue);
    private static readonly PromptLine s_prompt = new();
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
        {
            return;
        }

        if (s_LogInfoQueue.Enqueue(info))
        {
            ThreadPool.UnsafeQueueUserWorkItem(static _ => DrainOnPool(), null);
        }
    }

    /// <summary>Waits until every queued record is on the console; false when the time ran out first.</summary>
    internal static bool WaitUntilDrained(TimeSpan timeout) => s_LogInfoQueue.WaitUntilIdle(timeout);

    /// <summary>Forgets the prompt and the input line, as in a fresh process.</summary>
    internal static void ClearPromptLine() => s_prompt.Clear();

    private static void DrainOnPool()
    {
        try
        {
            s_LogInfoQueue.Drain(s_output);
        }
        catch (Exception e)
        {
            // An exception on a pool thread would end the process.
            RecordFailure(e);
        }
    }

    private static void OutputBatch(List<LogInfo> batch)
    {
        var console = TextConsole.Current;
        foreach (var info in batch)
        {
            try
            {
                lock (console.SyncRoot)
                {
                    Draw(console, info.MessageFlag, info.Message);
                }
            }
            catch (Exception e)
            {
                // Recorded before the drain ends, so whoever waits for the drain also sees the record of it.
                RecordFailure(e);
            }
        }
    }

    private static void RecordFailure(Exception failure)
    {
        try
        {
            Log.AppendFatalError(failure.ToString());
        }
        catch (Exception)
        {
            // Nowhere left to report it; the process must go on.
        }
    }

    private static void Draw(ITextConsole console, LogMessageType type, string text)
    {
        console.Write("\r");
        if (ConsolePrefixes.TryGet(type, out string prefix, out var color))
        {
            console.Color = color;
            console.Write(prefix);
            console.Color = ConsoleColor.Gray;
        }
        else if (type == LogMessageType.MSG_INPUT)
        {
            WritePrompt(console);
            console.Color = ConsoleColor.White;
            s_prompt.Accept(type, text);
        }
        else if (type == LogMessageType.MSG_DOS_PROMPT)
        {
            console.Color = ConsoleColor.Green;
            s_prompt.Accept(type, text);
        }
        else
        {
            console.Color = ConsoleColor.Gray;
        }

        string filler = type == LogMessageType.MSG_DOS_PROMPT ? string.Empty : s_prompt.Filler(text);
        console.Write(text + filler);
        if (type is LogMessageType.MSG_LOAD or LogMessageType.MSG_INPUT)
        {
            return;
        }

        if (type != LogMessageType.MSG_DOS_PROMPT)
        {
            console.Write(" " + Environment.NewLine);
            WritePrompt(console);
        }
        if (s_prompt.Input.Length > 0)
        {
            console.Color = ConsoleColor.White;
            console.Write(s_prompt.Input);
        }
    }

    private static void WritePrompt(ITextConsole console)
    {
        if (s_prompt.Prompt.Length == 0)
        {
            return;
        }

        console.Color = ConsoleColor.Green;
        console.Write(s_prompt.Prompt);
    }
}
