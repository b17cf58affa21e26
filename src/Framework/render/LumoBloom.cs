using Vantor;
using Vantor.Rendering;

/// <summary>The post-processing bloom's settings in a volume profile; the bloom draws while <see cref="intensity"/> is above 0.</summary>
public sealed class LumoBloom : VolumeComponent
{
    /// <summary>How far the glow spreads (0 to 1).</summary>
    public ClampedFloatParameter scatter = new(0.5f, 0f, 1f);

    public FloatParameter intensity = new(0f);

    /// <summary>Smoother (bicubic) up-sampling and a wider first filter.</summary>
    public BoolParameter highQualityFiltering = new(false);

    /// <summary>How many of the smallest pyramid levels are left out (1 to 16).</summary>
    public ClampedIntParameter skipIterations = new(1, 1, 16);

    /// <summary>The brightness where the glow starts, in gamma space.</summary>
    public FloatParameter threshold = new(0.5f);

    public ColorParameter tint = new(Color.White);

    /// <summary>Not read by the pass.</summary>
    public BoolParameter enabled = new(false);

    public override bool IsActive() => intensity.Value > 0f;

    public bool IsTileCompatible() => false;
}
