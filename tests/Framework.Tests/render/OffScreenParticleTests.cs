/*
 * Checks how sparks are drawn into a smaller off-screen target and merged back over the camera's
 * picture, by reading the commands that the scene's backend records. A test sets the screen size
 * if it needs one, installs the features, calls Sparks to fill the scene, runs a frame and then
 * compares trace lines or the merge material's values. The particle feature makes the
 * low-resolution depth and draws the SpecialA layer; the merge feature combines the result in
 * _mergeRT and copies it back to the camera. Traces are compared as exact text, so names, order
 * and formats all count.
 */
using System.Numerics;
using UnusedInVesk;
using Vantor;
using Vantor.Rendering;

namespace Framework.Tests.Render;

public sealed class OffScreenParticleTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The mask names the layer that Sparks puts its quads on; the two must agree or the pass draws
    /// nothing. Passing false for depthShader leaves the shader null, for the test of missing
    /// shaders.
    /// </summary>
    private static OffScreenParticleFeature Particles(OffScreenParticleFeature.Downsampling downsampling, bool depthShader = true) => new()
    {
        Name = "OffScreenParticleFeature",
        passSettings =
        {
            LayerMask = LayerMask.GetMask("SpecialA"),
            downsampling = downsampling,
            downSampleDepthShader = depthShader ? Shader.Find("Qrx/DownSampleDepth") : null,
        },
    };

    private static OffScreenMergeFeature Merge(bool shader = true) => new()
    {
        Name = "OffScreenMergeFeature",
        passSettings = { mergeShader = shader ? Shader.Find("Qrx/OffScreenMerge") : null },
    };

    /// <summary>
    /// A 30-degree camera 20 units away, a spark in the middle of its view and one it sees outside the pass's
    /// 15-degree view; the layer of the sparks is left to the off-screen pass.
    /// </summary>
    private static Camera Sparks()
    {
        var camera = RenderScene.Camera();
        camera.FieldOfView = 30f;
        camera.Transform.Position = new Vector3(0f, 0f, -20f);
        RenderScene.Quad("Spark", ProjectLayers.SpecialA, "Qrx/OffScreenParticle");
        // Four units up at distance 20 is about 11.3 degrees off the axis: inside the camera's
        // half angle of 15 degrees, outside the pass's 7.5.
        RenderScene.Quad("Aside", ProjectLayers.SpecialA, "Qrx/OffScreenParticle", new Vector3(0f, 4f, 0f));
        // Clears just this layer's bit, so the ordinary transparent pass skips the sparks. It
        // changes the renderer that is current at the call, so the features are installed first.
        GraphicsSettings.Current.GetRenderer(-1).TransparentLayerMask &= ~LayerMask.GetMask("SpecialA");
        return camera;
    }

    /// <summary>
    /// The divisors are 1, 2 and 4 with whole-number division: 1921 / 4 gives 480 and 1081 / 4
    /// gives 270. A side never falls below 1, so 3x1 halved is 1x1 although 1 / 2 is 0. The
    /// undefined value 9 is treated as full size.
    /// </summary>
    [Theory]
    [InlineData(OffScreenParticleFeature.Downsampling.None, 1920, 1080, "1920x1080")]
    [InlineData(OffScreenParticleFeature.Downsampling.Half, 1920, 1080, "960x540")]
    [InlineData(OffScreenParticleFeature.Downsampling.QuarterBox, 1920, 1080, "480x270")]
    [InlineData(OffScreenParticleFeature.Downsampling.QuarterBilinear, 1920, 1080, "480x270")]
    [InlineData(OffScreenParticleFeature.Downsampling.QuarterBox, 1921, 1081, "480x270")]
    [InlineData(OffScreenParticleFeature.Downsampling.Half, 3, 1, "1x1")]
    [InlineData((OffScreenParticleFeature.Downsampling)9, 640, 360, "640x360")]
    public void TheOffScreenTargetsAreTheCameraTargetOverTheDivisor(OffScreenParticleFeature.Downsampling downsampling, int width, int height, string size)
    {
        Screen.SetResolution(width, height);
        RenderScene.Install(Particles(downsampling), Merge());
        Sparks();

        scene.Frame();

        var temporaries = scene.Backend.Trace(RecordedCommandKind.TemporaryTarget);
        Assert.Contains($"temporary _ParticleRT {size} ARGBHalf depth24 Bilinear", temporaries);
        Assert.Contains($"temporary _CameraDepthLowRes {size} Depth depth24 Bilinear", temporaries);
        // The merge target keeps the camera's full size whatever the divisor, since it holds the
        // finished picture.
        Assert.Contains($"temporary _mergeRT {width}x{height} ARGB32 depth32 Bilinear", temporaries);
    }

    [Fact]
    public void TheLowResolutionDepthIsMadeBeforeTheParticlesDrawOffScreenWithTheCamerasOwnViewProjection()
    {
        RenderScene.Install(Particles(OffScreenParticleFeature.Downsampling.Half), Merge());
        var camera = Sparks();
        // An opaque quad whose draw marks the end of the opaque work, right before the depth is
        // copied.
        RenderScene.Quad("Rock", 0, position: new Vector3(0f, 0f, -1f));

        scene.Frame();

        var trace = scene.Backend.Trace(
            RecordedCommandKind.SetRenderTargets, RecordedCommandKind.Clear, RecordedCommandKind.Blit, RecordedCommandKind.DrawMesh,
            RecordedCommandKind.GlobalKeyword, RecordedCommandKind.GlobalChanged, RecordedCommandKind.CopyDepth,
            RecordedCommandKind.BeginSample, RecordedCommandKind.EndSample);
        int start = trace.IndexOf("copydepth _CameraColorTexture -> _CameraDepthTexture");
        // Must be above 0, not just found, because the line before it is read next. On failure the
        // whole trace is printed.
        Assert.True(start > 0, string.Join("\n", trace));
        Assert.Equal("mesh Rock sub=0 material=Rock pass=0", trace[start - 1]);
        // The depth has to be copied, then reduced, before the particles can use it, and the
        // override keyword is on only around the particle draw. The 19 passed to GetRange is the
        // number of lines listed here; change both together.
        Assert.Equal(
            [
                "copydepth _CameraColorTexture -> _CameraDepthTexture",
                "begin DownSampleDepthPass",
                "keyword _DEPTH_NO_MSAA on", "keyword _DEPTH_MSAA_2 off", "keyword _DEPTH_MSAA_4 off",
                "blit _CameraDepthTexture -> _CameraDepthLowRes material=DownSampleDepth pass=0",
                "end DownSampleDepthPass",
                "global _CameraDepthLowRes",
                "targets _ParticleRT depth=_ParticleRT",
                "clear color+depth",
                "begin ---OffScreenParticlePass---", "global custom_MatrixVP", "keyword _OVERRIDE_CAMERA_ON on", "end ---OffScreenParticlePass---",
                "mesh Spark sub=0 material=Spark pass=0",
                "begin ---OffScreenParticlePass---", "global _ParticleRT", "keyword _OVERRIDE_CAMERA_ON off", "end ---OffScreenParticlePass---",
            ],
            trace.GetRange(start, 19));

        // Only the spark inside the pass's 15-degree view is drawn, and by the off-screen pass alone.
        Assert.DoesNotContain(trace, line => line.Contains("Aside", StringComparison.Ordinal));
        Assert.Single(trace, line => line.StartsWith("mesh Spark", StringComparison.Ordinal));
        // The shader gets the camera's own 30-degree matrix, although culling uses 15 degrees.
        // View comes before projection because System.Numerics multiplies row vectors.
        Assert.Equal(camera.WorldToCameraMatrix * camera.ProjectionMatrix, Shader.GetGlobalMatrix("custom_MatrixVP"));
        Assert.False(Shader.IsKeywordEnabled("_OVERRIDE_CAMERA_ON"));

        // The projection it culled and drew with is put back, the culling matrix too.
        var projections = scene.Backend.Of(RecordedCommandKind.SetViewProjection);
        // Entry 0 is the pass's narrow projection and entry 1 the one that restores the camera's.
        Assert.Equal(CameraMath.Perspective(15f, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane), projections[0].ProjectionMatrix);
        Assert.Equal(camera.ProjectionMatrix, projections[1].ProjectionMatrix);
        Assert.False(camera.HasCullingMatrixOverride);
    }

    /// <summary>
    /// The sizes come from the target really made, not from screen size over divisor as a fraction:
    /// 1921 halved is 960, so the pixel size is 1/960 and not 1/960.5.
    /// </summary>
    [Theory]
    [InlineData(OffScreenParticleFeature.Downsampling.Half, 1920, 1080, 960, 540)]
    [InlineData(OffScreenParticleFeature.Downsampling.QuarterBilinear, 1920, 1080, 480, 270)]
    [InlineData(OffScreenParticleFeature.Downsampling.Half, 1921, 1081, 960, 540)]
    [InlineData(OffScreenParticleFeature.Downsampling.None, 1280, 720, 1280, 720)]
    public void TheMergeScalesByTheRealRatioOfTheOffScreenTarget(OffScreenParticleFeature.Downsampling downsampling, int width, int height, int lowWidth, int lowHeight)
    {
        Screen.SetResolution(width, height);
        var merge = Merge();
        merge.passSettings.depthThreshold = 0.01f;
        RenderScene.Install(Particles(downsampling), merge);
        Sparks();

        scene.Frame();

        var material = merge.mergePass!.mergeMaterial!;
        Assert.Equal(new Vector4(1f / lowWidth, 1f / lowHeight, 0f, 0f), material.GetVector("_LowResPixelSize"));
        Assert.Equal(new Vector4(lowWidth, lowHeight, 0f, 0f), material.GetVector("_LowResTextureSize"));
        // The threshold is the one set above; 32 is not set by this test.
        Assert.Equal((32f, 0.01f), (material.GetFloat("_DepthMult"), material.GetFloat("_Threshold")));
        var blits = scene.Backend.Trace(RecordedCommandKind.Blit);
        // The picture goes through _mergeRT because a target cannot reliably be sampled while it
        // is being drawn to. The second blit brings the result back.
        Assert.Equal(
            ["blit camera -> _mergeRT material=OffScreenMerge pass=0", "blit _mergeRT -> camera material=Blit-Copy pass=0"],
            blits.GetRange(blits.IndexOf("blit camera -> _mergeRT material=OffScreenMerge pass=0"), 2));
    }

    [Fact]
    public void AtFullHdSizeTheMergeVectorsAreThoseOfAHalfSizedTarget()
    {
        // Calls the calculation directly, without a frame: 1/960 ≈ 0.00104167 and 1/540 ≈
        // 0.00185185, compared to six decimals.
        var (pixel, texture) = OffScreenMergePass.LowResolutionSizes(new RenderTexture(960, 540, 0));
        Assert.Equal(0.00104167f, pixel.X, 6);
        Assert.Equal(0.00185185f, pixel.Y, 6);
        Assert.Equal(new Vector4(960f, 540f, 0f, 0f), texture);
    }

    [Fact]
    public void WithoutTheOffScreenFeatureTheMergeKeepsThePicture()
    {
        var merge = Merge();
        RenderScene.Install(merge);
        RenderScene.Camera();

        scene.Frame();

        // With no off-screen target the size vectors stay zero, yet the copy back to the camera
        // must still happen or the picture would be lost.
        Assert.Equal(Vector4.Zero, merge.mergePass!.mergeMaterial!.GetVector("_LowResTextureSize"));
        Assert.Contains("blit _mergeRT -> camera material=Blit-Copy pass=0", scene.Backend.Trace());
    }

    [Fact]
    public void MissingShadersLeaveTheParticlesUnhiddenAndUnmergedWithoutFailing()
    {
        RenderScene.Install(Particles(OffScreenParticleFeature.Downsampling.Half, depthShader: false), Merge(shader: false));
        Sparks();

        scene.Frame();
        // The second frame shows that warnings do not pile up: two missing shaders over two frames
        // would otherwise give four, and two are expected.
        scene.Frame();

        var trace = scene.Backend.Trace();
        Assert.DoesNotContain(trace, line => line.Contains("_CameraDepthLowRes", StringComparison.Ordinal));
        Assert.Contains("mesh Spark sub=0 material=Spark pass=0", trace);
        // Without the merge shader the pass falls back to a plain copy, so the camera's picture
        // still passes through unchanged.
        Assert.Contains("blit camera -> _mergeRT material=Blit-Copy pass=0", trace);
        Assert.Equal(2, scene.Log.Entries.Count(e => e.Type == EngineLogType.Warning));
        Assert.DoesNotContain(scene.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }
}
