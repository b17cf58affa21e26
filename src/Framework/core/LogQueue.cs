/// <summary>
/// The queue of one appender: records from any thread are queued under the appender's lock, and one caller at a
/// time (the drainer) takes them out in batches, in queue order, until the queue is empty. The draining flag is
/// released on every way out of a drain, so a failed write never stops the appender for good.
/// </summary>
internal sealed class LogQueue
{
    private readonly object _lock;
    private List<LogInfo> _queue = new();
    private List<LogInfo> _spare = new();
    private volatile bool _draining;

    /// <param name="lockObject">The appender's lock; several queues may share one.</param>
    public LogQueue(object lockObject) => _lock = lockObject;

    /// <summary>Queues a copy of the record; true when the caller has become the drainer and must call <see cref="Drain"/>.</summary>
    public bool Enqueue(in LogInfo info)
    {
        lock (_lock)
        {
            _queue.Add(info);
            if (_draining)
            {
                return false;
            }

            _draining = true;
            return true;
        }
    }

    /// <summary>Hands every queued batch to the output until the queue is empty; an output failure reaches the caller.</summary>
    public void Drain(Action<List<LogInfo>> output)
    {
        while (true)
        {
            List<LogInfo> batch;
            lock (_lock)
            {
                if (_queue.Count == 0)
                {
                    _draining = false;
                    Monitor.PulseAll(_lock);
                    return;
                }
                batch = _queue;
                _queue = _spare;
            }
            try
            {
                output(batch);
            }
            catch
            {
                batch.Clear();
                lock (_lock)
                {
                    _spare = batch;
                    _draining = false;
                    Monitor.PulseAll(_lock);
                }
                throw;
            }
            // Only the drainer touches the spare list, and only one drain runs at a time.
            batch.Clear();
            _spare = batch;
        }
    }

    /// <summary>Waits until the queue is empty and no drain runs; false when the time ran out first.</summary>
    public bool WaitUntilIdle(TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        lock (_lock)
        {
            while (_draining || _queue.Count > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero || !Monitor.Wait(_lock, left))
                {
                    return !_draining && _queue.Count == 0;
                }
            }
            return true;
        }
    }
}
