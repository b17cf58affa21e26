/*
 * Checks how volumes are blended into a camera's volume stack and how volume parameters and
 * profiles hold their values. Blend cases build volumes from Spec through MakeVolume, run a frame
 * of the RenderFixture, and then read the blended components from the camera's VolumeStack. The
 * stack has to be read after the frame, since the frame does the blending. The clamp and range
 * tests work on bare parameters without a fixture. The last test follows a volume's own profile
 * from its creation to its destruction.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

/// <summary>The blend of volumes into a camera's stack, as the pipeline does it before drawing the camera.</summary>
public class VolumeBlendTests
{
    /// <summary>One volume of a case: saturation it sets, priority, weight, and for a local one its box's distance from the camera and its blend distance.</summary>
    public sealed record Spec(float Saturation, float Priority = 0f, float Weight = 1f, float? Distance = null, float BlendDistance = 0f, int Layer = 0);

    /// <summary>
    /// Columns are the case name, the volume made first, the volume made second and the expected
    /// saturation. Influence is weight times the share of the blend distance still left, and each
    /// volume moves the value that far from what lies below it. A quarter into the distance leaves
    /// 1 - 1/4 = 0.75, so 50 goes to 50 + (10 - 50) * 0.75 = 20. With weight 0.5 at half the
    /// distance, 80 * 0.5 * 0.5 = 20 from the default 0.
    /// </summary>
    public static TheoryData<string, Spec, Spec, float> TwoVolumes => new()
    {
        { "the higher priority wins", new Spec(10f, Priority: 2f), new Spec(50f, Priority: 1f), 10f },
        { "priority wins whatever the enable order", new Spec(50f, Priority: 1f), new Spec(10f, Priority: 2f), 10f },
        { "equal priorities: the one enabled later wins", new Spec(10f), new Spec(50f), 50f },
        { "a half weight goes half way from the lower one", new Spec(50f), new Spec(10f, Priority: 1f, Weight: 0.5f), 30f },
        { "a half weight alone goes half way from the default", new Spec(40f, Weight: 0.5f), new Spec(0f, Weight: 0f), 20f },
        { "weight 0 does not apply", new Spec(50f), new Spec(10f, Priority: 1f, Weight: 0f), 50f },
        { "a local volume around the camera applies fully", new Spec(50f), new Spec(10f, Priority: 1f, Distance: 0f), 10f },
        { "a local volume a quarter into its blend distance", new Spec(50f), new Spec(10f, Priority: 1f, Distance: 1f, BlendDistance: 4f), 20f },
        { "a local volume past its blend distance", new Spec(50f), new Spec(10f, Priority: 1f, Distance: 5f, BlendDistance: 4f), 50f },
        { "a local volume outside without a blend distance", new Spec(50f), new Spec(10f, Priority: 1f, Distance: 0.5f), 50f },
        { "distance and weight multiply", new Spec(0f, Weight: 0f), new Spec(80f, Distance: 2f, BlendDistance: 4f, Weight: 0.5f), 20f },
        { "a volume on a layer the camera leaves out", new Spec(50f), new Spec(10f, Priority: 1f, Layer: 4), 50f },
    };

    [Theory]
    [MemberData(nameof(TwoVolumes))]
    public void TwoVolumesBlendByPriorityWeightAndDistance(string name, Spec first, Spec second, float saturation)
    {
        using var fixture = new RenderFixture();
        var camera = RenderFixture.Camera("Main");
        // Clears bit 4 only, so a volume on layer 4 is left out while those on the default layer 0
        // still count.
        camera.VolumeLayerMask = ~(1 << 4);
        // The order of these two calls matters: with equal priorities the volume enabled later
        // wins.
        MakeVolume(first, camera);
        MakeVolume(second, camera);

        fixture.Frame();

        var blended = camera.VolumeStack.GetComponent<ColorAdjustments>();
        Assert.True(MathF.Abs(saturation - blended.saturation.Value) < 1e-4f, $"{name}: {blended.saturation.Value}, not {saturation}");
        // The profiles override saturation alone, so contrast must keep its default and stay
        // marked as not overridden.
        Assert.Equal(0f, blended.contrast.Value);
        Assert.False(blended.contrast.OverrideState);
    }

    [Fact]
    public void TheStackIsBlendedAgainEachFrameFromTheDefaults()
    {
        using var fixture = new RenderFixture();
        var camera = RenderFixture.Camera("Main");
        var volume = MakeVolume(new Spec(40f), camera);
        // Reading Profile gives the volume a copy of its own, so the edits below go to that copy
        // and not to the profile MakeVolume assigned.
        var aberration = volume.Profile!.Add<ChromaticAberration>();
        aberration.intensity.Override(0.7f);
        Assert.True(volume.Profile.TryGet<ColorAdjustments>(out var adjustments));
        adjustments.colorFilter.Override(new Color(1f, 0f, 0f, 1f));
        // The red filter is overridden but its component is switched off, so the stack must still
        // show white after the frame.
        adjustments.Active = false;

        fixture.Frame();
        var stack = camera.VolumeStack;
        Assert.Equal(0.7f, stack.GetComponent<ChromaticAberration>().intensity.Value);
        Assert.Equal(Color.White, stack.GetComponent<ColorAdjustments>().colorFilter.Value);

        volume.Weight = 0.5f;
        fixture.Frame();
        // Half of 0.7 from the default 0 is 0.35. Had the blend started from the previous frame's
        // 0.7, the result would have stayed at 0.7.
        Assert.Equal(0.35f, stack.GetComponent<ChromaticAberration>().intensity.Value, 5);

        volume.Enabled = false;
        fixture.Frame();
        // With no enabled volume left, both the value and the override mark must return to their
        // defaults, or effects would linger after a volume is switched off.
        Assert.Equal(0f, stack.GetComponent<ChromaticAberration>().intensity.Value);
        Assert.False(stack.GetComponent<ChromaticAberration>().intensity.OverrideState);
    }

    [Fact]
    public void EachCameraBlendsFromItsOwnTrigger()
    {
        using var fixture = new RenderFixture();
        var near = RenderFixture.Camera("Near");
        var far = RenderFixture.Camera("Far", depth: 1f);
        var spot = new SceneObject("Spot");
        spot.Transform.Position = new Vector3(100f, 0f, 0f);
        // The far camera measures distance from this object, 100 units along x, instead of from
        // itself.
        far.VolumeTrigger = spot.Transform;
        // Distance 0 puts a face of the box right at the near camera, which counts as inside.
        // There is no blend distance, so the far trigger gets nothing.
        MakeVolume(new Spec(60f, Distance: 0f), near);

        fixture.Frame();

        Assert.Equal(60f, near.VolumeStack.GetComponent<ColorAdjustments>().saturation.Value);
        Assert.Equal(0f, far.VolumeStack.GetComponent<ColorAdjustments>().saturation.Value);
    }

    /// <summary>
    /// Columns are the case name, the parameter, the value assigned and the value expected back.
    /// Not-a-number becomes the lower bound of a clamped parameter, or 0 for an unbounded one.
    /// Vectors are treated per component: (NaN, 2) in the range 0 to 1 becomes (0, 1).
    /// </summary>
    public static TheoryData<string, VolumeParameter, object, object> Clamps => new()
    {
        { "float above its range", new ClampedFloatParameter(0f, -1f, 1f), 3f, 1f },
        { "float below its range", new ClampedFloatParameter(0f, -1f, 1f), -3f, -1f },
        { "float not a number", new ClampedFloatParameter(0.5f, 0.25f, 1f), float.NaN, 0.25f },
        { "unbounded float not a number", new FloatParameter(2f), float.NaN, 0f },
        { "int above its range", new ClampedIntParameter(5, 1, 10), 11, 10 },
        { "int below its range", new ClampedIntParameter(5, 1, 10), 0, 1 },
        { "vector per component", new ClampedVector2Parameter(new Vector2(0.5f), 0f, 1f), new Vector2(-2f, 0.25f), new Vector2(0f, 0.25f) },
        { "vector not a number", new ClampedVector2Parameter(new Vector2(0.5f), 0f, 1f), new Vector2(float.NaN, 2f), new Vector2(0f, 1f) },
    };

    [Theory]
    [MemberData(nameof(Clamps))]
    public void ParametersKeepTheirValuesInTheirRanges(string name, VolumeParameter parameter, object value, object expected)
    {
        parameter.BoxedValue = value;
        // Equals on boxed values compares type as well as value, so an expected entry must have
        // exactly the parameter's value type, such as 1f and not 1 for a float.
        Assert.True(Equals(expected, parameter.BoxedValue), $"{name}: {parameter.BoxedValue}");
    }

    [Fact]
    public void ParametersTakeTheirRangeFromTheStart()
    {
        // The constructor clamps its starting value as well: 50 in the range 1 to 10 starts at 10.
        Assert.Equal(10, new ClampedIntParameter(50, 1, 10).Value);
        Assert.Equal(0.5f, new ClampedFloatParameter(0.5f, 0f, 1f).Value);
        Assert.Equal(-1f, new ClampedFloatParameter(-5f, -1f, 1f).Value);
        // A range whose minimum lies above its maximum is refused at construction.
        Assert.Throws<ArgumentException>(() => new ClampedFloatParameter(0f, 1f, 0f));
    }

    [Fact]
    public void AVolumesOwnProfileIsACopyDestroyedWithIt()
    {
        using var fixture = new RenderFixture();
        var shared = new VolumeProfile { Name = "Shared" };
        shared.Add<ChromaticAberration>().intensity.Override(0.2f);
        var volume = new SceneObject("Volume").AddComponent<Volume>();
        volume.SharedProfile = shared;

        var own = volume.Profile!;
        Assert.True(own.TryGet<ChromaticAberration>(out var aberration));
        aberration.intensity.Value = 0.9f;

        Assert.True(shared.TryGet<ChromaticAberration>(out var sharedAberration));
        Assert.Equal(0.2f, sharedAberration.intensity.Value);
        Assert.NotSame(shared, own);
        // A second read returns the same copy, so edits made through Profile are not lost between
        // reads.
        Assert.Same(own, volume.Profile);
        // Destroys at once, so the checks below need no frame in between. The copy goes with its
        // volume, while the shared profile, which others may use, stays.
        EngineObject.DestroyImmediate(volume.SceneObject);
        Assert.True(own.IsDestroyed);
        Assert.False(shared.IsDestroyed);
    }

    /// <summary>
    /// Builds a volume whose profile overrides saturation alone. Without a Distance it is left
    /// global and applies wherever the camera is.
    /// </summary>
    private static Volume MakeVolume(Spec spec, Camera camera)
    {
        var sceneObject = new SceneObject("Volume") { Layer = spec.Layer };
        var volume = sceneObject.AddComponent<Volume>();
        volume.Priority = spec.Priority;
        volume.Weight = spec.Weight;
        volume.BlendDistance = spec.BlendDistance;
        var profile = new VolumeProfile();
        profile.Add<ColorAdjustments>().saturation.Override(spec.Saturation);
        volume.SharedProfile = profile;
        if (spec.Distance is { } distance)
        {
            // A 2-unit box whose nearest face is the given distance beside the camera.
            volume.IsGlobal = false;
            // The centre lies half the box's width beyond the near face: distance 1 puts it 2
            // units from the camera, and the box reaches from 1 to 3.
            sceneObject.Transform.Position = camera.Transform.Position + new Vector3(1f + distance, 0f, 0f);
            sceneObject.AddComponent<BoxCollider>().Size = new Vector3(2f, 2f, 2f);
        }

        return volume;
    }
}
