/*
 * Checks when the pipeline's post-processing pass runs and where it falls in a frame. Both tests
 * switch it on through the camera and a volume whose profile overrides an effect, then search the
 * recorded trace for a blit with the post-processing material. The first brackets that blit with
 * marker passes at the neighbouring events; the second varies the two conditions the pass needs.
 */
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

public class PostProcessPassTests
{
    [Fact]
    public void ThePipelinesPostProcessingDrawsBetweenTheTransparentsAndTheFeaturesAfterIt()
    {
        using var fixture = new RenderFixture();
        var camera = RenderFixture.Camera("Main");
        camera.RenderPostProcessing = true;
        var profile = new VolumeProfile();
        profile.Add<ChromaticAberration>().intensity.Override(0.5f);
        new SceneObject("Volume").AddComponent<Volume>().SharedProfile = profile;
        // These passes draw nothing and merely open a named sample, which leaves a "begin" line in
        // the trace to measure positions against.
        var before = new ActionFeature(RenderPassEvent.BeforePostProcessing, (cmd, _) => cmd.BeginSample("before"));
        var after = new ActionFeature(RenderPassEvent.AfterPostProcessing, (cmd, _) => cmd.BeginSample("after"));
        ActionFeature.Install(before, after);

        fixture.Frame();

        var trace = fixture.Backend.Trace();
        int first = trace.IndexOf("begin before");
        int post = trace.FindIndex(line => line.StartsWith("blit ", StringComparison.Ordinal) && line.Contains("material=PostProcess"));
        int last = trace.IndexOf("begin after");
        // The searches give -1 when a line is missing. Asking for first >= 0 and a rising order
        // therefore also proves that all three lines exist, and a failure prints the whole trace.
        Assert.True(first >= 0 && post > first && last > post, string.Join("\n", trace));
        Assert.Contains("blit _BlitCopy -> camera material=PostProcess pass=0", trace);
    }

    /// <summary>
    /// Both conditions must hold: an intensity of 0 counts as no active effect even though it is
    /// overridden, and a camera that has the option off ignores an active one.
    /// </summary>
    [Theory]
    [InlineData(true, 0.5f, true)]
    [InlineData(true, 0f, false)]
    [InlineData(false, 0.5f, false)]
    public void ItDrawsOnlyForCamerasThatRenderItWhileAnEffectIsActive(bool renderPostProcessing, float intensity, bool drawn)
    {
        using var fixture = new RenderFixture();
        var camera = RenderFixture.Camera("Main");
        camera.RenderPostProcessing = renderPostProcessing;
        var profile = new VolumeProfile();
        profile.Add<ChromaticAberration>().intensity.Override(intensity);
        new SceneObject("Volume").AddComponent<Volume>().SharedProfile = profile;

        fixture.Frame();

        Assert.Equal(drawn, fixture.Backend.Trace().Exists(line => line.Contains("material=PostProcess")));

        // Without the pass the camera draws straight into its target: no colour texture of its own.
        Assert.Equal(drawn, fixture.Backend.Trace().Exists(line => line.StartsWith("temporary _CameraColorTexture", StringComparison.Ordinal)));
    }
}
