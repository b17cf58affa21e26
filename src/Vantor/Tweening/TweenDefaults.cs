namespace Vantor.Tweening;

/// <summary>What a new tween starts with; <see cref="Tweens"/> holds the engine-wide values.</summary>
internal readonly record struct TweenDefaults(bool AutoPlay, bool AutoKill, Ease Ease, bool Recyclable);
