/*
 * Records commands into a CommandBuffer from inside a render pass and checks what reaches the back
 * end when a frame runs. The theory takes rows of a recording action with its expected trace
 * lines, wraps the action in an ActionFeature and compares just the lines between that pass's
 * begin and end marks. The facts look at what outlasts a single command: pooled temporary targets,
 * matrices restored after a pass, warnings given once, profiling samples and errors that must not
 * stop the buffer. Features and cameras have to be in place before Frame, which both records and
 * executes.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

public class CommandBufferTests
{
    private static readonly int A = Shader.PropertyToID("_A");
    private static readonly int Color0 = Shader.PropertyToID("_Color0");
    private static readonly int Depth0 = Shader.PropertyToID("_Depth0");

    /// <summary>
    /// Each row holds a description, the recording and the trace lines it must give. Materials,
    /// meshes and compute shaders are looked up inside the lambdas, so this happens while the pass
    /// records, when the fixture already exists, and not when the rows are listed.
    /// </summary>
    public static TheoryData<string, Action<CommandBuffer>, string[]> Commands => new()
    {
        {
            "a temporary target of a size", cmd => cmd.GetTemporaryRT(A, 64, 32, 24, FilterMode.Bilinear, RenderTextureFormat.ARGBHalf),
            ["temporary _A 64x32 ARGBHalf depth24 Bilinear"]
        },
        {
            "a temporary target of half the camera", cmd => cmd.GetTemporaryRT(A, RenderTextureDescriptor.OfCamera(0.5f, RenderTextureFormat.RGB111110Float)),
            ["temporary _A 640x360 RGB111110Float depth0 Point"]
        },
        {
            "random write and samples", cmd => cmd.GetTemporaryRT(A, 8, 8, 0, FilterMode.Point, RenderTextureFormat.ARGB32, enableRandomWrite: true),
            ["temporary _A 8x8 ARGB32 depth0 Point randomwrite"]
        },
        {
            "two colour targets with a depth target", cmd =>
            {
                // _Depth0 serves twice: as the second colour target through its RFloat format and
                // as the depth target through its 32-bit depth buffer. That is why its name
                // appears on both sides of the expected targets line.
                cmd.GetTemporaryRT(Color0, 16, 16, 0, FilterMode.Point, RenderTextureFormat.ARGBHalf);
                cmd.GetTemporaryRT(Depth0, 16, 16, 32, FilterMode.Point, RenderTextureFormat.RFloat);
                cmd.SetRenderTarget([Color0, Depth0], Depth0);
                cmd.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 1f));
            },
            ["temporary _Color0 16x16 ARGBHalf depth0 Point", "temporary _Depth0 16x16 RFloat depth32 Point", "targets _Color0+_Depth0 depth=_Depth0", "clear color+depth"]
        },
        {
            "a target with its own depth, then the camera", cmd =>
            {
                // Asking for 24 depth bits lets a single-argument SetRenderTarget bind the
                // texture's own depth as well. Going back to the camera must let go of that depth,
                // and the clear with colour off then touches the view's depth alone.
                cmd.GetTemporaryRT(A, 16, 16, 24);
                cmd.SetRenderTarget(A);
                cmd.SetRenderTarget(RenderTargetId.CameraTarget);
                cmd.ClearRenderTarget(true, false, new Color(0f, 0f, 0f, 1f));
            },
            ["temporary _A 16x16 ARGB32 depth24 Point", "targets _A depth=_A", "targets view", "clear depth"]
        },
        {
            "a blit with a material pass", cmd =>
            {
                cmd.GetTemporaryRT(A, 16, 16);
                cmd.Blit(RenderTargetId.CameraTarget, A, TestMaterial(), 1);
            },
            ["temporary _A 16x16 ARGB32 depth0 Point", "blit camera -> _A material=Test pass=1"]
        },
        {
            "a blit of every pass, and a copy", cmd =>
            {
                // Pass -1 means every pass of the material. The test shader has two, so one
                // command becomes two blits, pass 0 and then pass 1, while the blit without a
                // material falls back to Blit-Copy.
                cmd.GetTemporaryRT(A, 16, 16);
                cmd.Blit(RenderTargetId.CameraTarget, A, TestMaterial(), -1);
                cmd.Blit(A, RenderTargetId.CameraTarget);
            },
            ["temporary _A 16x16 ARGB32 depth0 Point", "blit camera -> _A material=Test pass=0", "blit camera -> _A material=Test pass=1", "blit _A -> camera material=Blit-Copy pass=0"]
        },
        {
            "a depth texture on its own is drawn into through its depth buffer", cmd =>
            {
                // A target of Depth format has no colour to bind, so the last line reads "targets
                // depth=_A" with no colour name.
                cmd.GetTemporaryRT(A, 16, 16, 24, FilterMode.Point, RenderTextureFormat.Depth);
                cmd.GetTemporaryRT(Depth0, 8, 8, 24, FilterMode.Point, RenderTextureFormat.Depth);
                cmd.Blit(A, Depth0, TestMaterial(), 0);
                cmd.SetRenderTarget(A);
            },
            ["temporary _A 16x16 Depth depth24 Point", "temporary _Depth0 8x8 Depth depth24 Point", "blit _A -> _Depth0 material=Test pass=0", "targets depth=_A"]
        },
        {
            "a blit into its own source copies it first", cmd =>
            {
                // A texture can't be sampled while it is being drawn into. The source therefore
                // goes to _BlitCopy with the plain copy material first, and only the second blit
                // uses the caller's material.
                cmd.GetTemporaryRT(A, 16, 16);
                cmd.Blit(A, A, TestMaterial(), 0);
            },
            ["temporary _A 16x16 ARGB32 depth0 Point", "temporary _BlitCopy 16x16 ARGB32 depth0 Bilinear", "blit _A -> _BlitCopy material=Blit-Copy pass=0", "blit _BlitCopy -> _A material=Test pass=0"]
        },
        {
            "globals and keywords", cmd =>
            {
                cmd.SetGlobalFloat("_Strength", 1f);
                cmd.SetGlobalVector("_Offset", Vector4.One);
                cmd.SetGlobalMatrix("custom_MatrixVP", Matrix4x4.Identity);
                cmd.SetGlobalTexture("_Ramp", RenderTargetId.CameraTarget);
                cmd.EnableShaderKeyword("_GLOW");
                cmd.DisableShaderKeyword("_GLOW");
            },
            ["global _Strength", "global _Offset", "global custom_MatrixVP", "global _Ramp", "keyword _GLOW on", "keyword _GLOW off"]
        },
        {
            "a mesh with one pass and with all", cmd =>
            {
                // With pass 1 given, one draw results; with the pass left out, both passes of the
                // material are drawn in order, making three mesh lines in all.
                cmd.DrawMesh(TestMesh(), Matrix4x4.Identity, TestMaterial(), 0, 1);
                cmd.DrawMesh(TestMesh(), Matrix4x4.Identity, TestMaterial());
            },
            ["mesh Triangle sub=0 material=Test pass=1", "mesh Triangle sub=0 material=Test pass=0", "mesh Triangle sub=0 material=Test pass=1"]
        },
        {
            "view and projection", cmd => cmd.SetViewProjectionMatrices(Matrix4x4.CreateTranslation(1, 0, 0), Matrix4x4.Identity),
            ["viewprojection"]
        },
        {
            "nested profiling scopes", cmd =>
            {
                cmd.BeginSample("Outer");
                cmd.BeginSample("Inner");
                cmd.EndSample("Inner");
                cmd.EndSample("Outer");
            },
            ["begin Outer", "begin Inner", "end Inner", "end Outer"]
        },
        {
            "a compute dispatch over an odd size rounds the groups up", cmd =>
            {
                // DispatchComputeThreads takes threads and works out groups: 33 by 17 threads come
                // to 5 by 3 groups, as groups of 8 would give (33/8 = 4.125 and 17/8 = 2.125, both
                // rounded up). Rounding down would leave the last column and row unwritten.
                // DispatchCompute takes group counts and hands them on unchanged.
                var kernels = ComputeShader.Find("Test/Kernels")!;
                cmd.GetTemporaryRT(A, 33, 17, 0, FilterMode.Point, RenderTextureFormat.ARGB32, enableRandomWrite: true);
                cmd.SetComputeTextureParam(kernels, 0, "_Result", A);
                cmd.SetComputeFloatParam(kernels, "_Width", 33f);
                cmd.DispatchComputeThreads(kernels, 0, 33, 17);
                cmd.DispatchCompute(kernels, 1, 2, 1, 1);
            },
            ["temporary _A 33x17 ARGB32 depth0 Point randomwrite", "dispatch Test/Kernels kernel=Fill groups=5,3,1", "dispatch Test/Kernels kernel=Line groups=2,1,1"]
        },
    };

    [Theory]
    [MemberData(nameof(Commands))]
    public void EachCommandReachesTheBackEndInOrder(string description, Action<CommandBuffer> record, string[] expected)
    {
        using var fixture = new RenderFixture();
        ActionFeature.Install(new ActionFeature(RenderPassEvent.AfterTransparents, (cmd, _) => record(cmd)));
        RenderFixture.Camera("Main");

        fixture.Frame();

        var trace = fixture.Backend.Trace();
        int begin = trace.IndexOf("begin Action");
        int end = trace.LastIndexOf("end Action");
        Assert.True(begin >= 0 && end > begin, description);
        Assert.Equal(expected, trace.GetRange(begin + 1, end - begin - 1));
    }

    [Fact]
    public void ATemporaryTargetIsTheGlobalTextureOfItsNameUntilTheCameraIsDone()
    {
        using var fixture = new RenderFixture();
        Texture? seen = null;
        var feature = new ActionFeature(RenderPassEvent.AfterTransparents, (cmd, _) => cmd.GetTemporaryRT(A, 8, 8));
        // One event later than the pass that asks for the target, so the lookup happens in the
        // same camera's frame, while the name is still bound.
        var reader = new ActionFeature(RenderPassEvent.AfterTransparents + 1, execute: (_, _) => seen = Shader.GetGlobalTexture("_A"));
        ActionFeature.Install(feature, reader);
        RenderFixture.Camera("Main");

        fixture.Frame();
        var first = Assert.IsType<RenderTexture>(seen);
        // Once the camera is done the name must be unbound and the target handed back, or later
        // code could read a texture that the pool may give to someone else.
        Assert.Null(Shader.GetGlobalTexture("_A"));
        Assert.Equal(0, RenderContext.Current!.TemporaryTargetCount);

        // The next frame takes the same texture again from the pool.
        fixture.Frame();
        Assert.Same(first, seen);
        // A single entry after two frames shows that the recorder holds the latest frame only. Its
        // flag is false because the pool reused a texture instead of allocating one.
        var allocation = Assert.Single(fixture.Backend.Of(RecordedCommandKind.TemporaryTarget));
        Assert.False(allocation.Flag);
        Assert.False(first.IsDestroyed);

        // Unused long enough, it is destroyed.
        feature.IsActive = false;
        // The loop runs KeepFrames + 2 frames: a KeepFrames of 3 would give i from 0 to 4, five
        // frames. The inactive feature no longer asks for the target, so nothing renews its use
        // meanwhile.
        for (int i = 0; i <= TemporaryTargets.KeepFrames + 1; i++)
        {
            fixture.Frame();
        }

        Assert.True(first.IsDestroyed);
    }

    [Fact]
    public void APassesViewProjectionAndCullingMatricesAreTheCamerasAgainAfterIt()
    {
        using var fixture = new RenderFixture();
        var camera = RenderFixture.Camera("Main");
        var narrow = CameraMath.Perspective(15f, 16f / 9f, 0.3f, 1000f);
        Matrix4x4 seenView = default;
        // Both overrides are made in the first pass and never undone by it, so whatever the second
        // pass sees is the pipeline's own restoring.
        var overriding = new ActionFeature(RenderPassEvent.AfterTransparents, execute: (context, view) =>
        {
            camera.CullingMatrix = view.View * narrow;
            context.SetViewProjection(Matrix4x4.CreateTranslation(0.5f, 0f, 0f) * view.View, narrow);
        });
        var after = new ActionFeature(RenderPassEvent.AfterTransparents + 1, execute: (context, _) => seenView = context.ViewMatrix);
        ActionFeature.Install(overriding, after);

        fixture.Frame();

        Assert.Equal(camera.WorldToCameraMatrix, seenView);
        Assert.False(camera.HasCullingMatrixOverride);
        // Exactly two changes are expected: the pass's narrow projection, then the camera's own. A
        // third would mean needless restoring, a missing one would leave later passes with the
        // wrong matrices.
        var matrices = fixture.Backend.Of(RecordedCommandKind.SetViewProjection);
        Assert.Equal(2, matrices.Count);
        Assert.Equal(narrow, matrices[0].ProjectionMatrix);
        Assert.Equal(camera.ProjectionMatrix, matrices[1].ProjectionMatrix);
    }

    [Fact]
    public void ACullingMatrixSetByAPassLimitsItsOwnDrawsOfRenderers()
    {
        using var fixture = new RenderFixture();
        var camera = RenderFixture.Camera("Main", orthographic: false);
        var texture = RenderFixture.SolidTexture("t", new Color32(255, 255, 255, 255));
        RenderFixture.Sprite("Centre", texture, Vector3.Zero).SceneObject.Layer = 8;
        RenderFixture.Sprite("Side", texture, new Vector3(6f, 0f, 0f)).SceneObject.Layer = 8;
        var asset = ActionFeature.Install(new ActionFeature(RenderPassEvent.AfterTransparents, execute: (context, view) =>
        {
            // View comes before projection because System.Numerics multiplies row vectors from the
            // left.
            camera.CullingMatrix = view.View * CameraMath.Perspective(15f, 16f / 9f, 0.3f, 1000f);
            var settings = new DrawSettings(PassTag.Default, DrawSortMode.Transparent);
            context.DrawRenderers(in view, in settings, DrawFilter.All with { LayerMask = 1 << 8 });
        }));
        // Clearing bit 8 keeps both sprites out of the renderer's own transparent draw. Without
        // this, Side would be drawn there with the camera's wide frustum and hide the effect of
        // the pass's matrix.
        asset.GetRenderer(-1).TransparentLayerMask = ~(1 << 8);

        fixture.Frame();

        // The 60-degree camera sees both; the 15-degree frustum only the one in the middle.
        Assert.Equal(["Centre"], fixture.Backend.DrawnSources());
    }

    [Fact]
    public void WithoutComputeADispatchIsSkippedAndSaidOnce()
    {
        using var fixture = new RenderFixture();
        using var log = EngineLog.Capture();
        // The capability has to be gone before the first frame, as the dispatch is skipped when
        // the pass runs.
        fixture.Backend.Capabilities = fixture.Backend.Capabilities with { SupportsCompute = false };
        var kernels = ComputeShader.Find("Test/Kernels")!;
        ActionFeature.Install(new ActionFeature(RenderPassEvent.AfterTransparents, (cmd, _) => cmd.DispatchCompute(kernels, 1, 1, 1, 1)));
        RenderFixture.Camera("Main");

        fixture.Frame();
        fixture.Frame();

        // Two frames ran but one warning is allowed, so a missing feature does not flood the log
        // frame after frame.
        Assert.Empty(fixture.Backend.Of(RecordedCommandKind.Dispatch));
        Assert.Single(log.Entries, e => e.Type == EngineLogType.Warning && e.Message.Contains("Test/Kernels", StringComparison.Ordinal));
    }

    [Fact]
    public void ProfilingScopesOfAFrameAreReportedWithTheirNesting()
    {
        using var fixture = new RenderFixture();
        var sampler = new ProfilingSampler("Scope");
        ActionFeature.Install(new ActionFeature(RenderPassEvent.AfterTransparents, (cmd, _) =>
        {
            using (new ProfilingScope(cmd, sampler))
            {
                cmd.BeginSample("Inner");
                cmd.EndSample("Inner");
            }
        }));
        RenderFixture.Camera("Main");

        fixture.Frame();

        var samples = RenderContext.Current!.Profiler.LastFrame.ToArray();
        // Samples are listed in the order they end, innermost first, and depth counts the scopes
        // around each: Inner sits in Scope, which sits in the pass's own Action scope. NaN marks a
        // GPU time that was not measured, unlike a real zero.
        Assert.Equal([("Inner", 2), ("Scope", 1), ("Action", 0)], samples.Select(s => (s.Name, s.Depth)));
        Assert.All(samples, s => Assert.True(s.CpuMilliseconds >= 0 && double.IsNaN(s.GpuMilliseconds)));
    }

    [Fact]
    public void ABadCommandIsLoggedAndTheRestOfTheBufferRuns()
    {
        using var fixture = new RenderFixture();
        using var log = EngineLog.Capture();
        ActionFeature.Install(new ActionFeature(RenderPassEvent.AfterTransparents, (cmd, _) =>
        {
            // No target of this name was ever requested, so the command fails when it is executed.
            // The global set after it must still come through.
            cmd.SetRenderTarget(Shader.PropertyToID("_Nothing"));
            cmd.SetGlobalFloat("_After", 1f);
        }));
        RenderFixture.Camera("Main");

        fixture.Frame();

        Assert.Contains("global _After", fixture.Backend.Trace());
        Assert.Contains(log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains("'_Nothing' names no render texture", StringComparison.Ordinal));
    }

    /// <summary>
    /// A new material each call; the name is set because the expected trace lines print it.
    /// </summary>
    private static Material TestMaterial() => new(Shader.Find("Test/Passes")!) { Name = "Test" };

    private static Mesh TestMesh()
    {
        // The three indices 0, 1 and 2 refer to these three vertices, making one submesh, the
        // sub=0 of the trace.
        var mesh = new Mesh { Name = "Triangle", Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.Triangles = [0, 1, 2];
        return mesh;
    }
}
