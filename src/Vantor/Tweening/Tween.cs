namespace Vantor.Tweening;

/// <summary>
/// Something that moves a value over time: it waits out its delay, then runs its duration, advanced once a frame by
/// the scaled frame time times its own <see cref="TimeScale"/>. A tween in a sequence is driven by the sequence and
/// has no play state, time scale or auto-kill of its own. Start values are taken when the tween first moves, not
/// when it is made. A recyclable tween goes back to a pool after it is killed: keep a <see cref="TweenHandle"/>, not the tween,
/// past its end.
/// </summary>
public abstract class Tween
{
    /// <summary>Frame sums land a little short of a time; this much short counts as reached.</summary>
    internal const float TimeTolerance = 1e-5f;

    private Action? _onPlay;
    private Action? _onComplete;
    private TweenRunner? _runner;
    private float _delayElapsed;
    private float _position;
    private bool _started;
    private bool _playing;
    private bool _playPending;

    // Counts moves: a callback that moves or kills the tween while a move runs makes the outer move stop.
    private int _moveVersion;

    /// <summary>The object this tween belongs to, for kills and go-tos by target; transform tweens start with their transform.</summary>
    public object? Target { get; private set; }

    public float Duration { get; private protected set; }

    public float Delay { get; private set; }

    public Ease Ease { get; private set; }

    /// <summary>Multiplies the frame time that advances this tween; 0 (or less) holds it where it is.</summary>
    public float TimeScale { get; set; } = 1f;

    /// <summary>Whether the tween is killed when it completes.</summary>
    public bool AutoKill { get; private set; }

    public bool IsRecyclable { get; private set; }

    /// <summary>False once the tween is killed.</summary>
    public bool IsActive { get; private set; }

    public bool IsPlaying => IsActive && _playing;

    public bool IsComplete { get; private set; }

    /// <summary>Seconds into the duration (the delay not counted), 0..<see cref="Duration"/>.</summary>
    public float Position => _position;

    /// <summary>Seconds of delay and duration run so far.</summary>
    public float Elapsed => _delayElapsed + _position;

    /// <summary>The sequence that drives this tween; null for a tween of its own.</summary>
    public Sequence? Sequence { get; private set; }

    /// <summary>A handle to this life of the tween, safe to keep after a kill (see <see cref="TweenHandle"/>).</summary>
    public TweenHandle Handle => new(this, Life);

    internal bool HasStarted => _started;

    /// <summary>Counts the tween's lives: one more each time it is taken from a pool.</summary>
    internal int Life { get; private set; }

    internal TweenRunner? Runner => _runner;

    /// <summary>Starts or resumes playing; the play callback runs at the next advance. Nothing for a finished or killed tween.</summary>
    public void Play()
    {
        if (!IsActive || Sequence is not null || _playing || IsComplete)
        {
            return;
        }

        _playing = true;
        _playPending = true;
    }

    public void Pause()
    {
        _playing = false;
        _playPending = false;
    }

    /// <summary>
    /// Kills the tween. Without <paramref name="complete"/> it stays where it is and its completion callback does not
    /// run; with it, it first jumps to its end. Safe inside the tween's own callbacks. A tween in a sequence kills the
    /// sequence that drives it.
    /// </summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (Sequence is not null)
        {
            Root.Kill(complete);
            return;
        }

        if (complete && !IsComplete)
        {
            Goto(Duration);
            if (!IsActive)
            {
                return;
            }
        }

        Deactivate();
        _runner?.Killed(this);
    }

    /// <summary>Jumps to its end and completes (killed then when it is auto-killed).</summary>
    public void Complete() => Goto(Duration, andPlay: false);

    /// <summary>
    /// Moves to <paramref name="position"/> seconds of its duration at once (the delay counts as run). Without
    /// <paramref name="andPlay"/> the tween is paused there. Everything a play would report on the way (way points,
    /// callbacks, completion at the end) is reported before this returns.
    /// </summary>
    public void Goto(float position, bool andPlay = false)
    {
        if (!IsActive)
        {
            return;
        }

        if (Sequence is not null)
        {
            EngineLog.LogError("A tween inside a sequence moves with its sequence; go to a time on the sequence.");
            return;
        }

        position = Math.Clamp(float.IsNaN(position) ? 0f : position, 0f, Duration);
        _delayElapsed = Delay;
        bool moves = !_started || position != _position || (position >= Duration) != IsComplete;
        if (position < Duration)
        {
            IsComplete = false;
        }

        if (andPlay)
        {
            Play();
        }
        else
        {
            Pause();
        }

        if (!moves)
        {
            return;
        }

        MoveTo(position, isGoto: true);
    }

    internal Tween Root
    {
        get
        {
            var tween = this;
            while (tween.Sequence is not null)
            {
                tween = tween.Sequence;
            }

            return tween;
        }
    }

    /// <summary>Time from the start of a sequence's slot for this tween to its end: delay and duration.</summary>
    internal float FullLength => Delay + Duration;

    internal void Activate(TweenRunner runner, TweenDefaults defaults, float duration)
    {
        _runner = runner;
        Life++;
        Duration = Math.Max(0f, float.IsNaN(duration) ? 0f : duration);
        Ease = defaults.Ease;
        AutoKill = defaults.AutoKill;
        IsRecyclable = defaults.Recyclable;
        IsActive = true;
        if (defaults.AutoPlay)
        {
            _playing = true;
            _playPending = true;
        }
    }

    /// <summary>Back to the state of a new tween, for reuse from a pool.</summary>
    internal virtual void Reset()
    {
        // A move of the tween's earlier life that is still on the stack must not go on with the reused tween.
        _moveVersion++;
        _onPlay = null;
        _onComplete = null;
        _runner = null;
        _delayElapsed = 0f;
        _position = 0f;
        _started = false;
        _playing = false;
        _playPending = false;
        Target = null;
        Duration = 0f;
        Delay = 0f;
        TimeScale = 1f;
        IsActive = false;
        IsComplete = false;
        Sequence = null;
    }

    internal void SetTargetCore(object? target) => Target = target;

    internal void SetDelayCore(float delay) => Delay = Math.Max(0f, float.IsNaN(delay) ? 0f : delay);

    internal void SetEaseCore(Ease ease) => Ease = ease;

    internal void SetAutoKillCore(bool autoKill) => AutoKill = autoKill;

    internal void SetRecyclableCore(bool recyclable) => IsRecyclable = recyclable;

    internal void SetOnPlay(Action? action) => _onPlay = action;

    internal void SetOnComplete(Action? action) => _onComplete = action;

    /// <summary>Called by the sequence that takes this tween in.</summary>
    internal void Nest(Sequence sequence)
    {
        Sequence = sequence;
        _playing = false;
        _playPending = false;
    }

    /// <summary>Marks the tween (and what it drives) killed; the runner recycles it later, never during a move.</summary>
    internal virtual void Deactivate()
    {
        IsActive = false;
        _playing = false;
        _playPending = false;
    }

    /// <summary>One frame's advance of a tween of its own; <paramref name="deltaTime"/> is the scaled frame time.</summary>
    internal void Advance(float deltaTime)
    {
        if (!IsActive || !_playing || IsComplete)
        {
            return;
        }

        // Tweens only run forward in time; a negative or undefined time scale holds them.
        float step = deltaTime * TimeScale;
        if (!(step > 0f))
        {
            step = 0f;
        }

        if (_delayElapsed < Delay)
        {
            _delayElapsed += step;
            if (_delayElapsed < Delay - TimeTolerance)
            {
                return;
            }

            step = Math.Max(0f, _delayElapsed - Delay);
            _delayElapsed = Delay;
        }

        if (_playPending)
        {
            _playPending = false;
            Call(_onPlay);
            if (!IsActive || !_playing)
            {
                return;
            }
        }

        float to = _position + step;
        if (to > Duration - TimeTolerance)
        {
            to = Duration;
        }

        if (_started && to == _position)
        {
            return;
        }

        MoveTo(to, isGoto: false);
    }

    /// <summary>Moves a tween in a sequence to <paramref name="localTime"/> seconds from the start of its slot.</summary>
    internal void MoveNested(float localTime, bool isGoto)
    {
        if (!_started && localTime < Delay)
        {
            return;
        }

        _delayElapsed = Math.Clamp(localTime, 0f, Delay);
        float position = Math.Clamp(localTime - Delay, 0f, Duration);
        if (_started && position == _position)
        {
            return;
        }

        MoveTo(position, isGoto);
    }

    /// <summary>Takes the start values; runs once, at the first move.</summary>
    private protected abstract void Startup();

    /// <summary>
    /// Applies the value at <paramref name="position"/>; <paramref name="from"/> is the position before the move, or -1
    /// for the first move.
    /// </summary>
    private protected abstract void Apply(float from, float position, bool isGoto);

    /// <summary>Eased progress 0..1 (beyond for overshooting eases) at a position.</summary>
    private protected float Progress(float position) =>
        Duration > 0f ? Easing.Evaluate(Ease, position / Duration) : 1f;

    /// <summary>Whether the move that read <paramref name="version"/> is still the current one and the tween lives.</summary>
    private protected bool StillMoving(int version) => IsActive && version == _moveVersion;

    private protected int MoveVersion => _moveVersion;

    /// <summary>Whether the target is an engine object that has been destroyed.</summary>
    private protected bool TargetGone => Target is EngineObject target && target.IsDestroyed;

    private protected static void Call(Action? action)
    {
        if (action is null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }

    private void MoveTo(float position, bool isGoto)
    {
        int version = ++_moveVersion;
        float from = -1f;
        if (_started)
        {
            from = _position;
        }
        else
        {
            _started = true;
            Startup();
            if (Sequence is not null)
            {
                Call(_onPlay);
                if (!StillMoving(version))
                {
                    return;
                }
            }
        }

        _position = position;
        Apply(from, position, isGoto);
        if (!StillMoving(version))
        {
            return;
        }

        if (position < Duration)
        {
            IsComplete = false;
            return;
        }

        if (IsComplete)
        {
            return;
        }

        IsComplete = true;
        if (Sequence is null)
        {
            _playing = false;
            _playPending = false;
        }

        Call(_onComplete);
        if (Sequence is null && AutoKill && StillMoving(version))
        {
            Kill();
        }
    }
}
