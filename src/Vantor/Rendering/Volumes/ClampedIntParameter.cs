/*
 * Holds a whole number that assignments and blends clamp into a fixed inclusive range.
 */
namespace Vantor.Rendering;

/// <summary>A whole-number volume parameter kept inside <see cref="Min"/>..<see cref="Max"/>.</summary>
public sealed class ClampedIntParameter : IntParameter
{
    public ClampedIntParameter(int value, int min, int max, bool overrideState = false)
        : base(value, overrideState)
    {
        RequireRange(min, max);
        Min = min;
        Max = max;
        // The base constructor clamped against 0..0, before Min and Max were set.
        Value = value;
    }

    public int Min { get; }

    public int Max { get; }

    protected override int Sanitize(int value) => Math.Clamp(value, Min, Max);
}
