/*
 * Holds a pair of floats, clamping X and Y separately into one shared range whenever the value is
 * assigned or blended.
 */
using System.Numerics;

namespace Vantor.Rendering;

/// <summary>A two-component volume parameter that blends linearly, each component kept inside <see cref="Min"/>..<see cref="Max"/>.</summary>
public sealed class ClampedVector2Parameter : VolumeParameter<Vector2>
{
    public ClampedVector2Parameter(Vector2 value, float min, float max, bool overrideState = false)
        : base(value, overrideState)
    {
        RequireRange(min, max);
        Min = min;
        Max = max;
        // During base construction both bounds were still 0, which left (0, 0).
        Value = value;
    }

    public float Min { get; }

    public float Max { get; }

    public override void Interp(Vector2 from, Vector2 to, float t) => Value = Vector2.Lerp(from, to, t);

    protected override Vector2 Sanitize(Vector2 value) => new(Clamp(value.X), Clamp(value.Y));

    /// <summary>
    /// Math.Clamp would pass NaN through, so NaN becomes Min.
    /// </summary>
    private float Clamp(float value) => float.IsNaN(value) ? Min : Math.Clamp(value, Min, Max);
}
