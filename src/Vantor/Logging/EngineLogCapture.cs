namespace Vantor;

/// <summary>
/// Records every engine log line from its creation until it is disposed, so tests can read the exact texts.
/// Lines may arrive from any thread.
/// </summary>
public sealed class EngineLogCapture : IDisposable
{
    private readonly List<EngineLogEntry> _entries = new();
    private readonly EngineLogHandler _handler;
    private bool _disposed;

    internal EngineLogCapture()
    {
        _handler = OnMessage;
        EngineLog.MessageReceivedThreaded += _handler;
    }

    /// <summary>A snapshot of the lines captured so far, in logging order.</summary>
    public IReadOnlyList<EngineLogEntry> Entries
    {
        get
        {
            lock (_entries)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>Whether any captured line's message contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text) => Contains(text, null);

    /// <summary>Whether a captured line of the given type contains <paramref name="text"/> (ordinal).</summary>
    public bool Contains(string text, EngineLogType? type)
    {
        lock (_entries)
        {
            foreach (var entry in _entries)
            {
                if ((type is null || entry.Type == type) && entry.Message.Contains(text, StringComparison.Ordinal))
                {
                    return true;
                }
            }
        }

        return false;
    }

    /// <summary>Forgets the lines captured so far.</summary>
    public void Clear()
    {
        lock (_entries)
        {
            _entries.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        EngineLog.MessageReceivedThreaded -= _handler;
    }

    private void OnMessage(string message, string stackTrace, EngineLogType type)
    {
        lock (_entries)
        {
            _entries.Add(new EngineLogEntry(type, message, stackTrace));
        }
    }
}
