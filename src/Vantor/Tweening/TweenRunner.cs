namespace Vantor.Tweening;

/// <summary>
/// The tween engine's state for one engine: the tweens of their own (sequences included; tweens inside sequences
/// are moved by them), the pools of killed recyclable tweens and the defaults. It advances in the engine's
/// <see cref="Engine.AfterUpdate"/> step. Killed tweens leave the list and go to their pools only between advances,
/// so a tween killed inside a callback is never reused while the call that moved it is still running.
/// </summary>
internal sealed class TweenRunner
{
    private readonly List<Tween> _tweens = new(256);
    private readonly List<Tween> _killed = new(64);
    private readonly Dictionary<Type, Stack<Tween>> _pools = new();
    private readonly Action<Tween> _recycle;
    private Engine? _engine;
    private Action? _advance;

    public TweenRunner()
    {
        _recycle = Recycle;
        Reset();
    }

    public TweenDefaults Defaults { get; set; }

    public TweenLogBehaviour LogBehaviour { get; set; }

    public bool IsInitialised { get; private set; }

    /// <summary>The random source of shakes; seeded the same for every engine, so runs repeat.</summary>
    public Random Random { get; private set; } = new(0);

    public int ActiveCount
    {
        get
        {
            int count = 0;
            foreach (var tween in _tweens)
            {
                if (tween.IsActive && tween.Sequence is null)
                {
                    count++;
                }
            }

            return count;
        }
    }

    public int PooledCount
    {
        get
        {
            int count = 0;
            foreach (var pool in _pools.Values)
            {
                count += pool.Count;
            }

            return count;
        }
    }

    /// <summary>Hooks the runner into <paramref name="engine"/>'s frame once.</summary>
    public void Attach(Engine engine)
    {
        if (_engine is not null)
        {
            return;
        }

        _engine = engine;
        _advance = Advance;
        engine.AfterUpdate += _advance;
    }

    public void Init(int tweenCapacity, int sequenceCapacity, TweenLogBehaviour logBehaviour)
    {
        IsInitialised = true;
        LogBehaviour = logBehaviour;
        int capacity = Math.Max(0, tweenCapacity) + Math.Max(0, sequenceCapacity);
        if (_tweens.Capacity < capacity)
        {
            _tweens.Capacity = capacity;
        }

        if (_killed.Capacity < capacity)
        {
            _killed.Capacity = capacity;
        }
    }

    /// <summary>A new (or pooled) tween of kind <typeparamref name="T"/>, registered and set up with the defaults.</summary>
    public T Create<T>(float duration) where T : Tween, new()
    {
        var tween = _pools.TryGetValue(typeof(T), out var pool) && pool.Count > 0 ? (T)pool.Pop() : new T();
        tween.Activate(this, Defaults, duration);
        _tweens.Add(tween);
        return tween;
    }

    /// <summary>Called by a tween of its own when it is killed; it is pooled at the end of the next advance.</summary>
    public void Killed(Tween tween)
    {
        _killed.Add(tween);
    }

    public int Kill(object target, bool complete)
    {
        int count = 0;
        int end = _tweens.Count;
        for (int i = 0; i < end && i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive && tween.Sequence is null &&
                (ReferenceEquals(tween.Target, target) || (tween is Sequence sequence && sequence.Drives(target))))
            {
                tween.Kill(complete);
                count++;
            }
        }

        return count;
    }

    public int KillAll(bool complete)
    {
        int count = 0;
        int end = _tweens.Count;
        for (int i = 0; i < end && i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive && tween.Sequence is null)
            {
                tween.Kill(complete);
                count++;
            }
        }

        return count;
    }

    public int Goto(object target, float position, bool andPlay)
    {
        int count = 0;
        int end = _tweens.Count;
        for (int i = 0; i < end && i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive && tween.Sequence is null && ReferenceEquals(tween.Target, target))
            {
                tween.Goto(position, andPlay);
                count++;
            }
        }

        return count;
    }

    public void ClearPools() => _pools.Clear();

    /// <summary>Kills everything without completing, empties the pools and puts the defaults back.</summary>
    public void Clear()
    {
        KillAll(complete: false);
        Flush();
        _pools.Clear();
        Reset();
    }

    private void Reset()
    {
        Defaults = new TweenDefaults(AutoPlay: true, AutoKill: true, Ease: Ease.OutQuad, Recyclable: false);
        LogBehaviour = TweenLogBehaviour.Default;
        IsInitialised = false;
        Random = new Random(0);
    }

    private void Advance()
    {
        if (_engine is null)
        {
            return;
        }

        float deltaTime = _engine.Time.DeltaTime;
        try
        {
            // Tweens made during this pass start moving in the next frame.
            int count = _tweens.Count;
            for (int i = 0; i < count; i++)
            {
                var tween = _tweens[i];
                if (!tween.IsActive || tween.Sequence is not null)
                {
                    continue;
                }

                if (tween.Target is EngineObject target && target.IsDestroyed)
                {
                    if (LogBehaviour == TweenLogBehaviour.Default)
                    {
                        EngineLog.LogWarning("A tween's target was destroyed; the tween is killed.");
                    }

                    tween.Kill();
                    continue;
                }

                try
                {
                    tween.Advance(deltaTime);
                }
                catch (Exception exception)
                {
                    EngineLog.LogException(exception);
                    tween.Kill();
                }
            }
        }
        finally
        {
            Flush();
        }
    }

    /// <summary>Drops killed and nested tweens from the list and pools the recyclable ones.</summary>
    private void Flush()
    {
        int kept = 0;
        for (int i = 0; i < _tweens.Count; i++)
        {
            var tween = _tweens[i];
            if (tween.IsActive && tween.Sequence is null)
            {
                _tweens[kept++] = tween;
            }
        }

        _tweens.RemoveRange(kept, _tweens.Count - kept);
        for (int i = 0; i < _killed.Count; i++)
        {
            Recycle(_killed[i]);
        }

        _killed.Clear();
    }

    private void Recycle(Tween tween)
    {
        if (tween is Sequence sequence)
        {
            sequence.ReleaseItems(_recycle);
        }

        if (!tween.IsRecyclable)
        {
            return;
        }

        tween.Reset();
        if (!_pools.TryGetValue(tween.GetType(), out var pool))
        {
            pool = new Stack<Tween>();
            _pools.Add(tween.GetType(), pool);
        }

        pool.Push(tween);
    }
}
