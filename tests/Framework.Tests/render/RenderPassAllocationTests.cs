/*
 * Checks that five render features working together on one renderer allocate no managed memory per
 * frame after a warm-up. Frames go straight to a separate PipelineFrameRenderer with a counting
 * back end, not through scene.Frame, so the rest of the engine step is not measured. The scene
 * still supplies the layers, the installed pipeline and the log capture.
 */
using System.Numerics;
using Orvane.Testing;
using UnusedInVesk;
using Vantor;
using Vantor.Rendering;
using Vantor.Tests.Rendering;

namespace Framework.Tests.Render;

public sealed class RenderPassAllocationTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    [Fact]
    public void ThePassFeaturesAllocateNothingPerFrameOnceWarm()
    {
        var asset = RenderScene.Install(
            new DPFeature { dp_setting = { dp_iteration = 3, material = new Material(Shader.Find("Qrx/DepthPeelComposite")!) } },
            new PRFeature { mysetting = { CS = ComputeShader.Find("Qrx/PlanarReflection"), Normal = Vector3.UnitY } },
            new OffScreenParticleFeature
            {
                passSettings =
                {
                    LayerMask = LayerMask.GetMask("SpecialA"),
                    downsampling = OffScreenParticleFeature.Downsampling.Half,
                    downSampleDepthShader = Shader.Find("Qrx/DownSampleDepth"),
                },
            },
            new OffScreenMergeFeature { passSettings = { mergeShader = Shader.Find("Qrx/OffScreenMerge") } },
            new Boss2DLightPassFeature { settings = { material = new Material(Shader.Find("Qrx/Boss2DLight")!) } });
        // Takes the layer away from the built-in transparent pass, so that the quad "Spark" is
        // left to the off-screen particle feature. Only this bit changes; Install has already
        // cleared "Boss".
        asset.GetRenderer(-1).TransparentLayerMask &= ~LayerMask.GetMask("SpecialA");
        RenderScene.Camera().FieldOfView = 15f;
        RenderScene.Quad("Glass", ProjectLayers.Fish, "Qrx/DepthPeeling");
        RenderScene.Quad("Spark", ProjectLayers.SpecialA, "Qrx/OffScreenParticle");
        RenderScene.Quad("Rock", 0, position: new Vector3(0f, 0f, 1f));
        var backend = new CountingBackend();
        var renderer = new PipelineFrameRenderer(backend);
        // Passes are made when they first draw, so these frames keep such one-time allocations out
        // of the measurement.
        for (int i = 0; i < 3; i++)
        {
            renderer.Render();
        }

        Assert.Equal(0, SteadyState.LeastAllocated(() =>
        {
            for (int i = 0; i < 20; i++)
            {
                renderer.Render();
            }
        }));
        // Two is one frame's worth, the reflection's Clear and Mirror. Together with the mesh
        // count and the clean log it shows that the features really drew, since a feature that
        // skips its work would also allocate nothing.
        Assert.Equal(2, backend.Dispatches);
        Assert.True(backend.Meshes >= 6, $"{backend.Meshes} meshes");
        Assert.DoesNotContain(scene.Log.Entries, e => e.Type is EngineLogType.Warning or EngineLogType.Error or EngineLogType.Exception);
    }
}
