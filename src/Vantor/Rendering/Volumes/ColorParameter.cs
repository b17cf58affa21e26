namespace Vantor.Rendering;

/// <summary>A colour volume parameter that blends linearly, channel by channel (alpha included).</summary>
public sealed class ColorParameter(Color value, bool overrideState = false) : VolumeParameter<Color>(value, overrideState)
{
    public override void Interp(Color from, Color to, float t) => Value = Color.LerpUnclamped(from, to, t);
}
