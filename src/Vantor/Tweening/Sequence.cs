namespace Vantor.Tweening;

/// <summary>
/// A tween that drives other tweens and callbacks laid out on its own time line. Its duration is the end of the
/// last thing on it. Moving forward moves its tweens in order of their start time (in the order they were added at
/// equal times) and runs each callback whose time it passes (a callback at 0 runs at the first move); moving backward
/// moves the tweens in the reverse order and runs no callbacks. A tween not yet reached is left untouched, so it
/// takes its start values when the sequence reaches it. Tweens are added before the sequence first moves; its own
/// ease is not used.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Item> _items = new();
    private float _lastTweenStart;

    /// <summary>Adds a tween at the current end.</summary>
    public Sequence Append(Tween tween) => Add(tween, Duration);

    /// <summary>Adds a pause at the current end.</summary>
    public Sequence AppendInterval(float seconds)
    {
        if (CanChange())
        {
            Duration += Math.Max(0f, float.IsNaN(seconds) ? 0f : seconds);
        }

        return this;
    }

    /// <summary>Adds a tween that starts together with the tween added last (at 0 when there is none).</summary>
    public Sequence Join(Tween tween) => Add(tween, _lastTweenStart);

    /// <summary>Adds a tween that starts at <paramref name="time"/> seconds.</summary>
    public Sequence Insert(float time, Tween tween) => Add(tween, Math.Max(0f, time));

    /// <summary>Adds a callback that runs when the sequence passes <paramref name="time"/> moving forward (or reaches it within 10 µs).</summary>
    public Sequence InsertCallback(float time, Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        if (CanChange())
        {
            time = Math.Max(0f, time);
            Place(new Item(null, callback, time));
            Duration = Math.Max(Duration, time);
        }

        return this;
    }

    /// <summary>Adds a callback at the current end.</summary>
    public Sequence AppendCallback(Action callback) => InsertCallback(Duration, callback);

    /// <summary>Whether the sequence drives a tween whose target is <paramref name="target"/>, at any depth.</summary>
    internal bool Drives(object target)
    {
        foreach (var item in _items)
        {
            if (item.Tween is { } tween &&
                (ReferenceEquals(tween.Target, target) || (tween is Sequence inner && inner.Drives(target))))
            {
                return true;
            }
        }

        return false;
    }

    internal override void Deactivate()
    {
        base.Deactivate();
        foreach (var item in _items)
        {
            if (item.Tween is { IsActive: true } tween)
            {
                tween.Deactivate();
            }
        }
    }

    /// <summary>Hands the tweens it drives to <paramref name="recycle"/>, then forgets them.</summary>
    internal void ReleaseItems(Action<Tween> recycle)
    {
        foreach (var item in _items)
        {
            if (item.Tween is { } tween)
            {
                recycle(tween);
            }
        }

        _items.Clear();
    }

    internal override void Reset()
    {
        base.Reset();
        _items.Clear();
        _lastTweenStart = 0f;
    }

    private protected override void Startup()
    {
    }

    private protected override void Apply(float from, float position, bool isGoto)
    {
        int version = MoveVersion;
        var items = _items;
        if (position >= from)
        {
            for (int i = 0; i < items.Count; i++)
            {
                var item = items[i];
                // Times within the tolerance count as reached; the window (from, position] moves by the same amount,
                // so a callback runs once.
                if (item.Start > position + TimeTolerance)
                {
                    break;
                }

                if (item.Tween is { } tween)
                {
                    // A tween that already stood at its end stays there: nothing to move.
                    if (tween.IsComplete && from >= item.Start + tween.FullLength)
                    {
                        continue;
                    }

                    tween.MoveNested(position - item.Start, isGoto);
                }
                else if (item.Start > from + TimeTolerance || from < 0f)
                {
                    Call(item.Callback);
                }

                if (!StillMoving(version))
                {
                    return;
                }
            }

            return;
        }

        for (int i = items.Count - 1; i >= 0; i--)
        {
            var item = items[i];
            if (item.Tween is { HasStarted: true } tween)
            {
                tween.MoveNested(position - item.Start, isGoto);
                if (!StillMoving(version))
                {
                    return;
                }
            }
        }
    }

    private Sequence Add(Tween tween, float start)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (!CanChange())
        {
            return this;
        }

        if (ReferenceEquals(tween, this) || !tween.IsActive || tween.Sequence is not null || tween.HasStarted ||
            (tween is Sequence inner && inner.Drives(this)))
        {
            EngineLog.LogError("A sequence takes only a live tween that has not moved and is in no other sequence.");
            return this;
        }

        tween.Nest(this);
        Place(new Item(tween, null, start));
        _lastTweenStart = start;
        Duration = Math.Max(Duration, start + tween.FullLength);
        return this;
    }

    private bool CanChange()
    {
        if (IsActive && !HasStarted)
        {
            return true;
        }

        EngineLog.LogError("A sequence can only be changed before it first moves.");
        return false;
    }

    /// <summary>Inserts keeping the items ordered by start time, later additions after earlier ones at equal times.</summary>
    private void Place(Item item)
    {
        int index = _items.Count;
        while (index > 0 && _items[index - 1].Start > item.Start)
        {
            index--;
        }

        _items.Insert(index, item);
    }

    private readonly record struct Item(Tween? Tween, Action? Callback, float Start);
}
