using System.Numerics;
using UnusedInVesk;
using Vantor;
using Vantor.Rendering;

namespace Window.Tests;

/// <summary>Depth peeling, planar reflection and the off-screen particles drawn by the GL back end.</summary>
public class RenderPassPixelTests
{
    private static readonly Color32 Background = new(0, 0, 40, 255);

    private static readonly Color[] GlassColors = [new(1f, 0f, 0f, 0.5f), new(0f, 1f, 0f, 0.5f), new(0f, 0f, 1f, 0.5f)];

    /// <summary>
    /// Three overlapping glass quads (red nearest, then green, then blue) in the middle of the screen, drawn in the
    /// order of <paramref name="orders"/> (their sorting orders, nearest first), peeled or by the camera's own
    /// transparent pass.
    /// </summary>
    private static Texture2D Glass(int[] orders, bool peeled) => WindowRun.Screenshot(() =>
    {
        ProjectLayers.Apply();
        var asset = new PipelineAsset();
        if (peeled)
        {
            var feature = new DPFeature { Name = "DP" };
            feature.dp_setting.dp_iteration = 4;
            feature.dp_setting.material = new Material(Shader.Find("Qrx/DepthPeelComposite")!);
            asset.GetRenderer(-1).Features.Add(feature);
        }

        GraphicsSettings.RenderPipeline = asset;
        Camera(new Vector3(0f, 0f, -10f), 60f);
        for (int i = 0; i < 3; i++)
        {
            var quad = Quad("Glass" + i, ProjectLayers.Fish, new Vector3(0f, 0f, i - 1f), 4f, peeled ? PeelMaterial(GlassColors[i]) : new Material(Shader.Find("Test/Glass")!) { Color = GlassColors[i] });
            quad.SortingOrder = orders[i];
        }
    });

    [WindowFact]
    public void PeeledGlassCompositesTheSameInAnyDrawOrderAndUnlikeAWronglySortedPass()
    {
        try
        {
            // Each layer at half its colour over what is behind it, the farthest first: blue, green, then red.
            var expected = new Color32(128, 64, 37, 255);
            var farthestFirst = Glass([2, 1, 0], peeled: false);
            DrawingTests.AssertPixel(farthestFirst, 160, 120, expected);

            int[][] orders = [[0, 1, 2], [2, 1, 0], [1, 0, 2], [1, 2, 0], [0, 2, 1], [2, 0, 1]];
            foreach (int[] order in orders)
            {
                DrawingTests.AssertPixel(Glass(order, peeled: true), 160, 120, expected);
            }

            // Drawn nearest first, the plain pass shows mostly the blue quad at the back.
            DrawingTests.AssertPixel(Glass([0, 1, 2], peeled: false), 160, 120, new Color32(32, 64, 133, 255));
        }
        finally
        {
            GraphicsSettings.RenderPipeline = null;
        }
    }

    [WindowFact]
    public void AQuadAboveTheMirrorPlaneShowsMirroredInTheReflection()
    {
        Texture2D? reflection = null;
        var shot = WindowRun.Screenshot(() =>
        {
            var feature = new PRFeature { Name = "PR" };
            feature.mysetting.CS = ComputeShader.Find("Qrx/PlanarReflection");
            feature.mysetting.Event = RenderPassEvent.BeforeTransparents;
            feature.mysetting.Position = new Vector3(0f, -1f, 0f);
            feature.mysetting.Normal = new Vector3(0f, 3f, 0f);
            var asset = new PipelineAsset();
            asset.GetRenderer(-1).Features.Add(feature);
            asset.GetRenderer(-1).Features.Add(new ReadBack("temp1", 3, texture => reflection = texture));
            GraphicsSettings.RenderPipeline = asset;

            // 20.8 pixels a unit at z = 0: the quad spans y 0.5..1.5 above the mirror plane y = -1, 10 to 31 pixels
            // above the middle line; its mirror image spans y -3.5..-2.5, 52 to 73 pixels below it.
            Camera(new Vector3(0f, 0f, -10f), 60f);
            Quad("Red", 0, new Vector3(0f, 1f, 0f), 1f, new Material(Shader.Find("Vantor/Unlit")!) { Color = new Color(1f, 0f, 0f, 1f) });

            // A floor in the mirror plane, under the whole view, shows the reflection where it lies.
            var floorMaterial = new Material(Shader.Find("Qrx/ReflectiveFloor")!);
            floorMaterial.SetFloat("_Reflectivity", 1f);
            var floor = Quad("Floor", 0, new Vector3(0f, -1f, 0f), 40f, floorMaterial);
            floor.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathF.PI / 2f);
        });
        GraphicsSettings.RenderPipeline = null;
        if (reflection == null)
        {
            Assert.False(WindowRun.OnWindow(host => host.Backend!.Capabilities.SupportsCompute), "the reflection was not read back");
            return;
        }

        var red = new Color32(255, 0, 0, 255);
        Assert.Equal(red, Opaque(reflection.GetPixel32(160, 120 - 62)));
        Assert.Equal(255, reflection.GetPixel32(160, 120 - 62).A);
        Assert.Equal(0, reflection.GetPixel32(160, 120 + 20).A);
        Assert.Equal(0, reflection.GetPixel32(160, 120 - 90).A);
        Assert.Equal(0, reflection.GetPixel32(190, 120 - 62).A);

        // The floor shows the mirrored red below the quad, and its own colour beside it.
        DrawingTests.AssertPixel(shot, 160, 120 + 20, red);
        DrawingTests.AssertPixel(shot, 160, 120 - 62, red);
        var beside = shot.GetPixel32(190, 120 - 62);
        Assert.True(beside.R < 120 && beside.G > 60, $"beside the reflection the floor is its own colour: {beside}");
    }

    [WindowFact]
    public void HalfSizedOffScreenParticlesMergeOverTheSceneAndHideBehindNearerGeometry()
    {
        var grey = new Color32(128, 128, 128, 255);
        var shot = WindowRun.Screenshot(() =>
        {
            ProjectLayers.Apply();
            var asset = new PipelineAsset();
            var renderer = asset.GetRenderer(-1);
            renderer.TransparentLayerMask = ~LayerMask.GetMask("SpecialA");
            renderer.Features.Add(new OffScreenParticleFeature
            {
                passSettings =
                {
                    LayerMask = LayerMask.GetMask("SpecialA"),
                    downsampling = OffScreenParticleFeature.Downsampling.Half,
                    downSampleDepthShader = Shader.Find("Qrx/DownSampleDepth"),
                },
            });
            renderer.Features.Add(new OffScreenMergeFeature { passSettings = { mergeShader = Shader.Find("Qrx/OffScreenMerge") } });
            GraphicsSettings.RenderPipeline = asset;

            // The game's 15-degree camera, 22.8 pixels a unit at z = 0: a grey wall in front of the left half, and
            // a green glow four units wide behind it, in the middle.
            Camera(new Vector3(0f, 0f, -40f), 15f);
            Quad("Wall", 0, new Vector3(-6f, 0f, -1f), 12f, new Material(Shader.Find("Vantor/Unlit")!) { Color = new Color(0.5f, 0.5f, 0.5f, 1f) });
            Quad("Glow", ProjectLayers.SpecialA, new Vector3(0f, 0f, 1f), 4f, new Material(Shader.Find("Qrx/OffScreenParticle")!) { Color = new Color(0f, 1f, 0f, 1f) });
        });
        GraphicsSettings.RenderPipeline = null;

        var lit = shot.GetPixel32(160 + 12, 120);
        Assert.True(lit.G > 150 && lit.R < 10, $"the glow shows right of the wall: {lit}");
        DrawingTests.AssertPixel(shot, 160 - 12, 120, grey);
        DrawingTests.AssertPixel(shot, 160 + 80, 120, Background);
    }

    private static Color32 Opaque(Color32 color) => color with { A = 255 };

    private static Camera Camera(Vector3 position, float fieldOfView)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.BackgroundColor = Background;
        camera.FieldOfView = fieldOfView;
        camera.Transform.Position = position;
        return camera;
    }

    private static Material PeelMaterial(Color color)
    {
        // Lit evenly and without a rim, the glass is its own colour.
        var material = new Material(Shader.Find("Qrx/DepthPeeling")!) { Color = color };
        material.SetFloat("_Ambient", 1f);
        material.SetFloat("_RimPower", 64f);
        material.SetColor("_RimColor", new Color(0f, 0f, 0f, 1f));
        return material;
    }

    /// <summary>A square quad of a side facing the camera (its normal towards -z).</summary>
    private static MeshRenderer Quad(string name, int layer, Vector3 position, float side, Material material)
    {
        float h = side / 2f;
        var mesh = new Mesh { Name = name, Vertices = [new(-h, -h, 0f), new(h, -h, 0f), new(h, h, 0f), new(-h, h, 0f)] };
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Uv = [new(0f, 0f), new(1f, 0f), new(1f, 1f), new(0f, 1f)];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var sceneObject = new SceneObject(name) { Layer = layer };
        sceneObject.Transform.Position = position;
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = material;
        return renderer;
    }

    /// <summary>Reads a temporary target back at the end of the camera in a given frame.</summary>
    private sealed class ReadBack(string name, int frame, Action<Texture2D> read) : RendererFeature
    {
        private readonly ReadPass _pass = new(Shader.PropertyToID(name), frame, read);

        public override void AddPasses(CameraRenderer renderer, in CameraView view) => renderer.EnqueuePass(_pass);

        private sealed class ReadPass(int id, int frame, Action<Texture2D> read) : RenderPass(RenderPassEvent.AfterRendering)
        {
            private int _frames;

            public override void Execute(RenderContext context, in CameraView view)
            {
                if (++_frames == frame && context.GetTemporary(id) is { } texture && context.Backend is GlBackend gl)
                {
                    read(gl.ReadPixels(texture)!);
                }
            }
        }
    }
}
