using System.Numerics;
using Vantor;
using Vantor.Rendering;

/// <summary>
/// The radial blur of the volume on the same object as plain fields, for animations and scripts: the component's
/// values are copied in when this starts and the fields written back every frame (after the frame's updates, so a
/// value set in an update shows in the same frame). Without a volume, or a radial blur in its profile, it does nothing.
/// </summary>
public class LumoRadialBlurValue : Behaviour
{
    public int skipIterations = 5;
    public Vector2 origin = new(0.5f, 0.5f);
    public int downSample = 1;
    public float intensity = 0.5f;
    public float blur = 0.5f;
    public bool enabledDistance;

    private Volume? volume;
    private LumoRadialBlur? radialBlur;

    protected override void Start()
    {
        volume = GetComponent<Volume>();
        if (volume?.Profile is not { } profile || !profile.TryGet(out radialBlur))
        {
            return;
        }

        skipIterations = radialBlur.skipIterations.Value;
        origin = radialBlur.origin.Value;
        downSample = radialBlur.downSample.Value;
        intensity = radialBlur.intensity.Value;
        blur = radialBlur.blur.Value;
        enabledDistance = radialBlur.enabledDistance.Value;
    }

    protected override void LateUpdate()
    {
        if (radialBlur == null)
        {
            return;
        }

        radialBlur.skipIterations.Value = skipIterations;
        radialBlur.origin.Value = origin;
        radialBlur.downSample.Value = downSample;
        radialBlur.intensity.Value = intensity;
        radialBlur.blur.Value = blur;
        radialBlur.enabledDistance.Value = enabledDistance;
    }
}
