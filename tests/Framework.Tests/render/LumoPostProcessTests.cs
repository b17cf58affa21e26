/*
 * Checks the Lumo post-processing feature, which runs a radial blur and then a bloom inside one
 * outer scope. Its settings come from volumes: a test installs a feature made by Feature, adds a
 * camera, fills a profile through Volume, runs a frame and compares the recorded commands. Some
 * tests also look at the pass itself through LumoPass, to check the material values and the chosen
 * encoding. The screen resolution is shared state that Dispose puts back after each test.
 */
using System.Numerics;
using Vantor;
using Vantor.Rendering;

namespace Framework.Tests.Render;

public sealed class LumoPostProcessTests : IDisposable
{
    private readonly RenderScene scene = new();

    /// <summary>
    /// Restores the resolution here, so that a test which changed it and then failed still leaves
    /// 1280x720 behind.
    /// </summary>
    public void Dispose()
    {
        Screen.SetResolution(1280, 720);
        scene.Dispose();
    }

    /// <summary>
    /// Passing false leaves that effect's shader null, which is how the tests get a feature with
    /// only one working effect.
    /// </summary>
    private static LumoPostProcessRenderFeature Feature(bool radialBlur = true, bool bloom = true) => new()
    {
        m_Data = new LumoPostProcessData
        {
            shaders =
            {
                radialBlur = radialBlur ? Shader.Find("Qrx/Lumo/RadialBlur") : null,
                bloom = bloom ? Shader.Find("Qrx/Lumo/Bloom") : null,
            },
        },
    };

    /// <summary>A global volume whose profile <paramref name="configure"/> fills.</summary>
    private static Volume Volume(Action<VolumeProfile> configure)
    {
        var profile = new VolumeProfile();
        configure(profile);
        var volume = new SceneObject("Volume").AddComponent<Volume>();
        volume.SharedProfile = profile;
        return volume;
    }

    /// <summary>
    /// Columns: name, screen width and height, levels to skip, whether the packed format can be
    /// blended, whether the camera draws into a 256x128 texture, and the sizes. Level 0 is half the
    /// target, and no side drops below 1. The rows fit a count of floor(log2(longer side of level
    /// 0)) - 1 - skip, and at least 1: for 960 and a skip of 1 that is 9 - 1 - 1 = 7, while 32 with
    /// a skip of 16 still keeps one level.
    /// </summary>
    public static TheoryData<string, int, int, int, bool, bool, string[]> Pyramids => new()
    {
        {
            "1920 × 1080, one level skipped", 1920, 1080, 1, true, false,
            ["960x540", "480x270", "240x135", "120x67", "60x33", "30x16", "15x8"]
        },
        { "1280 × 720 with the defaults", 1280, 720, 1, true, false, ["640x360", "320x180", "160x90", "80x45", "40x22", "20x11", "10x5"] },
        { "1280 × 720 without a blendable packed format", 1280, 720, 4, false, false, ["640x360", "320x180", "160x90", "80x45"] },
        { "a small target skipping 16 levels keeps one", 64, 64, 16, true, false, ["32x32"] },
        { "a camera rendering into a texture", 1920, 1080, 2, true, true, ["128x64", "64x32", "32x16", "16x8"] },
        { "a one-pixel-high target", 1024, 1, 1, true, false, ["512x1", "256x1", "128x1", "64x1", "32x1", "16x1", "8x1"] },
    };

    [Theory]
    [MemberData(nameof(Pyramids))]
    public void ThePyramidsLevelsSizesAndFormatsFollowTheCameraTargetAndTheDevice(
        string name, int width, int height, int skip, bool blendablePacked, bool intoTexture, string[] sizes)
    {
        Screen.SetResolution(width, height);
        // Copies the capabilities with one flag changed. This has to happen before the frame, in
        // which the pyramid's format is seen to follow the flag.
        scene.Backend.Capabilities = scene.Backend.Capabilities with { SupportsBlendableR11G11B10 = blendablePacked };
        RenderScene.Install(Feature());
        var camera = RenderScene.Camera();
        if (intoTexture)
        {
            camera.TargetTexture = new RenderTexture(new RenderTextureDescriptor(256, 128, RenderTextureFormat.ARGB32, 24)) { Name = "Small" };
        }

        Volume(profile =>
        {
            var bloom = profile.Add<LumoBloom>();
            bloom.intensity.Override(1f);
            bloom.skipIterations.Override(skip);
        });

        scene.Frame();

        // Without blending support for the packed format, the levels fall back to ARGB32 and the
        // pass turns on m_UseRGBM.
        string format = blendablePacked ? "RGB111110Float" : "ARGB32";
        var down = scene.Lines("temporary _BloomMipDown");
        var up = scene.Lines("temporary _BloomTex", "temporary _BloomMipUp");
        Assert.Equal(sizes.Length, down.Count);
        Assert.Equal(sizes.Length, up.Count);
        for (int i = 0; i < sizes.Length; i++)
        {
            Assert.Equal($"temporary _BloomMipDown{i} {sizes[i]} {format} depth0 Bilinear", down[i]);
            // The top level of the upward chain has its own name, _BloomTex, because it is the
            // result the composite reads; the lower ones are _BloomMipUp1 and so on.
            Assert.Equal($"temporary {(i == 0 ? "_BloomTex" : "_BloomMipUp" + i)} {sizes[i]} {format} depth0 Bilinear", up[i]);
        }

        // The right side is true only if no keyword command was traced and the pass uses RGBM. It
        // must be true for the row without the packed format and false for the others.
        Assert.Equal(!blendablePacked, scene.Lines("keyword").Count == 0 && LumoPass().m_UseRGBM);
        Assert.Empty(scene.Logged(EngineLogType.Error, EngineLogType.Exception));
        Assert.NotEmpty(name);
    }

    /// <summary>
    /// Expects the Lumo feature to be the first one installed, as the cast throws for any other
    /// type. The pass is there only once the feature has made it.
    /// </summary>
    private LumoPostProcessRenderFeature.LumoPostProcessRenderPass LumoPass() =>
        ((LumoPostProcessRenderFeature)GraphicsSettings.Current.GetRenderer(-1).Features[0]).m_Pass!;

    [Fact]
    public void TheRadialBlurComesFirstAtItsWorkingSizeAndTheBloomAfterItInItsOwnScope()
    {
        Screen.SetResolution(1920, 1080);
        RenderScene.Install(Feature());
        RenderScene.Camera();
        Volume(profile =>
        {
            var blur = profile.Add<LumoRadialBlur>();
            blur.intensity.Override(0.5f);
            blur.downSample.Override(4);
            blur.origin.Override(new Vector2(0.25f, 0.75f));
            blur.enabledDistance.Override(true);
            var bloom = profile.Add<LumoBloom>();
            bloom.intensity.Override(2f);
            bloom.skipIterations.Override(5);
        });

        scene.Frame();

        // The blur works at 1920 / 4 by 1080 / 4, so 480x270. Level 0 of the bloom is 960 wide and
        // five levels are skipped, which leaves 9 - 1 - 5 = 3. Each step down uses two blits, pass
        // 1 into the level's MipUp target and pass 2 back into its MipDown; pass 3 goes up and
        // pass 4 composites. Both effects draw into _TempTarget first and copy it back, since they
        // read the camera's picture while drawing. The name is allocated twice, at different
        // sizes.
        Assert.Equal(
            [
                "begin Render LumoPostProcessing Effects",
                "begin RadialBlur",
                "temporary _RadialBlurTex 480x270 ARGB32 depth0 Bilinear",
                "temporary _TempTarget 480x270 ARGB32 depth0 Bilinear",
                "blit camera -> _RadialBlurTex material=Lumo Qrx/Lumo/RadialBlur pass=0",
                "blit camera -> _TempTarget material=Lumo Qrx/Lumo/RadialBlur pass=1",
                "blit _TempTarget -> camera material=Blit-Copy pass=0",
                "end RadialBlur",
                "begin Bloom",
                "temporary _BloomMipDown0 960x540 RGB111110Float depth0 Bilinear",
                "temporary _BloomTex 960x540 RGB111110Float depth0 Bilinear",
                "blit camera -> _BloomMipDown0 material=Lumo Qrx/Lumo/Bloom pass=0",
                "temporary _BloomMipDown1 480x270 RGB111110Float depth0 Bilinear",
                "temporary _BloomMipUp1 480x270 RGB111110Float depth0 Bilinear",
                "blit _BloomMipDown0 -> _BloomMipUp1 material=Lumo Qrx/Lumo/Bloom pass=1",
                "blit _BloomMipUp1 -> _BloomMipDown1 material=Lumo Qrx/Lumo/Bloom pass=2",
                "temporary _BloomMipDown2 240x135 RGB111110Float depth0 Bilinear",
                "temporary _BloomMipUp2 240x135 RGB111110Float depth0 Bilinear",
                "blit _BloomMipDown1 -> _BloomMipUp2 material=Lumo Qrx/Lumo/Bloom pass=1",
                "blit _BloomMipUp2 -> _BloomMipDown2 material=Lumo Qrx/Lumo/Bloom pass=2",
                "blit _BloomMipDown1 -> _BloomMipUp1 material=Lumo Qrx/Lumo/Bloom pass=3",
                "blit _BloomMipDown0 -> _BloomTex material=Lumo Qrx/Lumo/Bloom pass=3",
                "temporary _TempTarget 1920x1080 ARGB32 depth0 Bilinear",
                "blit camera -> _TempTarget material=Lumo Qrx/Lumo/Bloom pass=4",
                "blit _TempTarget -> camera material=Blit-Copy pass=0",
                "end Bloom",
                "end Render LumoPostProcessing Effects",
                "blit _CameraColorTexture -> camera material=Blit-Copy pass=0",
            ],
            scene.Lines("begin", "end", "temporary _RadialBlurTex", "temporary _TempTarget", "temporary _Bloom", "blit camera", "blit _"));

        var library = LumoPass().m_MaterialLibrary;
        var radial = library.radialBlur!;
        // The volume's intensity of 0.5 reaches the material as 0.65, so the pass converts it
        // rather than passing it on.
        Assert.Equal((5f, 0.65f, 0.015f), (radial.GetFloat("_SkipIterations"), radial.GetFloat("_Intensity"), radial.GetFloat("_Blur")));
        Assert.Equal(new Vector4(0.25f, 0.75f, 0f, 0f), radial.GetVector("_Origin"));
        Assert.True(radial.IsKeywordEnabled("_RADIAL_BLUR_DISTANCE"));

        // (scatter, intensity, threshold, knee): the threshold 0.5 in gamma space is about 0.214 in linear.
        var parameters = library.bloom!.GetVector("_Params");
        // Scatter is mapped from 0 to 1 onto 0.05 to 0.95, so its value of 0.5, which the test
        // leaves alone, stays 0.5.
        Assert.Equal(0.05f + (0.9f * 0.5f), parameters.X, 5);
        Assert.Equal(2f, parameters.Y);
        Assert.Equal(0.214f, parameters.Z, 3);
        // The knee is half the linear threshold, about 0.107, and not half the gamma value.
        Assert.Equal(parameters.Z * 0.5f, parameters.W, 6);
        Assert.False(library.bloom.IsKeywordEnabled("_USE_RGBM"));
        // No temporary target may still be held after the frame. If the renderer is of another
        // type the pattern fails and gives -1, so the check cannot pass by accident.
        Assert.Equal(0, scene.Driver.Engine.Renderer is PipelineFrameRenderer { Context.TemporaryTargetCount: var held } ? held : -1);
    }

    [Fact]
    public void APyramidOfOneLevelHandsThePrefilteredLevelToTheComposite()
    {
        RenderScene.Install(Feature(radialBlur: false));
        // A 16x16 target makes level 0 8x8, and with the default skip of 1 the count is 3 - 1 - 1
        // = 1.
        RenderScene.Camera().TargetTexture = new RenderTexture(new RenderTextureDescriptor(16, 16, RenderTextureFormat.ARGB32, 24)) { Name = "Small" };
        Volume(profile => profile.Add<LumoBloom>().intensity.Override(1f));

        scene.Frame();

        // With a single level there is no upward blit to fill _BloomTex, so a plain copy does it.
        // Without that copy the composite in pass 4 would read a target that was never written.
        Assert.Equal(
            [
                "blit camera -> _BloomMipDown0 material=Lumo Qrx/Lumo/Bloom pass=0",
                "blit _BloomMipDown0 -> _BloomTex material=Blit-Copy pass=0",
                "blit camera -> _TempTarget material=Lumo Qrx/Lumo/Bloom pass=4",
                "blit _TempTarget -> camera material=Blit-Copy pass=0",
                "blit _CameraColorTexture -> camera material=Blit-Copy pass=0",
            ],
            scene.Lines("blit camera", "blit _"));
    }

    [Fact]
    public void WithBothEffectsOffThePassRunsAnEmptyBufferAndTheCameraKeepsDrawingStraightToItsTarget()
    {
        RenderScene.Install(Feature());
        RenderScene.Camera();
        // Only the blur parameter is overridden. Intensity stays 0, and that keeps the effect off.
        Volume(profile => profile.Add<LumoRadialBlur>().blur.Override(1f));

        scene.Frame();

        Assert.Equal(["begin Render LumoPostProcessing Effects", "end Render LumoPostProcessing Effects"], scene.Lines("begin", "end"));
        // There is also no final blit from _CameraColorTexture, which appears in the traces where
        // an effect runs: the camera needed no intermediate target.
        Assert.Empty(scene.Lines("temporary", "blit"));
        Assert.Equal(0, LumoPass().m_RadialBlur!.intensity.Value);
    }

    [Fact]
    public void AnEffectWithoutAShaderIsLeftOutAndTheOtherStillDraws()
    {
        RenderScene.Install(Feature(bloom: false));
        RenderScene.Camera();
        Volume(profile =>
        {
            profile.Add<LumoRadialBlur>().intensity.Override(1f);
            profile.Add<LumoBloom>().intensity.Override(1f);
        });

        scene.Frame();

        // A missing shader gives a null material, and the bloom's whole scope is then skipped
        // without an error, even though its intensity is 1.
        Assert.Null(LumoPass().m_MaterialLibrary.bloom);
        Assert.Equal(["begin Render LumoPostProcessing Effects", "begin RadialBlur", "end RadialBlur", "end Render LumoPostProcessing Effects"], scene.Lines("begin", "end"));
        Assert.Empty(scene.Logged(EngineLogType.Error, EngineLogType.Exception));
    }

    [Fact]
    public void WithoutDataTheFeatureAddsNothingUntilItHasSome()
    {
        // m_Data is left null, and the unusual event makes it visible below that the pass takes
        // m_Event from the feature.
        var feature = new LumoPostProcessRenderFeature { m_Event = RenderPassEvent.AfterPostProcessing + 5 };
        RenderScene.Install(feature);
        RenderScene.Camera();
        Volume(profile => profile.Add<LumoBloom>().intensity.Override(1f));

        scene.Frame();
        Assert.Empty(scene.Lines("begin"));

        // Borrows the data of a second feature that is never installed. The installed one picks it
        // up on the next frame, with no call to Recreate.
        feature.m_Data = Feature().m_Data;
        scene.Frame();
        Assert.Equal(RenderPassEvent.AfterPostProcessing + 5, feature.m_Pass!.Event);
        Assert.Contains("begin Bloom", scene.Lines("begin"));
    }

    [Fact]
    public void TheEditorsSceneCameraGetsNeitherEffect()
    {
        RenderScene.Install(Feature());
        // Both effects have an intensity of 1 below, so the camera type alone is what keeps them
        // from drawing. The pass still runs, as the empty outer scope shows.
        RenderScene.Camera().CameraType = CameraType.SceneView;
        Volume(profile =>
        {
            profile.Add<LumoRadialBlur>().intensity.Override(1f);
            profile.Add<LumoBloom>().intensity.Override(1f);
        });

        scene.Frame();

        Assert.Equal(["begin Render LumoPostProcessing Effects", "end Render LumoPostProcessing Effects"], scene.Lines("begin", "end"));
    }
}
