/*
 * Proves that rendering allocates nothing once its buffers and caches have grown. Each test builds
 * a scene in a RenderFixture, then hands a PipelineFrameRenderer to AssertNoAllocationOnceWarm,
 * which renders a few frames unmeasured and measures the rest. CountingBackend takes the place of
 * a graphics device and counts the work it receives. Checks after the measurement show that the
 * scene was really drawn, since a frame that drew nothing would pass too.
 */
using System.Numerics;
using Orvane.Testing;
using Vantor.Rendering;
using Vantor.UI;

namespace Vantor.Tests.Rendering;

public class AllocationTests
{
    [Fact]
    public void DrawingSpritesImagesAndTextsAllocatesNothingOnceWarm()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        // This mask admits layer 2 alone, so the second camera has to filter the sprites, a third
        // of which are on that layer.
        RenderFixture.Camera("Second", depth: 1).CullingMask = 1 << 2;
        var textures = new[] { RenderFixture.SolidTexture("a", new Color32(255, 0, 0, 255)), RenderFixture.SolidTexture("b", new Color32(0, 255, 0, 255)) };
        for (int i = 0; i < 300; i++)
        {
            // Mixes textures, depths, layers and orders so that sorting and batching have real
            // work. Sprite 20, for example, gets the first texture, position (-5, -2, 2), layer 2
            // and order 0.
            RenderFixture.Sprite("s" + i, textures[i % 2], new Vector3((i % 17) - 8, (i % 5) - 2, i % 3), layer: i % 3, sortingOrder: i % 4);
        }

        var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
        var image = new SceneObject("Image", typeof(RectTransform), typeof(Image));
        image.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        var label = new SceneObject("Label", typeof(RectTransform), typeof(Text));
        label.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        // Characters outside the Latin range make the text path look up glyphs beyond the basic
        // letters.
        label.GetComponent<Text>()!.Value = "正在启动";

        var renderer = new PipelineFrameRenderer(new CountingBackend());
        AssertNoAllocationOnceWarm(renderer);
        // More quads than the 300 sprites means that the canvas or the second camera added to
        // them.
        Assert.True(((CountingBackend)renderer.Backend).Quads > 300);
    }

    [Fact]
    public void CommandBuffersWithTargetsBlitsMeshesAndDispatchesAllocateNothingOnceWarm()
    {
        using var fixture = new RenderFixture();
        // Names are turned into ids once, outside the recorded steps, so the lookup is not part of
        // each frame.
        int color = Shader.PropertyToID("_Color0");
        int depth = Shader.PropertyToID("_Depth0");
        int result = Shader.PropertyToID("_Result");
        var material = new Material(Shader.Find("Test/Passes")!);
        var kernels = ComputeShader.Find("Test/Kernels")!;
        var mesh = new Mesh { Vertices = [Vector3.Zero, Vector3.UnitX, Vector3.UnitY] };
        mesh.Triangles = [0, 1, 2];
        var sampler = new ProfilingSampler("Effect");
        // The delegate and what it captures are created once, here. Everything inside runs again
        // for each rendered frame and must not allocate, including the collection expression for
        // the targets.
        var feature = new ActionFeature(RenderPassEvent.AfterTransparents, (cmd, view) =>
        {
            using (new ProfilingScope(cmd, sampler))
            {
                cmd.GetTemporaryRT(color, RenderTextureDescriptor.OfCamera(0.5f, RenderTextureFormat.ARGBHalf), FilterMode.Bilinear);
                cmd.GetTemporaryRT(depth, 64, 64, 32, FilterMode.Point, RenderTextureFormat.RFloat);
                cmd.SetRenderTarget([color, depth], depth);
                cmd.ClearRenderTarget(true, true, new Color(0f, 0f, 0f, 1f));
                cmd.SetGlobalTexture("_LastColorTex", color);
                cmd.SetGlobalMatrix("custom_MatrixVP", view.View * view.Projection);
                cmd.EnableShaderKeyword("_GLOW");
                cmd.DrawMesh(mesh, Matrix4x4.Identity, material, 0, 0);
                cmd.SetViewProjectionMatrices(view.View, view.Projection);
                cmd.Blit(color, RenderTargetId.CameraTarget, material, 1);
                // Source and destination are the same target, a case the renderer has to handle
                // without allocating.
                cmd.Blit(RenderTargetId.CameraTarget, RenderTargetId.CameraTarget);
                cmd.DisableShaderKeyword("_GLOW");
                cmd.GetTemporaryRT(result, 33, 17, 0, FilterMode.Point, RenderTextureFormat.ARGB32, enableRandomWrite: true);
                cmd.SetComputeTextureParam(kernels, 0, result, result);
                // The thread counts match the 33 by 17 target created above, one thread for each
                // pixel.
                cmd.DispatchComputeThreads(kernels, 0, 33, 17);
                cmd.ReleaseTemporaryRT(color);
            }
        });
        // Asks for the camera's colour and depth as inputs, so the work of providing them is
        // measured as well.
        feature.Pass.ConfigureInput(PassInput.Color | PassInput.Depth);
        ActionFeature.Install(feature);
        RenderFixture.Camera("Main");
        RenderFixture.Sprite("S", RenderFixture.SolidTexture("t", new Color32(255, 255, 255, 255)), Vector3.Zero);

        var renderer = new PipelineFrameRenderer(new CountingBackend());
        AssertNoAllocationOnceWarm(renderer);
        var counts = (CountingBackend)renderer.Backend;
        // Many frames have been rendered by now, yet each count is 1, so the backend's numbers
        // cover the last frame only: one mesh, one dispatch and one sprite.
        Assert.Equal((1, 1, 1), (counts.Meshes, counts.Dispatches, counts.Quads));
        // The pass records two blits itself, so at least one more comes from the pipeline.
        Assert.True(counts.Blits >= 3);
    }

    [Fact]
    public void VolumesAndPostProcessingAllocateNothingOnceWarm()
    {
        using var fixture = new RenderFixture();
        var camera = RenderFixture.Camera("Main");
        camera.RenderPostProcessing = true;
        var global = new VolumeProfile();
        global.Add<ColorAdjustments>().saturation.Override(-30f);
        new SceneObject("Global").AddComponent<Volume>().SharedProfile = global;
        var local = new VolumeProfile();
        local.Add<ChromaticAberration>().intensity.Override(0.5f);
        var zone = new SceneObject("Zone");
        zone.AddComponent<BoxCollider>().Size = new Vector3(4f, 4f, 4f);
        var volume = zone.AddComponent<Volume>();
        // A local volume takes its shape from the collider on its object. The box reaches 2 units
        // from its centre, and the blend distance of 20 lets the effect fade in over a wide range
        // outside it.
        volume.IsGlobal = false;
        volume.BlendDistance = 20f;
        volume.SharedProfile = local;
        RenderFixture.Sprite("S", RenderFixture.SolidTexture("t", new Color32(255, 255, 255, 255)), Vector3.Zero);

        AssertNoAllocationOnceWarm(new PipelineFrameRenderer(new CountingBackend()));
        // Nothing but the local profile sets this effect, so a value above 0 proves that the zone
        // was blended in for this camera.
        Assert.True(camera.VolumeStack.GetComponent<ChromaticAberration>().intensity.Value > 0f);
    }

    /// <summary>
    /// The scene must not change between renders, because new objects could make buffers grow
    /// again. Three frames warm up, and each measured run then covers ten, so an allocation that
    /// comes only every few frames has a chance to show.
    /// </summary>
    private static void AssertNoAllocationOnceWarm(PipelineFrameRenderer renderer)
    {
        for (int i = 0; i < 3; i++)
        {
            renderer.Render();
        }

        Assert.Equal(0, SteadyState.LeastAllocated(() =>
        {
            for (int i = 0; i < 10; i++)
            {
                renderer.Render();
            }
        }));
    }
}
