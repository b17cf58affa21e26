/*
 * Tests the render pipeline by its pixels. Most tests hand RunWithBuffer two callbacks: one
 * records a command buffer on each of three frames, the other reads the targets back after the
 * third has executed. BufferFeature and BufferPass carry them into the pipeline, and Target lets
 * both name the same texture. Results leave through captured locals, so the asserts run after the
 * window is done. The remaining tests draw ordinary scenes with WindowRun.Screenshot.
 */
using System.Numerics;
using Vantor;
using Vantor.Hosting;
using Vantor.Rendering;

namespace Window.Tests;

/// <summary>The pipeline's command buffers, targets, variants and kernels, drawn by the GL back end and read back from small targets.</summary>
public class PipelinePixelTests
{
    private static readonly Color Black = new(0f, 0f, 0f, 1f);

    [WindowFact]
    public void AClearedTargetBlitsThroughAMaterialPass()
    {
        Texture2D? tinted = null;
        Texture2D? copied = null;
        RunWithBuffer(
            (cmd, _) =>
            {
                var source = Target("source");
                cmd.SetRenderTarget(source);
                cmd.ClearRenderTarget(false, true, new Color(1f, 0.5f, 0f, 1f));
                var tint = new Material(Shader.Find("Test/Tint")!);
                tint.SetColor("_Tint", new Color(0.5f, 1f, 1f, 1f));
                cmd.Blit(source, Target("tinted"), tint, tint.FindPass("Tint"));
                cmd.Blit(source, Target("copied"));
            },
            backend =>
            {
                tinted = backend.ReadPixels(Target("tinted"));
                copied = backend.ReadPixels(Target("copied"));
            });

        // Source (1, 0.5, 0) times tint (0.5, 1, 1) is (0.5, 0.5, 0), which rounds to 128, 128, 0.
        DrawingTests.AssertPixel(tinted!, 16, 16, new Color32(128, 128, 0, 255));
        // A corner pixel shows that the plain blit reaches the target's edge.
        DrawingTests.AssertPixel(copied!, 31, 0, new Color32(255, 128, 0, 255));
    }

    [WindowFact]
    public void TwoColourTargetsWithADepthTargetKeepTheNearerSurfaceInBoth()
    {
        Texture2D? colors = null;
        float[]? depths = null;
        RunWithBuffer(
            (cmd, _) =>
            {
                var color = Target("colors");
                var depth = Target("depths", RenderTextureFormat.RFloat, 24);
                // The second texture serves twice: its colour part receives the depth as a float,
                // and its 24-bit depth buffer decides which surface wins.
                cmd.SetRenderTarget([color, depth], depth);
                cmd.ClearRenderTarget(true, true, Black);

                // Looking along +Z from the origin: the green quad at z = 1 is nearer than the red one at z = 2, drawn later.
                cmd.SetViewProjectionMatrices(Matrix4x4.Identity, CameraMath.Orthographic(1f, 1f, 0.1f, 10f));
                // The quads overlap from x = -0.5 to 0.5. Green is drawn first, so without the
                // depth test the later red would cover it there.
                cmd.DrawMesh(Quad(-0.5f, 1f, 1f), Matrix4x4.Identity, Colored(new Color(0f, 1f, 0f, 1f)), 0, 0);
                cmd.DrawMesh(Quad(-1f, 0.5f, 2f), Matrix4x4.Identity, Colored(new Color(1f, 0f, 0f, 1f)), 0, 0);
            },
            backend =>
            {
                colors = backend.ReadPixels(Target("colors"));
                depths = backend.ReadFloatPixels(Target("depths", RenderTextureFormat.RFloat, 24));
            });

        // Column 2 is at about x = -0.84, where only red reaches. Column 16 is in the overlap, and
        // column 29, at about 0.84, is green alone.
        DrawingTests.AssertPixel(colors!, 2, 16, new Color32(255, 0, 0, 255));
        DrawingTests.AssertPixel(colors!, 16, 16, new Color32(0, 255, 0, 255));
        DrawingTests.AssertPixel(colors!, 29, 16, new Color32(0, 255, 0, 255));
        // Orthographic depth is (z - near) / (far - near), so z = 2 gives 1.9 / 9.9, about 0.192.
        // The index is row 16 times 32 columns plus the column, times four floats a pixel.
        Assert.Equal((2f - 0.1f) / 9.9f, depths![((16 * 32) + 2) * 4], 3);
        Assert.Equal((1f - 0.1f) / 9.9f, depths[((16 * 32) + 16) * 4], 3);
    }

    [WindowFact]
    public void ABlitIntoADepthTextureWritesItsDepthBuffer()
    {
        Texture2D? depths = null;
        RunWithBuffer(
            (cmd, _) =>
            {
                // The left half of the source is a quad at depth 0.25 of the range, the right half the cleared 1.
                var source = Target("depthSource", RenderTextureFormat.Depth, 24);
                cmd.SetRenderTarget(source);
                cmd.ClearRenderTarget(true, false, Black);
                // Near 0 and far 4 put the quad at z = 1 at exactly a quarter of the range.
                cmd.SetViewProjectionMatrices(Matrix4x4.Identity, CameraMath.Orthographic(1f, 1f, 0f, 4f));
                cmd.DrawMesh(Quad(-1f, 0f, 1f), Matrix4x4.Identity, Colored(new Color(1f, 1f, 1f, 1f)), 0, 0);
                // The destination is half the size, so the copy has to sample the source rather
                // than match it pixel for pixel.
                cmd.Blit(source, Target("depthHalf", RenderTextureFormat.Depth, 24, width: 16, height: 16), new Material(Shader.Find("Test/DepthCopy")!), 0);
            },
            backend => depths = backend.ReadPixels(Target("depthHalf", RenderTextureFormat.Depth, 24, width: 16, height: 16)));

        // Depth 0.25 reads back as grey 64, and the cleared 1 on the right as 255.
        DrawingTests.AssertPixel(depths!, 3, 8, new Color32(64, 64, 64, 255));
        DrawingTests.AssertPixel(depths!, 12, 8, new Color32(255, 255, 255, 255));
    }

    [WindowFact]
    public void ATextureNothingSetsIsItsDeclaredDefault()
    {
        Texture2D? pixels = null;
        // Nothing is set on the material, so the expected green can only come from the default the
        // shader declares.
        RunWithBuffer(
            (cmd, _) => cmd.Blit(Target("source"), Target("defaults"), new Material(Shader.Find("Test/Defaults")!), 0),
            backend => pixels = backend.ReadPixels(Target("defaults")));

        DrawingTests.AssertPixel(pixels!, 16, 16, new Color32(0, 255, 0, 255));
    }

    [WindowFact]
    public void AKeywordOnInTheMaterialOrGloballyDrawsItsVariant()
    {
        Texture2D? pixels = null;
        RunWithBuffer(
            (cmd, _) =>
            {
                var target = Target("variants");
                cmd.SetRenderTarget(target);
                cmd.ClearRenderTarget(true, true, Black);
                cmd.SetViewProjectionMatrices(Matrix4x4.Identity, CameraMath.Orthographic(1f, 1f, 0.1f, 10f));
                var plain = new Material(Shader.Find("Test/Keyword")!);
                // The keyword goes on a copy, so the plain material keeps drawing the blue variant
                // for the left quad.
                var keyed = new Material(plain);
                keyed.EnableKeyword("_RED");
                cmd.DrawMesh(Quad(-1f, -0.34f, 1f), Matrix4x4.Identity, plain, 0, 0);
                cmd.DrawMesh(Quad(-0.33f, 0.33f, 1f), Matrix4x4.Identity, keyed, 0, 0);
                // The switch is recorded in the buffer and affects only the draws after it, here
                // the right quad with the plain material.
                cmd.EnableShaderKeyword("_RED");
                cmd.DrawMesh(Quad(0.34f, 1f, 1f), Matrix4x4.Identity, plain, 0, 0);
                // Left on, the keyword would still hold when the next frame draws the left quad,
                // which must be blue.
                cmd.DisableShaderKeyword("_RED");
            },
            backend => pixels = backend.ReadPixels(Target("variants")));

        DrawingTests.AssertPixel(pixels!, 4, 16, new Color32(0, 0, 255, 255));
        DrawingTests.AssertPixel(pixels!, 16, 16, new Color32(255, 0, 0, 255));
        DrawingTests.AssertPixel(pixels!, 28, 16, new Color32(255, 0, 0, 255));
    }

    [WindowFact]
    public void APropertyBlockTintsOneRendererOfASharedMaterial()
    {
        var white = new Color32(255, 255, 255, 255);
        var green = new Color32(0, 255, 0, 255);
        Material? shared = null;
        var shot = WindowRun.Screenshot(() =>
        {
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.Orthographic = true;
            // The size is half the view's height, so 240 units fill 240 pixels and one unit is one
            // pixel.
            camera.OrthographicSize = 120;
            camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
            camera.Transform.Position = new Vector3(0, 0, -10);
            shared = new Material(Shader.Find("Vantor/Sprite")!);
            var texture = new Texture2D(4, 4);
            texture.Fill(white);
            texture.Apply();
            var plain = new SceneObject("plain").AddComponent<SpriteRenderer>();
            plain.Sprite = Sprite.Create(texture, 4f / 40f);
            plain.SharedMaterial = shared;
            plain.Transform.Position = new Vector3(-60, 0, 0);
            var blocked = new SceneObject("blocked").AddComponent<SpriteRenderer>();
            blocked.Sprite = Sprite.Create(texture, 4f / 40f);
            blocked.SharedMaterial = shared;
            blocked.Transform.Position = new Vector3(60, 0, 0);
            var block = new MaterialPropertyBlock();
            block.SetColor("_Color", new Color(0f, 1f, 0f, 1f));
            // The block overrides the colour for this renderer alone. Both sprites use the same
            // material, which must still be white at the end.
            blocked.SetPropertyBlock(block);
        });

        DrawingTests.AssertPixel(shot, 100, 120, white);
        DrawingTests.AssertPixel(shot, 220, 120, green);
        Assert.Equal(new Color(1f, 1f, 1f, 1f), shared!.Color);
    }

    [WindowFact]
    public void AComputeKernelWritesEveryPixelOfAnOddSizedTarget()
    {
        Texture2D? pixels = null;
        RunWithBuffer(
            (cmd, _) =>
            {
                var fill = ComputeShader.Find("Test/Fill")!;
                // The odd size leaves partial thread groups at the right and top edges for any
                // even group size, and those must run too.
                var target = Target("filled", width: 33, height: 17, randomWrite: true);
                cmd.SetComputeTextureParam(fill, 0, "_Result", target);
                cmd.SetComputeFloatParam(fill, "_Width", 33f);
                cmd.SetComputeFloatParam(fill, "_Height", 17f);
                cmd.DispatchComputeThreads(fill, 0, 33, 17);
            },
            backend => pixels = backend.ReadPixels(Target("filled", width: 33, height: 17, randomWrite: true)),
            needsCompute: true);
        // Without compute support the run ends before drawing and the read never happens, so the
        // test returns without checking pixels.
        if (pixels == null)
        {
            return;
        }

        DrawingTests.AssertPixel(pixels, 0, 0, new Color32(0, 0, 255, 255));
        // The kernel writes each pixel's own column and row into red and green, so a shifted or
        // skipped pixel shows up as a wrong number.
        DrawingTests.AssertPixel(pixels, 20, 9, new Color32(20, 9, 255, 255));
        DrawingTests.AssertPixel(pixels, 32, 16, new Color32(32, 16, 255, 255));
    }

    [WindowFact]
    public void AMeshALineAndParticlesShowWhereTheyAre()
    {
        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        var background = new Color32(0, 0, 40, 255);
        var shot = WindowRun.Screenshot(() =>
        {
            CameraTenUnitsAway(background);
            var quad = new SceneObject("Mesh");
            quad.AddComponent<MeshFilter>().SharedMesh = Quad(-1f, 1f, 0f);
            quad.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Vantor/Unlit")!) { Color = new Color(1f, 0f, 0f, 1f) };
            quad.Transform.Position = new Vector3(-5, 0, 0);

            GreenLine([new Vector3(2, -6, 0), new Vector3(2, 6, 0)]);

            var sparks = new SceneObject("Sparks");
            var system = sparks.AddComponent<ParticleSystem>();
            // Only the particle placed by hand below should be on screen. Its lifetime of 100
            // keeps it alive through the run.
            system.PlayOnAwake = false;
            sparks.AddComponent<ParticleSystemRenderer>();
            system.SetParticles([new Particle { Position = new Vector3(7, 5, 0), StartSize = 2f, StartColor = new Color32(255, 255, 255, 255), RemainingLifetime = 100f, StartLifetime = 100f }]);
        });

        // The mesh spans x -6..-4 and y -1..1; the line x 1.5..2.5; the particle 6..8 by 4..6.
        DrawingTests.AssertPixel(shot, 160 - 60, 120, red);
        DrawingTests.AssertPixel(shot, 160 - 60, 120 + 18, background);
        DrawingTests.AssertPixel(shot, 160 + 24, 120 + 50, green);
        // 36 pixels are 3 units, past the line's right edge at 2.5.
        DrawingTests.AssertPixel(shot, 160 + 24 + 12, 120, background);
        // The background has no red, so a high value here comes from the particle.
        Assert.True(shot.GetPixel32(160 + 84, 120 + 60).R > 200, "the additive particle lights its square");
    }

    [WindowFact]
    public void ALineOfMoreVerticesThanOneBatchHoldsIsDrawnWhole()
    {
        var green = new Color32(0, 255, 0, 255);
        var background = new Color32(0, 0, 40, 255);
        var shot = WindowRun.Screenshot(() =>
        {
            CameraTenUnitsAway(background);

            // 12,000 points: two vertices each, more than the batch's first store of 16,384 vertices.
            var points = new Vector3[12000];
            for (int i = 0; i < points.Length; i++)
            {
                // Dividing by the length minus one puts the last point exactly at y = 6.
                points[i] = new Vector3(2, -6 + (12f * i / (points.Length - 1)), 0);
            }

            GreenLine(points);
        });

        DrawingTests.AssertPixel(shot, 160 + 24, 120 - 50, green);
        // The first 16,384 vertices reach point 8,192, at about y = 2.2. This sample is at about y
        // = 4.2, so a line cut off at the first store would miss it.
        DrawingTests.AssertPixel(shot, 160 + 24, 120 + 50, green);
        DrawingTests.AssertPixel(shot, 160 + 24 + 12, 120, background);
    }

    /// <summary>A 90-degree camera 10 units away: 12 pixels a unit over the 240-pixel height.</summary>
    private static void CameraTenUnitsAway(Color32 background)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.FieldOfView = 90;
        camera.BackgroundColor = background;
        camera.Transform.Position = new Vector3(0, 0, -10);
    }

    /// <summary>A green line one unit wide through <paramref name="points"/>.</summary>
    private static void GreenLine(Vector3[] points)
    {
        var line = new SceneObject("Line").AddComponent<LineRenderer>();
        line.SetPositions(points);
        line.WidthMultiplier = 1f;
        line.StartColor = new Color(0f, 1f, 0f, 1f);
        line.EndColor = new Color(0f, 1f, 0f, 1f);
    }

    /// <summary>
    /// Shared by all tests of the class and emptied at the start of each RunWithBuffer, so textures
    /// of an earlier engine are not reused.
    /// </summary>
    private static readonly Dictionary<string, RenderTexture> Targets = [];

    /// <summary>A 32×32 target kept by name for one run (so the buffer and the read-back name the same one).</summary>
    private static RenderTexture Target(string name, RenderTextureFormat format = RenderTextureFormat.ARGB32, int depth = 0, int width = 32, int height = 32, bool randomWrite = false)
    {
        // The name alone is the key. A later call with another format or size gets the existing
        // texture, so the recording and the read-back should pass the same arguments.
        if (!Targets.TryGetValue(name, out var texture) || texture.IsDestroyed)
        {
            texture = new RenderTexture(new RenderTextureDescriptor(width, height, format, depth) { EnableRandomWrite = randomWrite }) { Name = name };
            Targets[name] = texture;
        }

        return texture;
    }

    private static Material Colored(Color color) => new(Shader.Find("Test/Targets")!) { Color = color };

    /// <summary>A quad from x0 to x1 over the whole height, at depth z, facing the camera.</summary>
    private static Mesh Quad(float x0, float x1, float z)
    {
        // The height of -1 to 1 fills the view of the orthographic projections with half-size 1
        // that the tests set.
        var mesh = new Mesh { Vertices = [new(x0, -1f, z), new(x1, -1f, z), new(x1, 1f, z), new(x0, 1f, z)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        return mesh;
    }

    /// <summary>Runs three frames of a camera whose one pass executes the recorded buffer, then reads back in the last frame's pass.</summary>
    private static void RunWithBuffer(Action<CommandBuffer, CameraView> record, Action<GlBackend> read, bool needsCompute = false)
    {
        int frames = 0;
        int exit = WindowRun.OnWindow(host =>
        {
            var engine = Engine.Start(new EngineSettings());
            Targets.Clear();
            // Capabilities are known only once the window and its backend exist. This path never
            // reaches host.Run, so it shuts down the engine itself, and returning 0 satisfies the
            // exit check.
            if (needsCompute && !host.Backend!.Capabilities.SupportsCompute)
            {
                engine.Shutdown();
                return 0;
            }

            var asset = new PipelineAsset();
            asset.GetRenderer(-1).Features.Add(new BufferFeature(record, () =>
            {
                // The pass runs once a frame for the single camera, so the third call belongs to
                // the last frame. This number must match the FrameLimit below, or the read never
                // happens.
                if (++frames == 3)
                {
                    read(host.Backend!);
                }
            }));
            GraphicsSettings.RenderPipeline = asset;
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.Orthographic = true;
            return host.Run(engine, new WindowHostOptions { FrameLimit = 3, Uncapped = true });
        });
        // The pipeline is a static setting, so it is cleared for the tests that draw without one.
        GraphicsSettings.RenderPipeline = null;
        Assert.Equal(0, exit);
    }

    private sealed class BufferFeature(Action<CommandBuffer, CameraView> record, Action after) : RendererFeature
    {
        /// <summary>
        /// One pass instance is queued again on every frame, so it must keep no state of its own
        /// between frames.
        /// </summary>
        private readonly BufferPass _pass = new(record, after);

        public override void AddPasses(CameraRenderer renderer, in CameraView view) => renderer.EnqueuePass(_pass);
    }

    private sealed class BufferPass(Action<CommandBuffer, CameraView> record, Action after) : RenderPass(RenderPassEvent.AfterRendering)
    {
        public override void Execute(RenderContext context, in CameraView view)
        {
            var cmd = CommandBufferPool.Get("Test");
            record(cmd, view);
            // The buffer must be executed before it goes back to the pool. The callback comes
            // last, so a read-back sees this frame's drawing.
            context.ExecuteCommandBuffer(cmd);
            CommandBufferPool.Release(cmd);
            after();
        }
    }
}
