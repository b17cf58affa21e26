/// <summary>
/// An easing curve of the transform tweens: one cubic Hermite segment over the unit interval from (0, 0) to (1, 1),
/// with the out-tangent of its first key and the in-tangent of its second. 0 before 0, 1 after 1.
/// </summary>
public sealed class TimelineTweenCurve
{
    public TimelineTweenCurve(float startTangent, float endTangent)
    {
        StartTangent = startTangent;
        EndTangent = endTangent;
    }

    /// <summary>The out-tangent of the key at 0.</summary>
    public float StartTangent { get; }

    /// <summary>The in-tangent of the key at 1.</summary>
    public float EndTangent { get; }

    /// <summary>h(u) = (u³ - 2u² + u)·m0 + (3u² - 2u³) + (u³ - u²)·m1.</summary>
    public float Evaluate(float u)
    {
        if (u <= 0f)
        {
            return 0f;
        }

        if (u >= 1f)
        {
            return 1f;
        }

        float u2 = u * u;
        float u3 = u2 * u;
        return (u3 - 2f * u2 + u) * StartTangent + (3f * u2 - 2f * u3) + (u3 - u2) * EndTangent;
    }
}
