/*
 * Runs the planar reflection feature through a headless engine and checks what the back end
 * recorded: the order and size of its two compute dispatches, how long its result stays bound as a
 * global texture, and what it does when the compute shader is missing or incomplete. Most tests
 * build a feature with Feature, install it on a fresh pipeline asset, add a camera and step frames
 * through the scene. The scene replaces engine-wide state such as the pipeline and the log
 * capture, so it has to exist before anything is installed and is disposed after each test case.
 */
using System.Numerics;
using Vantor;
using Vantor.Rendering;

namespace Framework.Tests.Render;

public sealed class PlanarReflectionTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The normal has length 2, so the tests do not hand the feature a unit vector; null stands for
    /// a shader that was never assigned.
    /// </summary>
    private static PRFeature Feature(ComputeShader? cs) => new()
    {
        Name = "PR",
        mysetting = { CS = cs, Position = new Vector3(0f, -1f, 0f), Normal = new Vector3(0f, 2f, 0f) },
    };

    /// <summary>
    /// The group counts are each side divided by 8 and rounded up: 1000x600 gives 125x75, one more
    /// pixel each way gives 126x76, and 7x9 gives 1x2.
    /// </summary>
    [Theory]
    [InlineData(1000, 600, "125,75,1")]
    [InlineData(1001, 601, "126,76,1")]
    [InlineData(7, 9, "1,2,1")]
    public void BothKernelsRunOverEveryPixelTheEmptyingOneFirst(int width, int height, string groups)
    {
        Screen.SetResolution(width, height);
        RenderScene.Install(Feature(ComputeShader.Find("Qrx/PlanarReflection")));
        RenderScene.Camera();

        scene.Frame();

        var trace = scene.Backend.Trace(RecordedCommandKind.TemporaryTarget, RecordedCommandKind.Dispatch, RecordedCommandKind.BeginSample, RecordedCommandKind.EndSample);
        int begin = trace.IndexOf("begin PR");
        // The five lines must be adjacent. Had the pass not run, begin would be -1 and GetRange
        // would throw, so the test fails either way.
        Assert.Equal(
            [
                "begin PR",
                $"temporary temp1 {width}x{height} ARGB32 depth24 Point randomwrite",
                $"dispatch Qrx/PlanarReflection kernel=Clear groups={groups}",
                $"dispatch Qrx/PlanarReflection kernel=Mirror groups={groups}",
                "end PR",
            ],
            trace.GetRange(begin, 5));
    }

    [Fact]
    public void TheReflectionIsTheGlobalTexture_temp1_ForTheDrawsAfterThePassUntilTheCameraIsDone()
    {
        var feature = Feature(ComputeShader.Find("Qrx/PlanarReflection"));
        feature.mysetting.Event = RenderPassEvent.BeforeTransparents;
        Texture? seenByTransparents = null;
        // The hook reads the global during the frame, at an event after the feature's own; read
        // after the frame, it is already null.
        var reader = new DrawHook(RenderPassEvent.Transparents, () => seenByTransparents = Shader.GetGlobalTexture("temp1"));
        RenderScene.Install(feature, reader);
        RenderScene.Camera();

        scene.Frame();

        Assert.NotNull(seenByTransparents);
        Assert.Null(Shader.GetGlobalTexture("temp1"));

        // It reads the camera's colour and its depth after the opaque objects.
        var trace = scene.Backend.Trace();
        // Presence is checked first, because IndexOf gives -1 for a missing line and the order
        // check below would then pass.
        Assert.Contains("copydepth _CameraColorTexture -> _CameraDepthTexture", trace);
        Assert.True(trace.IndexOf("copydepth _CameraColorTexture -> _CameraDepthTexture") < trace.IndexOf("begin PR"));
    }

    /// <summary>
    /// (3, 0, 4) has length 5 and becomes (0.6, 0, 0.8); the zero vector has no direction and must
    /// stay zero instead of turning into NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 2f, 0f, 0f, 1f, 0f)]
    [InlineData(3f, 0f, 4f, 0.6f, 0f, 0.8f)]
    [InlineData(0f, 0f, 0f, 0f, 0f, 0f)]
    public void ThePlaneNormalReachesTheKernelsAtUnitLength(float x, float y, float z, float ux, float uy, float uz)
    {
        var unit = PRFeature.CustomRenderPass.UnitNormal(new Vector3(x, y, z));
        Assert.Equal(new Vector3(ux, uy, uz), unit, new Vector3Comparer(1e-6f));
    }

    [Fact]
    public void WithoutItsKernelsTheFeatureSaysSoEveryFrameAndAddsNothing()
    {
        RenderScene.Install(Feature(null));
        RenderScene.Camera();

        scene.Frame();
        scene.Frame();

        Assert.Equal(2, scene.Log.Entries.Count(e => e.Type == EngineLogType.Error && e.Message == "ComputeShader missing!!"));
        Assert.DoesNotContain("begin PR", scene.Backend.Trace());
    }

    [Fact]
    public void AComputeShaderWithoutBothKernelsIsRefusedWhenThePassIsMade()
    {
        RenderScene.Install(Feature(ComputeShader.Find("Test/OneKernel")));
        RenderScene.Camera();

        scene.Frame();

        Assert.Contains(scene.Log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains("needs kernels 0 and 1", StringComparison.Ordinal));
        Assert.Empty(scene.Backend.Of(RecordedCommandKind.Dispatch));
        Assert.DoesNotContain(scene.Log.Entries, e => e.Type == EngineLogType.Exception);
    }

    private sealed class Vector3Comparer(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Values within the tolerance count as equal and must share a hash code, which only a
        /// constant guarantees.
        /// </summary>
        public int GetHashCode(Vector3 value) => 0;
    }
}
