/*
 * Collects destroy requests and carries them out when Process runs. Requests with a delay wait
 * against scaled time, then pass back through Schedule into the pending queue that immediate ones
 * join directly. The target's DestroyPending flag keeps it from being queued there twice.
 */
namespace Vantor;

/// <summary>Deferred destroys: run in step 9, after the frame's rendering, in the order they were asked for.</summary>
internal sealed class Destroyer
{
    private readonly TimeState _time;
    private readonly List<EngineObject> _pending = new(32);
    private readonly List<(EngineObject Target, double Due)> _delayed = new();

    public Destroyer(TimeState time)
    {
        _time = time;
    }

    public void Schedule(EngineObject target, float delaySeconds)
    {
        if (delaySeconds > 0f)
        {
            _delayed.Add((target, _time.ScaledTime + delaySeconds));
            return;
        }

        if (target.DestroyPending)
        {
            return;
        }

        target.DestroyPending = true;
        _pending.Add(target);
    }

    /// <summary>Destroys what is due, including objects that destroy callbacks ask to destroy meanwhile.</summary>
    public void Process()
    {
        if (_delayed.Count > 0)
        {
            // The small margin counts a due time as reached when rounding left it just above the
            // clock.
            double now = _time.ScaledTime + 1e-5;
            bool anyDue = false;
            foreach ((var target, double due) in _delayed)
            {
                if (due <= now)
                {
                    anyDue = true;
                    // A zero delay adds only to _pending, so _delayed stays unchanged while it is
                    // enumerated.
                    Schedule(target, 0f);
                }
            }

            if (anyDue)
            {
                _delayed.RemoveAll(entry => entry.Due <= now);
            }
        }

        // Count is read again on each turn, so targets queued by destroy callbacks run in this
        // pass.
        for (int i = 0; i < _pending.Count; i++)
        {
            var target = _pending[i];
            if (target.IsDestroyed)
            {
                continue;
            }

            try
            {
                target.DestroyNow();
            }
            catch (Exception exception)
            {
                EngineLog.LogException(exception);
            }

            // Reset even after a logged failure, so a surviving target can be scheduled again.
            target.DestroyPending = false;
        }

        _pending.Clear();
    }

    public void Clear()
    {
        _pending.Clear();
        _delayed.Clear();
    }
}
