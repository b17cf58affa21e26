using System.Numerics;

namespace Vantor.Tweening;

/// <summary>Tweens of a transform's values; each has the transform as its target.</summary>
public static class TransformTweens
{
    /// <summary>Moves the world position to <paramref name="endValue"/>.</summary>
    public static ValueTween<Vector3> TweenPosition(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.Position, value => transform.Position = value, endValue, duration)
            .SetTarget(transform);
    }

    public static ValueTween<Vector3> TweenLocalPosition(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalPosition, value => transform.LocalPosition = value, endValue, duration)
            .SetTarget(transform);
    }

    public static ValueTween<Vector3> TweenLocalScale(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tweens.To(() => transform.LocalScale, value => transform.LocalScale = value, endValue, duration)
            .SetTarget(transform);
    }

    /// <summary>Turns the local rotation by or to <paramref name="endValue"/> (Euler degrees), as <paramref name="mode"/> says.</summary>
    public static RotationTween TweenLocalRotation(this Transform transform, Vector3 endValue, float duration,
        RotateMode mode = RotateMode.Absolute)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = Tweens.Create<RotationTween>(duration);
        tween.Setup(transform, endValue, mode);
        return tween.SetTarget(transform);
    }

    /// <summary>
    /// Moves the local position along a Catmull-Rom curve through <paramref name="points"/> at uniform speed;
    /// <paramref name="resolution"/> chords per segment measure the curve.
    /// </summary>
    public static PathTween TweenLocalPath(this Transform transform, ReadOnlySpan<Vector3> points, float duration,
        PathMode mode = PathMode.Full3D, int resolution = 10)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = Tweens.Create<PathTween>(duration);
        tween.Setup(transform, points, mode, resolution);
        return tween.SetTarget(transform);
    }

    /// <summary>Shakes the local position (see <see cref="ShakeTween"/>); <paramref name="snapping"/> keeps offsets whole.</summary>
    public static ShakeTween ShakeLocalPosition(this Transform transform, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        Shake(transform, ShakeProperty.LocalPosition, duration, strength, vibrato, randomness, fadeOut, snapping);

    public static ShakeTween ShakeLocalScale(this Transform transform, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        Shake(transform, ShakeProperty.LocalScale, duration, strength, vibrato, randomness, fadeOut, snapping);

    /// <summary>Shakes the local rotation; <paramref name="strength"/> is in degrees.</summary>
    public static ShakeTween ShakeLocalRotation(this Transform transform, float duration, Vector3 strength,
        int vibrato = 10, float randomness = 90f, bool fadeOut = true, bool snapping = false) =>
        Shake(transform, ShakeProperty.LocalRotation, duration, strength, vibrato, randomness, fadeOut, snapping);

    private static ShakeTween Shake(Transform transform, ShakeProperty property, float duration, Vector3 strength,
        int vibrato, float randomness, bool fadeOut, bool snapping)
    {
        ArgumentNullException.ThrowIfNull(transform);
        var tween = Tweens.Create<ShakeTween>(duration);
        tween.Setup(transform, property, strength, vibrato, randomness, fadeOut, snapping);
        return tween.SetTarget(transform);
    }
}
