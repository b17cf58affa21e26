/*
 * Checks depth peeling: each layer of the fish is drawn into its own colour and depth targets,
 * then the layers are blended onto the camera from the deepest to the nearest. Tests install a
 * feature from Feature, add a camera and the quads from Fish, run a frame and read the commands
 * through PeelTrace. The layer count is fixed when the feature is made, whereas the composite
 * material is looked at on every frame.
 */
using UnusedInVesk;
using Vantor;
using Vantor.Rendering;

namespace Framework.Tests.Render;

public sealed class DepthPeelingTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The layer count has to be passed in here, since changing dp_iteration later has no effect
    /// until Recreate is called.
    /// </summary>
    private static DPFeature Feature(int layers, Material? composite) => new()
    {
        Name = "DP",
        dp_setting = { dp_iteration = layers, material = composite },
    };

    private static Material Composite() => new(Shader.Find("Qrx/DepthPeelComposite")!) { Name = "Composite" };

    /// <summary>A glass fish on layer 3, and one on another layer, which is not peeled.</summary>
    private static void Fish()
    {
        RenderScene.Quad("Glass", ProjectLayers.Fish, "Qrx/DepthPeeling");
        RenderScene.Quad("Elsewhere", 0, "Qrx/DepthPeeling");
    }

    /// <summary>
    /// Leaves out the begin and end markers, so tests that look for "begin DP" read the full trace
    /// instead.
    /// </summary>
    private List<string> PeelTrace() => scene.Backend.Trace(
        RecordedCommandKind.TemporaryTarget, RecordedCommandKind.SetRenderTargets, RecordedCommandKind.Clear,
        RecordedCommandKind.DrawMesh, RecordedCommandKind.GlobalChanged, RecordedCommandKind.Blit);

    [Fact]
    public void TwoLayersArePeeledIntoTheirOwnTargetsAndCompositedDeepestFirst()
    {
        RenderScene.Install(Feature(2, Composite()));
        RenderScene.Camera();
        Fish();

        scene.Frame();

        var trace = PeelTrace();
        // The camera's own commands also appear in the trace, so the comparison starts at the
        // first peel target and takes just the 16 lines that follow.
        int start = trace.IndexOf("temporary _Color0 1280x720 ARGBHalf depth0 Point");
        Assert.True(start >= 0, string.Join("\n", trace));
        // The first layer uses pass 0 and has nothing to peel against. The second uses pass 1, and
        // _MaxDepthTex and _LastColorTex must be set before it draws. Compositing then goes from
        // _Color1 to _Color0, with _DepthTex set again before each blit.
        Assert.Equal(
            [
                "temporary _Color0 1280x720 ARGBHalf depth0 Point",
                "temporary _Depth0 1280x720 RFloat depth32 Point",
                "targets _Color0+_Depth0 depth=_Depth0",
                "clear color+depth",
                "mesh Glass sub=0 material=Glass pass=0",
                "temporary _Color1 1280x720 ARGBHalf depth0 Point",
                "temporary _Depth1 1280x720 RFloat depth32 Point",
                "global _MaxDepthTex",
                "global _LastColorTex",
                "targets _Color1+_Depth1 depth=_Depth1",
                "clear color+depth",
                "mesh Glass sub=0 material=Glass pass=1",
                "global _DepthTex",
                "blit _Color1 -> camera material=Composite pass=0",
                "global _DepthTex",
                "blit _Color0 -> camera material=Composite pass=0",
            ],
            trace.GetRange(start, 16));
        // Once the frame is over, the temporary targets can no longer be reached as globals under
        // their names.
        Assert.Null(Shader.GetGlobalTexture("_Color0"));
        Assert.Null(Shader.GetGlobalTexture("_Depth1"));
    }

    /// <summary>
    /// Arguments are the count asked for and the count peeled, which is the first clamped to 0 to
    /// 10: 25 gives 10 and -4 gives 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 1)]
    [InlineData(3, 3)]
    [InlineData(10, 10)]
    [InlineData(25, 10)]
    [InlineData(-4, 0)]
    public void EachLayerIsDrawnOnceAndCompositedOnceUpToTheNamesThereAre(int asked, int peeled)
    {
        RenderScene.Install(Feature(asked, Composite()));
        RenderScene.Camera();
        Fish();

        scene.Frame();

        var trace = PeelTrace();
        // Each layer allocates two targets, one for colour and one for depth.
        Assert.Equal(peeled * 2, trace.Count(line => line.StartsWith("temporary _Color", StringComparison.Ordinal) || line.StartsWith("temporary _Depth", StringComparison.Ordinal)));
        Assert.Equal(peeled > 0 ? 1 : 0, trace.Count(line => line == "mesh Glass sub=0 material=Glass pass=0"));
        // All layers but the first use pass 1, so three layers give one draw with pass 0 and two
        // with pass 1. Math.Max covers zero layers, where the subtraction would give -1.
        Assert.Equal(Math.Max(0, peeled - 1), trace.Count(line => line == "mesh Glass sub=0 material=Glass pass=1"));
        Assert.Equal(Math.Max(0, peeled - 1), trace.Count(line => line == "global _MaxDepthTex"));
        Assert.Equal(peeled, trace.Count(line => line.StartsWith("blit _Color", StringComparison.Ordinal)));
        Assert.DoesNotContain(trace, line => line.Contains("Elsewhere", StringComparison.Ordinal));
        // The warning appears only when the count was clamped, so asking for 0 layers is accepted
        // silently.
        Assert.Equal(asked != peeled, scene.Log.Entries.Any(e => e.Type == EngineLogType.Warning && e.Message.Contains("dp_iteration", StringComparison.Ordinal)));

        // The last composite is the nearest layer's.
        if (peeled > 0)
        {
            Assert.Equal("blit _Color0 -> camera material=Composite pass=0", trace.Last(line => line.StartsWith("blit _Color", StringComparison.Ordinal)));
        }
    }

    [Fact]
    public void WithoutTheCompositeMaterialEveryFrameWarnsAndPeelsNothing()
    {
        var feature = Feature(2, null);
        RenderScene.Install(feature);
        RenderScene.Camera();
        Fish();

        scene.Frame();
        scene.Frame();

        Assert.DoesNotContain("begin DP", scene.Backend.Trace());
        Assert.Equal(2, scene.Log.Entries.Count(e => e.Type == EngineLogType.Warning && e.Message == "丢失blit材质"));

        // A material destroyed after the settings named it counts as missing too.
        var composite = Composite();
        feature.dp_setting.material = composite;
        scene.Frame();
        Assert.Contains("begin DP", scene.Backend.Trace());
        // The settings still hold the reference after this, so a plain reference check would not
        // notice that the material is gone. The count then rises from 2 to 3, because the frame
        // drawn with a live material added no warning.
        EngineObject.DestroyImmediate(composite);
        scene.Frame();
        Assert.Equal(3, scene.Log.Entries.Count(e => e.Type == EngineLogType.Warning && e.Message == "丢失blit材质"));
    }

    [Fact]
    public void TheLayerCountIsTakenWhenTheFeatureIsMade()
    {
        var feature = Feature(1, Composite());
        RenderScene.Install(feature);
        RenderScene.Camera();
        Fish();
        scene.Frame();

        // Ignored by the next frame, which still composites one layer; only Recreate makes the
        // feature take up the 3.
        feature.dp_setting.dp_iteration = 3;
        scene.Frame();
        Assert.Equal(1, PeelTrace().Count(line => line.StartsWith("blit _Color", StringComparison.Ordinal)));

        feature.Recreate();
        scene.Frame();
        Assert.Equal(3, PeelTrace().Count(line => line.StartsWith("blit _Color", StringComparison.Ordinal)));
    }
}
