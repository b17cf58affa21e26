namespace Vantor.Rendering;

/// <summary>A float volume parameter kept inside <see cref="Min"/>..<see cref="Max"/>.</summary>
public sealed class ClampedFloatParameter : FloatParameter
{
    public ClampedFloatParameter(float value, float min, float max, bool overrideState = false)
        : base(value, overrideState)
    {
        RequireRange(min, max);
        Min = min;
        Max = max;
        Value = value;
    }

    public float Min { get; }

    public float Max { get; }

    // The base constructor sets the value before the range is known; the constructor sets it again after.
    protected override float Sanitize(float value) => Math.Clamp(base.Sanitize(value), Min, Max);
}
