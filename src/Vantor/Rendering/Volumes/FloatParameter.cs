namespace Vantor.Rendering;

/// <summary>A float volume parameter that blends linearly; a value that is not a number is taken as 0.</summary>
public class FloatParameter(float value, bool overrideState = false) : VolumeParameter<float>(value, overrideState)
{
    public override void Interp(float from, float to, float t) => Value = from + ((to - from) * t);

    protected override float Sanitize(float value) => float.IsNaN(value) ? 0f : value;
}
