using System.Numerics;

/// <summary>The easing curves and rotation helpers the two transform tween behaviours share.</summary>
internal static class TweenCurves
{
    /// <summary>pi / 2 as a 32-bit float: the tangent unit of the curves.</summary>
    public const float RightAngleInRads = 1.5707964f;

    public static TimelineTweenCurve Linear() => new(1f, 1f);

    /// <summary>Fast start, slow end.</summary>
    public static TimelineTweenCurve Deceleration() => new(RightAngleInRads, 0f);

    public static TimelineTweenCurve Harmonic() => new(0f, 0f);

    public static TimelineTweenCurve Custom(float startingSpeed, float endingSpeed) =>
        new(RightAngleInRads * startingSpeed, RightAngleInRads * endingSpeed);

    /// <summary>The curve of tween type 0..3 (linear, deceleration, harmonic, custom); null for any other value.</summary>
    public static TimelineTweenCurve? Choose(int tweenType, TimelineTweenCurve linear, TimelineTweenCurve deceleration,
        TimelineTweenCurve harmonic, TimelineTweenCurve custom) => tweenType switch
        {
            0 => linear,
            1 => deceleration,
            2 => harmonic,
            3 => custom,
            _ => null,
        };

    /// <summary>A rotation of unit length; a zero (or not finite) quaternion, such as a default one, is the identity.</summary>
    public static Quaternion NormalizeOrIdentity(Quaternion rotation)
    {
        float length = rotation.LengthSquared();
        return length > 1e-12f && float.IsFinite(length) ? Quaternion.Normalize(rotation) : Quaternion.Identity;
    }

    /// <summary>The normalised linear interpolation between two rotations, <paramref name="t"/> clamped to 0..1.</summary>
    public static Quaternion Nlerp(Quaternion from, Quaternion to, float t) =>
        NormalizeOrIdentity(Quaternion.Lerp(NormalizeOrIdentity(from), NormalizeOrIdentity(to), Math.Clamp(t, 0f, 1f)));
}
