namespace Vantor;

/// <summary>
/// Work that finishes over frames. Routines can yield it to wait until it is done. A handler added to
/// <see cref="Completed"/> after completion is called at once.
/// </summary>
public class AsyncOperation
{
    private readonly object _gate = new();
    private Action<AsyncOperation>? _completed;
    private volatile bool _isDone;
    private float _progress;

    public bool IsDone => _isDone;

    /// <summary>0..1; 1 once done.</summary>
    public float Progress
    {
        get => Volatile.Read(ref _progress);
        protected set => Volatile.Write(ref _progress, Math.Clamp(value, 0f, 1f));
    }

    public int Priority { get; set; }

    public event Action<AsyncOperation>? Completed
    {
        add
        {
            bool callNow;
            lock (_gate)
            {
                callNow = _isDone;
                if (!callNow)
                {
                    _completed += value;
                }
            }

            if (callNow && value is not null)
            {
                Raise(value);
            }
        }
        remove
        {
            lock (_gate)
            {
                _completed -= value;
            }
        }
    }

    /// <summary>Marks the operation done (progress 1) and calls the completion handlers once.</summary>
    protected void Complete()
    {
        Action<AsyncOperation>? handlers;
        lock (_gate)
        {
            if (_isDone)
            {
                return;
            }

            Progress = 1f;
            _isDone = true;
            handlers = _completed;
            _completed = null;
        }

        if (handlers is not null)
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                Raise((Action<AsyncOperation>)handler);
            }
        }
    }

    internal void CompleteInternal() => Complete();

    internal void SetProgressInternal(float progress) => Progress = progress;

    private void Raise(Action<AsyncOperation> handler)
    {
        try
        {
            handler(this);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }
}
