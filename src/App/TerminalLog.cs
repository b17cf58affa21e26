using Vantor;

namespace Orvane.App;

/// <summary>
/// What the terminal shows of a run: the program's own lines, and of the engine log (which goes whole to its file)
/// the lines its level lets through, each error as one line. A line repeated at once is shown once, with a count
/// when something else comes. The scripts' own console lines (the framework log's console appender) go to the
/// terminal by themselves.
/// </summary>
internal sealed class TerminalLog : IDisposable
{
    private readonly object _gate = new();
    private readonly TerminalLogLevel _level;
    private readonly TextWriter _output;
    private readonly TextWriter _errors;
    private readonly EngineLogHandler _handler;
    private readonly bool _wroteToStandardOutput;
    private readonly List<(EngineLogType Type, string Prefix)> _expected = [];
    private string? _lastLine;
    private int _repeats;

    public TerminalLog(TerminalLogLevel level, TextWriter output, TextWriter errors)
    {
        _level = level;
        _output = output;
        _errors = errors;
        _handler = OnEngineLine;
        _wroteToStandardOutput = EngineLog.WriteToStandardOutput;
        EngineLog.WriteToStandardOutput = false;
        EngineLog.MessageReceivedThreaded += _handler;
    }

    /// <summary>How many engine lines the terminal did not show.</summary>
    public int HiddenCount { get; private set; }

    /// <summary>A line of the program's own.</summary>
    public void Info(string text) => WriteOwn(_output, AppRunner.Title + ": " + text);

    public void Warn(string text) => WriteOwn(_errors, AppRunner.Title + ": warning: " + text);

    public void Error(string text) => WriteOwn(_errors, AppRunner.Title + ": " + text);

    /// <summary>
    /// The next engine line of this type that begins with <paramref name="prefix"/> goes to the log file only: the
    /// program has already said the same on the terminal in its own words.
    /// </summary>
    public void ExpectOnce(EngineLogType type, string prefix)
    {
        lock (_gate)
        {
            _expected.Add((type, prefix));
        }
    }

    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= _handler;
        EngineLog.WriteToStandardOutput = _wroteToStandardOutput;
        lock (_gate)
        {
            FlushRepeats();
            _output.Flush();
            _errors.Flush();
        }
    }

    /// <summary>The terminal form of an engine line, or null when the level hides it.</summary>
    internal static string? Format(TerminalLogLevel level, string message, string stackTrace, EngineLogType type)
    {
        if (level == TerminalLogLevel.All)
        {
            return type switch
            {
                EngineLogType.Warning => "warning: " + message,
                EngineLogType.Error or EngineLogType.Assert => "error: " + message,
                EngineLogType.Exception => "error: " + message + (stackTrace.Length > 0 ? Environment.NewLine + stackTrace.TrimEnd() : ""),
                _ => message,
            };
        }

        return type switch
        {
            EngineLogType.Warning when level == TerminalLogLevel.Warnings => "warning: " + FirstLine(message),
            EngineLogType.Error or EngineLogType.Assert or EngineLogType.Exception => "error: " + FirstLine(message),
            _ => null,
        };
    }

    private static string FirstLine(string text)
    {
        int end = text.IndexOf('\n');
        return (end < 0 ? text : text[..end]).TrimEnd('\r', ':', ' ');
    }

    private void OnEngineLine(string message, string stackTrace, EngineLogType type)
    {
        lock (_gate)
        {
            for (int i = 0; i < _expected.Count; i++)
            {
                if (_expected[i].Type == type && message.StartsWith(_expected[i].Prefix, StringComparison.Ordinal))
                {
                    _expected.RemoveAt(i);
                    HiddenCount++;
                    return;
                }
            }

            string? line = Format(_level, message, stackTrace, type);
            if (line == null)
            {
                HiddenCount++;
                return;
            }

            if (line == _lastLine)
            {
                _repeats++;
                return;
            }

            FlushRepeats();
            _lastLine = line;
            _output.WriteLine(line);
            _output.Flush();
        }
    }

    private void WriteOwn(TextWriter writer, string line)
    {
        lock (_gate)
        {
            FlushRepeats();
            _lastLine = null;
            writer.WriteLine(line);
            writer.Flush();
        }
    }

    private void FlushRepeats()
    {
        if (_repeats > 0)
        {
            _output.WriteLine($"  (the line above came {_repeats} more time{(_repeats == 1 ? "" : "s")})");
            _repeats = 0;
        }
    }
}
