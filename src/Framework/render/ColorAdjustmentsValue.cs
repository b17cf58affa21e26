/*
 * Start copies five values from the volume's profile into the fields once, and each LateUpdate
 * writes the fields back, so from then on a field edit overrides whatever else changed those
 * values in the profile.
 */
using Vantor;
using Vantor.Rendering;

/// <summary>
/// The colour adjustments of the volume on the same object as plain fields (see <see cref="LumoRadialBlurValue"/>
/// for when they are read and written).
/// </summary>
public class ColorAdjustmentsValue : Behaviour
{
    public float postExposure;
    public float contrast;
    public Color colorFilter = Color.White;
    public float hueShift;
    public float saturation;

    private Volume? volume;
    private ColorAdjustments? colorAdjustments;

    protected override void Start()
    {
        volume = GetComponent<Volume>();
        // Without a volume or a profile the lookup is skipped: colorAdjustments stays null, the
        // fields keep their values and LateUpdate writes nothing.
        if (volume?.Profile is not { } profile || !profile.TryGet(out colorAdjustments))
        {
            return;
        }

        // Reading the profile first keeps the first LateUpdate from overwriting it with field
        // defaults, such as a contrast of 0.
        postExposure = colorAdjustments.postExposure.Value;
        contrast = colorAdjustments.contrast.Value;
        colorFilter = colorAdjustments.colorFilter.Value;
        hueShift = colorAdjustments.hueShift.Value;
        saturation = colorAdjustments.saturation.Value;
    }

    protected override void LateUpdate()
    {
        if (colorAdjustments == null)
        {
            return;
        }

        colorAdjustments.postExposure.Value = postExposure;
        colorAdjustments.contrast.Value = contrast;
        colorAdjustments.colorFilter.Value = colorFilter;
        colorAdjustments.hueShift.Value = hueShift;
        colorAdjustments.saturation.Value = saturation;
    }
}
