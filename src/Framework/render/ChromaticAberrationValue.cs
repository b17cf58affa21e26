using Vantor;
using Vantor.Rendering;

/// <summary>
/// The chromatic aberration of the volume on the same object as a plain field (see <see cref="LumoRadialBlurValue"/>
/// for when it is read and written).
/// </summary>
public class ChromaticAberrationValue : Behaviour
{
    public float intensity = 0.5f;

    private Volume? volume;
    private ChromaticAberration? chromaticAberration;

    protected override void Start()
    {
        volume = GetComponent<Volume>();
        if (volume?.Profile is { } profile && profile.TryGet(out chromaticAberration))
        {
            intensity = chromaticAberration.intensity.Value;
        }
    }

    protected override void LateUpdate()
    {
        if (chromaticAberration != null)
        {
            chromaticAberration.intensity.Value = intensity;
        }
    }
}
