/*
 * Keeps a list of pending calls, each with its owner, a ready delegate, a due time and a period.
 * Schedule resolves the method and appends an entry, and Run walks the list and makes the calls
 * that are due. Entries are ended by a flag first and taken out of the list later by Compact, with
 * _cancelled counting the flagged ones, so that a called method can cancel calls while Run is
 * still indexing the list.
 */
namespace Vantor;

/// <summary>
/// Delayed and repeated calls of parameterless methods by name, on scaled time. Calls run in step 5 after the
/// routines; a repeated call that fell behind in a long frame catches up with one call per missed period.
/// </summary>
internal sealed class InvokeScheduler
{
    /// <summary>
    /// Seconds by which a call may run early, which absorbs rounding in summed frame times: a call
    /// due at 0.1 runs when the scaled time is 0.099995.
    /// </summary>
    private const double TimeTolerance = 1e-5;

    private readonly TimeState _time;
    private readonly List<Entry> _entries = new(32);
    /// <summary>
    /// Above zero while Run is walking the entries; Cancel then leaves them in place.
    /// </summary>
    private int _passDepth;
    private int _cancelled;

    public InvokeScheduler(TimeState time)
    {
        _time = time;
    }

    public void Schedule(Behaviour owner, string methodName, float delay, float rate)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        if (owner.IsDestroyed)
        {
            return;
        }

        // Resolving here reports a missing method at once and spares Run the lookup. Scheduling
        // the same method twice adds two entries, and both run.
        var call = MethodByName.CreateCall(owner, methodName);
        if (call is null)
        {
            EngineLog.LogError("Cannot invoke " + methodName + " on '" + owner.Name + "' (" + owner.GetType().Name +
                               "): it has no parameterless method of that name.");
            return;
        }

        // Calls closer together than the time tolerance would count as one moment, and a period too small to move
        // the clock would hold the frame forever; such rates are raised to the tolerance.
        if (rate > 0f && rate < TimeTolerance)
        {
            rate = (float)TimeTolerance;
        }

        // A negative delay counts as zero. A rate of zero or less marks a call that runs once.
        _entries.Add(new Entry(owner, methodName, call, _time.ScaledTime + Math.Max(0f, delay), rate));
    }

    /// <summary>
    /// A null method name cancels all of the owner's calls.
    /// </summary>
    public void Cancel(Behaviour owner, string? methodName)
    {
        foreach (var entry in _entries)
        {
            if (!entry.Cancelled && entry.Owner == owner &&
                (methodName is null || string.Equals(entry.MethodName, methodName, StringComparison.Ordinal)))
            {
                entry.Cancelled = true;
                _cancelled++;
            }
        }

        // Removing entries during a pass would shift the indices that Run is using.
        if (_passDepth == 0)
        {
            Compact();
        }
    }

    /// <summary>
    /// A call that runs once is flagged before it is made, so from inside its own method it no
    /// longer counts as pending; a repeated one still does.
    /// </summary>
    public bool IsInvoking(Behaviour owner, string? methodName)
    {
        foreach (var entry in _entries)
        {
            if (!entry.Cancelled && entry.Owner == owner &&
                (methodName is null || string.Equals(entry.MethodName, methodName, StringComparison.Ordinal)))
            {
                return true;
            }
        }

        return false;
    }

    public void Run()
    {
        double now = _time.ScaledTime + TimeTolerance;
        _passDepth++;
        try
        {
            // The count is taken up front, so a call scheduled by a called method waits for the
            // next pass even with no delay.
            int count = _entries.Count;
            for (int i = 0; i < count; i++)
            {
                var entry = _entries[i];
                // With Due 1.0, Rate 0.5 and a scaled time of 2.1, the method runs for 1.0, 1.5
                // and 2.0 and Due ends at 2.5. The flag is tested each time, so a method that
                // cancels itself also stops its catch-up.
                while (!entry.Cancelled && entry.Due <= now)
                {
                    if (entry.Owner.IsDestroyed)
                    {
                        Drop(entry);
                        break;
                    }

                    // The entry is moved on or dropped before the call, so an exception cannot
                    // leave it due again for the same moment.
                    if (entry.Rate > 0f)
                    {
                        entry.Due += entry.Rate;
                    }
                    else
                    {
                        Drop(entry);
                    }

                    try
                    {
                        entry.Call();
                    }
                    catch (Exception exception)
                    {
                        EngineLog.LogException(exception);
                    }
                }
            }
        }
        finally
        {
            _passDepth--;
        }

        if (_cancelled > 0)
        {
            Compact();
        }
    }

    public void Clear()
    {
        _entries.Clear();
        // No flagged entry is left in the list, so the count must return to zero with it.
        _cancelled = 0;
    }

    private void Drop(Entry entry)
    {
        entry.Cancelled = true;
        _cancelled++;
    }

    private void Compact()
    {
        _entries.RemoveAll(static entry => entry.Cancelled);
        _cancelled = 0;
    }

    private sealed class Entry(Behaviour owner, string methodName, Action call, double due, float rate)
    {
        public Behaviour Owner { get; } = owner;

        public string MethodName { get; } = methodName;

        public Action Call { get; } = call;

        public double Due { get; set; } = due;

        public float Rate { get; } = rate;

        public bool Cancelled { get; set; }
    }
}
