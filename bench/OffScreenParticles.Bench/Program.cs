using System.Globalization;
using System.Numerics;
using Raylib_cs;
using UnusedInVesk;
using Vantor;
using Vantor.Hosting;
using Vantor.Rendering;
using Camera = Vantor.Camera;
using Color = Vantor.Color;
using Material = Vantor.Material;
using Mesh = Vantor.Mesh;
using Shader = Vantor.Shader;

// 2,000 glowing particles over a small reef scene at 1280x720, two ways in one window, in pairs of rounds paced at
// 60 frames a second (see PairedRounds):
//  off-screen: the particles' layer drawn by OffScreenParticleFeature at half size (with its low-resolution depth)
//              and merged back by OffScreenMergeFeature;
//  on-screen:  the same particles drawn by the camera's own transparent pass at full size.
// Both draw through the same engine, camera and shader; only the pipeline asset differs.
const int Width = 1280;
const int Height = 720;
const int ParticleCount = 2000;
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 8;

// The largest particle in world units (68 pixels a unit); the smallest is 0.4 of it. The default, 3 units (80 to
// 200 pixels), is the size of the glow and smoke of the effects the feature is for; 1.5 gives small sparks.
float largest = args.Length > 2 ? float.Parse(args[2], CultureInfo.InvariantCulture) : 3f;

using var host = BenchWindow.Open("OffScreenParticles.Bench", Width, Height);
if (host is null)
{
    return 1;
}

Raylib.SetTargetFPS(0);
EngineLog.WriteToStandardOutput = false;
var engine = Engine.Start(new EngineSettings());
ProjectLayers.Apply();
int sparkLayers = LayerMask.GetMask("SpecialA");

var offScreen = new PipelineAsset { Name = "OffScreen" };
var offScreenRenderer = offScreen.GetRenderer(-1);
offScreenRenderer.TransparentLayerMask = ~sparkLayers;
offScreenRenderer.Features.Add(new OffScreenParticleFeature
{
    passSettings =
    {
        LayerMask = sparkLayers,
        downsampling = OffScreenParticleFeature.Downsampling.Half,
        downSampleDepthShader = Shader.Find("Qrx/DownSampleDepth"),
    },
});
offScreenRenderer.Features.Add(new OffScreenMergeFeature { passSettings = { mergeShader = Shader.Find("Qrx/OffScreenMerge") } });
var onScreen = new PipelineAsset { Name = "OnScreen" };

Scene();
engine.Renderer = new PipelineFrameRenderer(host.Backend!);
var result = PairedRounds.Run(
    pairs,
    frames,
    () =>
    {
        GraphicsSettings.RenderPipeline = offScreen;
        engine.RunFrame();
    },
    () =>
    {
        GraphicsSettings.RenderPipeline = onScreen;
        engine.RunFrame();
    },
    pacedMilliseconds: 1000.0 / 60.0,
    settleFrames: 10);
// With PROFILE set, the profiling scopes of a few more frames of each side (CPU and GPU milliseconds).
if (Environment.GetEnvironmentVariable("PROFILE") != null)
{
    foreach (var pipeline in new[] { offScreen, onScreen })
    {
        GraphicsSettings.RenderPipeline = pipeline;
        for (int i = 0; i < 5; i++)
        {
            Raylib.BeginDrawing();
            engine.RunFrame();
            Raylib.EndDrawing();
        }

        foreach (var sample in RenderContext.Current!.Profiler.LastFrame)
        {
            Console.WriteLine($"{pipeline.Name} {new string(' ', sample.Depth * 2)}{sample.Name}: cpu {sample.CpuMilliseconds:F2} gpu {sample.GpuMilliseconds:F2}");
        }
    }
}

engine.Renderer = null;
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"particles: {ParticleCount} of {largest * 0.4f:F1} to {largest:F1} units at {Width}x{Height}, off-screen at half size, paced at 60 frames a second"));
result.Print("off-screen", "on-screen", 0.8);
engine.Shutdown();
return 0;

// The game's 15-degree camera 40 units from the reef: a backdrop, three rocks in front of part of the particles, and
// 2,000 particles spread over the view.
void Scene()
{
    var camera = new SceneObject("Main Camera").AddComponent<Camera>();
    camera.FieldOfView = 15f;
    camera.BackgroundColor = new Color(0.02f, 0.07f, 0.14f, 1f);
    camera.Transform.Position = new Vector3(0f, 0f, -40f);
    Block("Backdrop", new Vector3(0f, 0f, 8f), new Vector2(20f, 12f), new Color(0.05f, 0.16f, 0.25f, 1f));
    Block("Rock A", new Vector3(-4.5f, -2.5f, -2f), new Vector2(3f, 2.5f), new Color(0.35f, 0.3f, 0.25f, 1f));
    Block("Rock B", new Vector3(3.8f, -2.8f, -1f), new Vector2(4f, 2f), new Color(0.3f, 0.28f, 0.24f, 1f));
    Block("Rock C", new Vector3(0.5f, 2.6f, 1f), new Vector2(2.5f, 1.5f), new Color(0.28f, 0.3f, 0.27f, 1f));

    var random = new Random(7);
    var particles = new Particle[ParticleCount];
    for (int i = 0; i < particles.Length; i++)
    {
        particles[i] = new Particle
        {
            Position = new Vector3(Spread(random, 8f), Spread(random, 4.5f), Spread(random, 3f)),
            StartSize = largest * (0.4f + ((float)random.NextDouble() * 0.6f)),
            StartColor = new Color32((byte)random.Next(120, 256), (byte)random.Next(160, 256), 255, (byte)random.Next(90, 200)),
            StartLifetime = 1e6f,
            RemainingLifetime = 1e6f,
        };
    }

    var sparks = new SceneObject("Sparks") { Layer = ProjectLayers.SpecialA };
    var system = sparks.AddComponent<ParticleSystem>();
    system.PlayOnAwake = false;
    system.MaxParticles = ParticleCount;
    system.SetParticles(particles);
    sparks.AddComponent<ParticleSystemRenderer>().SharedMaterial = new Material(Shader.Find("Qrx/OffScreenParticle")!) { Name = "Sparks" };
}

static float Spread(Random random, float halfExtent) => (float)((random.NextDouble() * 2.0) - 1.0) * halfExtent;

static void Block(string name, Vector3 position, Vector2 size, Color color)
{
    var mesh = new Mesh
    {
        Name = name,
        Vertices = [new(-size.X / 2f, -size.Y / 2f, 0f), new(size.X / 2f, -size.Y / 2f, 0f), new(size.X / 2f, size.Y / 2f, 0f), new(-size.X / 2f, size.Y / 2f, 0f)],
    };
    mesh.Triangles = [0, 1, 2, 0, 2, 3];
    var block = new SceneObject(name);
    block.Transform.Position = position;
    block.AddComponent<MeshFilter>().SharedMesh = mesh;
    block.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Vantor/Unlit")!) { Name = name, Color = color };
}
