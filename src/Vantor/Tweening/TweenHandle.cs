namespace Vantor.Tweening;

/// <summary>
/// A reference to one life of a tween: once that tween is killed (and perhaps reused from a pool for another tween),
/// the handle tests as inactive and its calls do nothing, so a kept handle never stops someone else's tween.
/// </summary>
public readonly struct TweenHandle : IEquatable<TweenHandle>
{
    private readonly Tween? _tween;
    private readonly int _life;

    internal TweenHandle(Tween tween, int life)
    {
        _tween = tween;
        _life = life;
    }

    /// <summary>Whether the tween of this life is still alive.</summary>
    public bool IsActive => _tween is not null && _tween.Life == _life && _tween.IsActive;

    /// <summary>The tween while this life lasts; null after it.</summary>
    public Tween? Tween => IsActive ? _tween : null;

    /// <summary>Kills the tween when this life lasts; nothing otherwise.</summary>
    public void Kill(bool complete = false)
    {
        if (IsActive)
        {
            _tween!.Kill(complete);
        }
    }

    public bool Equals(TweenHandle other) => ReferenceEquals(_tween, other._tween) && _life == other._life;

    public override bool Equals(object? obj) => obj is TweenHandle other && Equals(other);

    public override int GetHashCode() => HashCode.Combine(_tween, _life);

    public static bool operator ==(TweenHandle left, TweenHandle right) => left.Equals(right);

    public static bool operator !=(TweenHandle left, TweenHandle right) => !left.Equals(right);
}
