/*
 * Drives the bloom features through whole frames and compares the commands the backend recorded,
 * as text lines, with the expected chain. A test makes a feature, gives its settings a material
 * through WithMaterial, installs it, adds a camera and calls Frame; only then does scene.Lines
 * have something to read. The lines describe the latest frame, while the log keeps growing from
 * frame to frame. The soft knee test needs no frame and asks the pass directly for its filter
 * values.
 */
using System.Numerics;
using Vantor;
using Vantor.Rendering;

namespace Framework.Tests.Render;

public sealed class BloomFeatureTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case and disposes it afterwards, so no
    /// case sees another's commands or log.
    /// </summary>
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The name given here is what the expected lines show as "material=Bloom".
    /// </summary>
    private static Material BloomMaterial() => new(Shader.Find("Qrx/Bloom")!) { Name = "Bloom" };

    /// <summary>
    /// Writes into the settings object the feature already holds and hands the same feature back.
    /// The settings are a separate argument because the type parameter is only known to be a
    /// RendererFeature, which gives this method no settings to reach.
    /// </summary>
    private static T WithMaterial<T>(T feature, BloomSettingsBase settings)
        where T : RendererFeature
    {
        settings.material = BloomMaterial();
        return feature;
    }

    [Fact]
    public void TheChainGoesDownFromTheThresholdLevelComesBackUpAndCompositesFromACopyOfThePicture()
    {
        var feature = new CustomBloomPassFeature();
        WithMaterial(feature, feature.settings);
        RenderScene.Install(feature);
        RenderScene.Camera();

        scene.Frame();

        // Three levels by default, each half the one before: 1280x720, 640x360, 320x180. Pass 0
        // fills level 0 from the camera, pass 1 serves both the way down and the way up, and pass
        // 2 composites. The second "global _Delta" stands between the two directions, so the order
        // of the globals matters as much as that of the blits.
        Assert.Equal(
            [
                "begin BloomEffectRender",
                "temporary _CameraColorCopy 1280x720 ARGB32 depth0 Bilinear",
                "blit camera -> _CameraColorCopy material=Blit-Copy pass=0",
                "global _Delta", "global _Intensity", "global _Filters", "global _SourceTex",
                "temporary _Bloom0 1280x720 ARGB32 depth0 Bilinear",
                "blit camera -> _Bloom0 material=Bloom pass=0",
                "temporary _Bloom1 640x360 ARGB32 depth0 Bilinear",
                "blit _Bloom0 -> _Bloom1 material=Bloom pass=1",
                "temporary _Bloom2 320x180 ARGB32 depth0 Bilinear",
                "blit _Bloom1 -> _Bloom2 material=Bloom pass=1",
                "global _Delta",
                "blit _Bloom2 -> _Bloom1 material=Bloom pass=1",
                "blit _Bloom1 -> _Bloom0 material=Bloom pass=1",
                "blit _Bloom0 -> camera material=Bloom pass=2",
                "end BloomEffectRender",
            ],
            scene.Lines("begin", "end", "temporary _Bloom", "temporary _CameraColorCopy", "blit camera", "blit _Bloom", "global"));

        // The composite reads the copy, so it never samples the picture it draws into; the copy and the levels are released.
        Assert.Equal("_CameraColorCopy", Shader.GetGlobalTexture("_SourceTex")?.Name);
        // _Delta is set twice in the frame, so the value read here is the one set for the way up.
        Assert.Equal(0.5f, Shader.GetGlobalFloat("_Delta"));
    }

    /// <summary>
    /// Columns: case name, screen width and height, whether the camera draws into a 256x128
    /// texture, the level count asked for, and the sizes expected. Halving drops the remainder, so
    /// 240x135 is followed by 120x67 and then 60x33. Two limits end a chain early: the 1920x1080
    /// row stops after 7x4 because the next level would be 3x2, and the 8192x8192 row stops at
    /// 16x16 because there are ten level names.
    /// </summary>
    public static TheoryData<string, int, int, bool, int, string[]> Chains => new()
    {
        { "defaults on 1920 × 1080", 1920, 1080, false, 3, ["1920x1080", "960x540", "480x270"] },
        { "one level", 1920, 1080, false, 1, ["1920x1080"] },
        { "ten levels stop before 3 × 2", 1920, 1080, false, 10, ["1920x1080", "960x540", "480x270", "240x135", "120x67", "60x33", "30x16", "15x8", "7x4"] },
        { "more than the ten named levels", 8192, 8192, false, 25, ["8192x8192", "4096x4096", "2048x2048", "1024x1024", "512x512", "256x256", "128x128", "64x64", "32x32", "16x16"] },
        { "a camera rendering into a texture blooms at its size", 1920, 1080, true, 3, ["256x128", "128x64", "64x32"] },
        { "no levels asked for", 1920, 1080, false, 0, [] },
        { "a negative count", 1920, 1080, false, -2, [] },
    };

    [Theory]
    [MemberData(nameof(Chains))]
    public void ChainLevelsAreSizedFromTheCameraTarget(string name, int width, int height, bool intoTexture, int iteration, string[] sizes)
    {
        // The resolution is static state that outlives this test, so everything after this call
        // sits in a try whose finally puts it back.
        Screen.SetResolution(width, height);
        try
        {
            var feature = new CustomBloomPassFeature { settings = { iteration = iteration } };
            WithMaterial(feature, feature.settings);
            RenderScene.Install(feature);
            var camera = RenderScene.Camera();
            if (intoTexture)
            {
                // The texture is far smaller than the screen, so a chain starting at 256x128 can
                // only have taken its size from the camera's target.
                camera.TargetTexture = new RenderTexture(new RenderTextureDescriptor(256, 128, RenderTextureFormat.ARGB32, 24)) { Name = "Small" };
            }

            scene.Frame();

            // A line reads "temporary _Bloom0 1920x1080 ARGB32 ...", so the word at index 2 is the
            // size.
            var levels = scene.Lines("temporary _Bloom").ConvertAll(line => line.Split(' ')[2]);
            Assert.True(sizes.AsSpan().SequenceEqual(levels.ToArray()), $"{name}: {string.Join(", ", levels)}");
            // With levels there must be exactly one composite to the camera, and without levels
            // none.
            Assert.Equal(sizes.Length > 0, scene.Lines("blit _Bloom0 -> camera").Count == 1);
            Assert.Empty(scene.Logged(EngineLogType.Error, EngineLogType.Exception));
        }
        finally
        {
            // The other tests in this class expect 1280x720 sizes without setting them, so the
            // resolution has to return to that even when an assertion above throws.
            Screen.SetResolution(1280, 720);
        }
    }

    [Fact]
    public void ACameraTooSmallForOneLevelKeepsItsPictureAndNothingReadsALevel()
    {
        var feature = new LobbyEffectsPassFeature();
        WithMaterial(feature, feature.settings);
        RenderScene.Install(feature);
        RenderScene.Camera().TargetTexture = new RenderTexture(new RenderTextureDescriptor(3, 3)) { Name = "Tiny" };

        scene.Frame();

        // The default settings do ask for levels, so it is the 3x3 target that leaves none. A
        // composite that ran anyway would read a level nobody allocated; the "blit _Bloom" and
        // "temporaryColorTexture" filters would catch it.
        Assert.Empty(scene.Lines("temporary _Bloom", "temporary temporaryColorTexture", "blit _Bloom", "global"));
        Assert.Empty(scene.Logged(EngineLogType.Error, EngineLogType.Exception));
    }

    [Fact]
    public void TheVariantsCompositeWhereTheirTargetsAre()
    {
        var single = new CustomSingleRTBloomFeature { settings = { iteration = 1 } };
        WithMaterial(single, single.settings);
        RenderScene.Install(single);
        RenderScene.Camera();
        scene.Frame();
        // With one level there is no pass 1 blit at all: level 0 goes straight from the first pass
        // to the composite, which here is pass 3 and draws into _CameraColorTexture instead of the
        // camera.
        Assert.Equal(
            ["blit camera -> _CameraColorCopy material=Blit-Copy pass=0", "global _SourceTex", "global _CameraSingleRTColorTexture", "blit camera -> _Bloom0 material=Bloom pass=0", "blit _Bloom0 -> _CameraColorTexture material=Bloom pass=3"],
            scene.Lines("global _SourceTex", "global _CameraSingleRT", "blit camera", "blit _Bloom"));
        Assert.Equal("_CameraColorCopy", Shader.GetGlobalTexture("_CameraSingleRTColorTexture")?.Name);

        var lobby = new LobbyEffectsPassFeature { settings = { iteration = 2 } };
        WithMaterial(lobby, lobby.settings);
        // Takes the place of the feature installed above, while the camera stays. The check below
        // that no _CameraColorCopy is allocated relies on this, as the first feature makes that
        // copy.
        RenderScene.Install(lobby);
        scene.Frame();
        Assert.Equal(
            [
                "blit camera -> _Bloom0 material=Bloom pass=0",
                "blit _Bloom0 -> _Bloom1 material=Bloom pass=1",
                "blit _Bloom1 -> _Bloom0 material=Bloom pass=1",
                "temporary temporaryColorTexture 1280x720 ARGB32 depth0 Bilinear",
                "blit _Bloom0 -> temporaryColorTexture material=Bloom pass=2",
                "blit temporaryColorTexture -> camera material=Blit-Copy pass=0",
            ],
            scene.Lines("blit camera -> _Bloom", "blit _Bloom", "temporary temporaryColorTexture", "blit temporaryColorTexture"));

        // The lobby's composite reads the picture itself: it draws into a target of its own.
        Assert.Empty(scene.Lines("temporary _CameraColorCopy"));
        // The array is longer than the list of level names: index 9 holds the last named id and
        // index 10 is still 0. Code that walks it must stop at the level count and not at Length.
        Assert.Equal(30, lobby.m_ScriptablePass!.rts.Length);
        Assert.Equal(Shader.PropertyToID("_Bloom9"), lobby.m_ScriptablePass.rts[9]);
        Assert.Equal(0, lobby.m_ScriptablePass.rts[10]);
    }

    /// <summary>
    /// Holds factories rather than features, so each case makes its own feature while its test
    /// runs.
    /// </summary>
    public static TheoryData<string, Func<RendererFeature>> Features => new()
    {
        { "CustomBloomPassFeature", () => new CustomBloomPassFeature() },
        { "CustomSingleRTBloomFeature", () => new CustomSingleRTBloomFeature() },
        { "LobbyEffectsPassFeature", () => new LobbyEffectsPassFeature() },
    };

    [Theory]
    [MemberData(nameof(Features))]
    public void WithoutAMaterialAFeatureWarnsEveryFrameAndAddsNoPass(string name, Func<RendererFeature> make)
    {
        RenderScene.Install(make());
        RenderScene.Camera();

        scene.Frame();
        scene.Frame();

        // The log covers both frames, hence two warnings. The text says that the blit material is
        // missing, and it must match the feature's message exactly.
        Assert.Equal(2, scene.Logged(EngineLogType.Warning).Count(line => line == "丢失blit材质"));
        Assert.DoesNotContain(scene.Backend.Trace(), line => line.Contains("Effect", StringComparison.Ordinal) || line.Contains("_Bloom", StringComparison.Ordinal));
        // The name only labels the case, and this is its one use in the body.
        Assert.NotEmpty(name);
    }

    [Fact]
    public void ChangedSettingsShowAtTheNextFrameWithoutMakingThePassAgain()
    {
        var feature = new CustomBloomPassFeature();
        WithMaterial(feature, feature.settings);
        RenderScene.Install(feature);
        RenderScene.Camera();
        scene.Frame();
        // Kept so that Assert.Same can show later that the changed settings reached this very pass
        // and not a new one.
        var pass = feature.m_ScriptablePass;
        Assert.Equal(3, scene.Lines("temporary _Bloom").Count);
        Assert.Equal(RenderPassEvent.AfterTransparents, pass!.Event);

        feature.settings.iteration = 1;
        scene.Frame();
        Assert.Single(scene.Lines("temporary _Bloom"));

        // Off: the picture is only copied to the camera's target, and no bloom global is set.
        feature.settings.validity = false;
        // Globals outlive the frame that set them. Without this reset, the texture from the
        // earlier frames would still be bound and the final null check would fail.
        Shader.SetGlobalTexture("_SourceTex", null);
        scene.Frame();
        Assert.Same(pass, feature.m_ScriptablePass);
        Assert.Empty(scene.Lines("temporary _Bloom", "global"));
        Assert.Equal(["begin BloomEffectRender", "blit camera -> _BlitCopy material=Blit-Copy pass=0", "blit _BlitCopy -> camera material=Blit-Copy pass=0", "end BloomEffectRender"],
            scene.Lines("begin", "end", "blit camera", "blit _BlitCopy"));
        Assert.Null(Shader.GetGlobalTexture("_SourceTex"));
    }

    /// <summary>
    /// Arguments are the threshold, then the expected X, Y and Z. X is the threshold after
    /// clamping, Y is 3.1 times X and Z is 4.2 times X: 0.5 gives 0.5, 1.55 and 2.1. Negative and
    /// NaN thresholds become 0, and infinity is capped at 65504, so none of them reaches the
    /// shader's filter values as it is.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 3.1f, 4.2f)]
    [InlineData(0.5f, 0.5f, 1.55f, 2.1f)]
    [InlineData(0f, 0f, 0f, 0f)]
    [InlineData(-1f, 0f, 0f, 0f)]
    [InlineData(float.NaN, 0f, 0f, 0f)]
    [InlineData(float.PositiveInfinity, 65504f, 65504f * 3.1f, 65504f * 4.2f)]
    public void TheSoftKneeStaysFiniteAndNormal(float threshold, float x, float y, float z)
    {
        var pass = new CustomBloomPass("Bloom", new CustomBloomSettings { threshold = threshold });

        var filters = pass.GetSoftKneeFilters();

        Assert.Equal(new Vector3(x, y, z), new Vector3(filters.X, filters.Y, filters.Z));
        // For a threshold of 0, Z is 0 and only KneeEpsilon keeps the divisor above zero. The
        // tolerance is relative because W is largest in that case and tiny for the capped
        // threshold, so one fixed tolerance would not suit both.
        float expected = 1f / (4f * ((z / 2f) + BloomChainPass.KneeEpsilon));
        Assert.Equal(expected, filters.W, expected * 1e-6f);
        // IsNormal rules out zero, subnormal numbers, infinity and NaN in one test.
        Assert.True(float.IsNormal(filters.W) && filters.W > 0f, $"{filters.W}");
    }
}
