/*
 * Tests the components that expose volume effect settings as plain fields, so that changes to
 * those fields drive the blended effect. Each test puts a driver beside a Volume, steps a frame so
 * that the driver takes over the profile's values, changes the fields, steps again and reads the
 * camera's blended VolumeStack. The first frame has to come before the changes, because it copies
 * the profile's values over the fields.
 */
using System.Numerics;
using Vantor;
using Vantor.Rendering;

namespace Framework.Tests.Render;

public sealed class ValueDriverTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The holder is returned because a driver must sit on the same object as the Volume, and the
    /// shared profile so that a test can check that it was left alone.
    /// </summary>
    private static (SceneObject Holder, VolumeProfile Shared) VolumeWith(Action<VolumeProfile> configure)
    {
        var shared = new VolumeProfile { Name = "Effects" };
        configure(shared);
        var holder = new SceneObject("Effects");
        holder.AddComponent<Volume>().SharedProfile = shared;
        return (holder, shared);
    }

    [Fact]
    public void TheRadialBlurDriverCopiesTheValuesInAndWritesItsFieldsBackEveryFrame()
    {
        var (holder, shared) = VolumeWith(profile =>
        {
            var blur = profile.Add<LumoRadialBlur>(overrides: true);
            blur.skipIterations.Value = 3;
            blur.origin.Value = new Vector2(0.2f, 0.8f);
            blur.downSample.Value = 2;
            blur.intensity.Value = 0.4f;
            blur.blur.Value = -0.25f;
            blur.enabledDistance.Value = true;
        });
        var camera = RenderScene.Camera();
        var driver = holder.AddComponent<LumoRadialBlurValue>();

        // The driver's fields now equal the profile's values, which shows the copy in before
        // anything is written back.
        scene.Frame();
        Assert.Equal((3, new Vector2(0.2f, 0.8f), 2, 0.4f, -0.25f, true),
            (driver.skipIterations, driver.origin, driver.downSample, driver.intensity, driver.blur, driver.enabledDistance));

        driver.intensity = 0.9f;
        driver.origin = new Vector2(0.6f, 0.1f);
        driver.skipIterations = 40;
        scene.Frame();

        var blended = camera.VolumeStack.GetComponent<LumoRadialBlur>();
        // The 40 written to skipIterations arrives as 10, the top of that parameter's range; the
        // other two pass unchanged.
        Assert.Equal((0.9f, new Vector2(0.6f, 0.1f), 10), (blended.intensity.Value, blended.origin.Value, blended.skipIterations.Value));
        Assert.True(shared.TryGet<LumoRadialBlur>(out var asset));
        // The shared profile still holds 0.4 after the driver wrote 0.9, so the writes go to a
        // copy and not to the asset.
        Assert.Equal(0.4f, asset.intensity.Value);
    }

    [Fact]
    public void TheColourDriversWriteTheirFieldsInTheSameFrame()
    {
        var (holder, _) = VolumeWith(profile =>
        {
            profile.Add<ChromaticAberration>(overrides: true).intensity.Value = 0.1f;
            profile.Add<ColorAdjustments>(overrides: true).saturation.Value = 10f;
        });
        var camera = RenderScene.Camera();
        var aberration = holder.AddComponent<ChromaticAberrationValue>();
        var adjustments = holder.AddComponent<ColorAdjustmentsValue>();
        scene.Frame();
        // The profile never set colorFilter, so the driver picks up the parameter's default,
        // white.
        Assert.Equal((0.1f, 10f, Color.White), (aberration.intensity, adjustments.saturation, adjustments.colorFilter));

        aberration.intensity = 0.75f;
        adjustments.postExposure = 1.5f;
        adjustments.contrast = 250f;
        adjustments.colorFilter = new Color(1f, 0.5f, 0.5f, 1f);
        adjustments.hueShift = -30f;
        adjustments.saturation = -40f;
        scene.Frame();

        var stack = camera.VolumeStack;
        Assert.Equal(0.75f, stack.GetComponent<ChromaticAberration>().intensity.Value);
        var blended = stack.GetComponent<ColorAdjustments>();
        // The contrast of 250 is clamped to 100, while the negative hue shift and saturation lie
        // within their ranges.
        Assert.Equal((1.5f, 100f, new Color(1f, 0.5f, 0.5f, 1f), -30f, -40f),
            (blended.postExposure.Value, blended.contrast.Value, blended.colorFilter.Value, blended.hueShift.Value, blended.saturation.Value));
    }

    [Fact]
    public void DriversWithoutAVolumeOrWithoutTheirComponentKeepTheirDefaultsAndDoNothing()
    {
        // The profile holds only ColorAdjustments, so the blur and aberration drivers find a
        // Volume without their component, while the third driver sits on an object with no Volume.
        var (holder, _) = VolumeWith(profile => profile.Add<ColorAdjustments>());
        var camera = RenderScene.Camera();
        var radial = holder.AddComponent<LumoRadialBlurValue>();
        var aberration = holder.AddComponent<ChromaticAberrationValue>();
        var alone = new SceneObject("Alone").AddComponent<ColorAdjustmentsValue>();
        radial.intensity = 1f;
        aberration.intensity = 1f;
        alone.saturation = 50f;

        // Two frames cover both the first one, where values would be copied in, and a later one,
        // where fields would be written back.
        scene.Frame();
        scene.Frame();

        // The untouched field keeps its default of 5 and the assigned one keeps 1: nothing was
        // copied in over them.
        Assert.Equal((5, 1f), (radial.skipIterations, radial.intensity));
        Assert.Equal(0f, camera.VolumeStack.GetComponent<LumoRadialBlur>().intensity.Value);
        Assert.Equal(0f, camera.VolumeStack.GetComponent<ChromaticAberration>().intensity.Value);
        Assert.Equal(0f, camera.VolumeStack.GetComponent<ColorAdjustments>().saturation.Value);
        Assert.DoesNotContain(scene.Log.Entries, entry => entry.Type is EngineLogType.Error or EngineLogType.Exception);
    }
}
