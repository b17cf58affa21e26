/*
 * Draws a white square on black with one post-processing effect at a time and checks single pixels
 * of the screenshot. A case supplies a factory for a renderer feature and, for effects driven by a
 * volume, an action that fills the volume's profile. The test takes three pictures: one without an
 * effect, and two with separately made copies of it. The first shows that light beside the square
 * comes from the effect, and the last two are compared with each other. The render pipeline is
 * global state, so the method that takes a picture sets it and clears it again.
 */
using System.Numerics;
using Vantor;
using Vantor.Rendering;

namespace Window.Tests;

/// <summary>
/// The bloom features and the radial blur drawn by the GL back end around a white square on black: each changes the
/// pixels next to the square, and two runs of the same scene give the same picture.
/// </summary>
public class BloomPixelTests
{
    /// <summary>
    /// Rows hold factories because the test needs two independent features, and a shared instance
    /// could carry state from the first picture into the second. A null profile means that the
    /// scene gets no volume.
    /// </summary>
    public static TheoryData<string, Func<(RendererFeature Feature, Action<VolumeProfile>? Profile)>> Effects => new()
    {
        { "bloom into the camera target", () => (Bloom(new CustomBloomPassFeature()), null) },
        { "bloom for a single target", () => (Bloom(new CustomSingleRTBloomFeature()), null) },
        { "lobby bloom", () => (Bloom(new LobbyEffectsPassFeature()), null) },
        { "post-processing bloom", () => (Lumo(), profile => profile.Add<LumoBloom>().intensity.Override(1.5f)) },
        { "post-processing radial blur", () => (Lumo(), RadialBlur) },
    };

    [Theory]
    [MemberData(nameof(Effects))]
    public void AnEffectLightsThePixelsAroundABrightSquareTheSameWayEachRun(string name, Func<(RendererFeature Feature, Action<VolumeProfile>? Profile)> make)
    {
        // Baseline with neither feature nor volume. If this picture were already bright beside the
        // square, the later check would prove nothing.
        var plain = Shot(null, null);
        var (feature, profile) = make();
        var shot = Shot(feature, profile);
        var (again, againProfile) = make();
        // Made anew instead of reusing the first feature, so that a result depending on leftover
        // state shows up as a difference.
        var reference = Shot(again, againProfile);

        // The square covers 150..169 × 110..129: its middle stays bright, a pixel 4 beside it gets light, the corner stays dark.
        Assert.True(plain.GetPixel32(174, 120).R < 5, $"{name}: without the effect the square's surroundings are black");
        Assert.True(shot.GetPixel32(160, 120).R > 100, $"{name}: middle {shot.GetPixel32(160, 120)}");
        // The baseline had to stay under 5 here and the effect has to pass 12; the gap keeps
        // rounding noise from counting as glow.
        Assert.True(shot.GetPixel32(174, 120).R > 12, $"{name}: beside the square {shot.GetPixel32(174, 120)}");
        Assert.True(shot.GetPixel32(5, 5).R < 5, $"{name}: corner {shot.GetPixel32(5, 5)}");
        AssertSame(reference, shot, name);
    }

    // Centred a quarter of the way across, so the streaks from the square point away from there.
    private static void RadialBlur(VolumeProfile profile)
    {
        // On a 320 by 240 window the origin lies at x = 80, y = 120, level with the square's
        // middle. The square at 150..169 is to its right, so its streaks run on to the right, over
        // the tested pixel at x = 174.
        var blur = profile.Add<LumoRadialBlur>();
        blur.intensity.Override(0.8f);
        blur.blur.Override(1f);
        blur.origin.Override(new Vector2(0.25f, 0.5f));
    }

    /// <summary>
    /// The overloads exist because each feature type has its own settings member; overload
    /// resolution picks the right one from the static type in the table above.
    /// </summary>
    private static CustomBloomPassFeature Bloom(CustomBloomPassFeature feature) => WithMaterial(feature, feature.settings);

    private static CustomSingleRTBloomFeature Bloom(CustomSingleRTBloomFeature feature) => WithMaterial(feature, feature.settings);

    private static LobbyEffectsPassFeature Bloom(LobbyEffectsPassFeature feature) => WithMaterial(feature, feature.settings);

    /// <summary>
    /// Changes the feature's settings in place and returns the same object. Being generic, it keeps
    /// the concrete type for the caller.
    /// </summary>
    private static T WithMaterial<T>(T feature, BloomSettingsBase settings)
    {
        // A new material per call, so two features made by the same row share none. The
        // null-forgiving mark means that the shader must already be registered when the factory
        // runs.
        settings.material = new Material(Shader.Find("Qrx/Bloom")!) { Name = "Bloom" };
        settings.iteration = 4;
        return feature;
    }

    private static LumoPostProcessRenderFeature Lumo() => new()
    {
        m_Data = new LumoPostProcessData { shaders = { radialBlur = Shader.Find("Qrx/Lumo/RadialBlur"), bloom = Shader.Find("Qrx/Lumo/Bloom") } },
    };

    /// <summary>
    /// Loops over the expected picture's size, so the other one must be at least as large. Alpha is
    /// not compared.
    /// </summary>
    private static void AssertSame(Texture2D expected, Texture2D actual, string name)
    {
        int worst = 0;
        for (int y = 0; y < expected.Height; y++)
        {
            for (int x = 0; x < expected.Width; x++)
            {
                var a = expected.GetPixel32(x, y);
                var b = actual.GetPixel32(x, y);
                // Keeps the largest difference of any one channel: (10, 20, 30) against (12, 20,
                // 29) gives 2, which still passes, while a 3 anywhere fails.
                worst = Math.Max(worst, Math.Max(Math.Abs(a.R - b.R), Math.Max(Math.Abs(a.G - b.G), Math.Abs(a.B - b.B))));
            }
        }

        Assert.True(worst <= 2, $"{name}: two runs differ by up to {worst} in a channel");
    }

    private static Texture2D Shot(RendererFeature? feature, Action<VolumeProfile>? configure)
    {
        try
        {
            return WindowRun.Screenshot(() =>
            {
                var asset = new PipelineAsset();
                if (feature != null)
                {
                    // Done before the asset becomes the active pipeline, so the first frame is
                    // already drawn with the feature.
                    asset.GetRenderer(-1).Features.Add(feature);
                }

                GraphicsSettings.RenderPipeline = asset;
                var camera = new SceneObject("Main Camera").AddComponent<Camera>();
                camera.Orthographic = true;
                camera.OrthographicSize = 120;
                camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
                camera.Transform.Position = new Vector3(0, 0, -10);
                var texture = new Texture2D(4, 4);
                texture.Fill(new Color32(255, 255, 255, 255));
                texture.Apply();
                var square = new SceneObject("Square").AddComponent<SpriteRenderer>();
                // 4 texels at 4/20 texels a unit make a side of 20 units. With a half height of
                // 120 on a 240-pixel window, that is 20 pixels.
                square.Sprite = Sprite.Create(texture, 4f / 20f);
                if (configure != null)
                {
                    var profile = new VolumeProfile();
                    configure(profile);
                    new SceneObject("Volume").AddComponent<Volume>().SharedProfile = profile;
                }
            });
        }
        finally
        {
            // Runs even when the window or a shader fails, so a broken case does not leave its
            // pipeline to the tests after it.
            GraphicsSettings.RenderPipeline = null;
        }
    }
}
