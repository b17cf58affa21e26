namespace Vantor.Rendering;

/// <summary>The pipeline's colour adjustments of the whole picture.</summary>
public sealed class ColorAdjustments : VolumeComponent
{
    /// <summary>Brightness in exposure stops: each stop doubles it.</summary>
    public FloatParameter postExposure = new(0f);

    /// <summary>-100 (flat grey) to 100 (doubled contrast).</summary>
    public ClampedFloatParameter contrast = new(0f, -100f, 100f);

    /// <summary>Multiplies the picture's colour.</summary>
    public ColorParameter colorFilter = new(Color.White);

    /// <summary>Turns every hue by this many degrees, -180 to 180.</summary>
    public ClampedFloatParameter hueShift = new(0f, -180f, 180f);

    /// <summary>-100 (grey) to 100 (doubled saturation).</summary>
    public ClampedFloatParameter saturation = new(0f, -100f, 100f);

    public override bool IsActive() =>
        postExposure.Value != 0f || contrast.Value != 0f || colorFilter.Value != Color.White || hueShift.Value != 0f || saturation.Value != 0f;
}
