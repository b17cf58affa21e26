using System.Numerics;
using Vantor.Rendering;

/// <summary>The radial blur's settings in a volume profile; the blur draws while <see cref="intensity"/> is above 0.</summary>
public sealed class LumoRadialBlur : VolumeComponent
{
    /// <summary>The taps along each blur ray, in pairs (1 to 10).</summary>
    public ClampedIntParameter skipIterations = new(5, 1, 10);

    /// <summary>The blur's centre in screen units (0 to 1 each).</summary>
    public ClampedVector2Parameter origin = new(new Vector2(0.5f, 0.5f), 0f, 1f);

    /// <summary>The divisor of the working size (1 to 8).</summary>
    public ClampedIntParameter downSample = new(1, 1, 8);

    public ClampedFloatParameter intensity = new(0f, 0f, 1f);

    /// <summary>The length of the blur rays as a share of each pixel's distance from the centre: positive towards it, negative away (-1 to 1).</summary>
    public ClampedFloatParameter blur = new(0.5f, -1f, 1f);

    /// <summary>Whether the blur's share of the picture also grows with the distance from the centre.</summary>
    public BoolParameter enabledDistance = new(false);

    /// <summary>Not read by the pass.</summary>
    public BoolParameter enabled = new(false);

    public override bool IsActive() => intensity.Value > 0f;

    public bool IsTileCompatible() => false;
}
