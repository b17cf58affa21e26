using System.Globalization;
using Raylib_cs;
using Vantor;
using Vantor.Hosting;
using Vantor.Rendering;
using Camera = Vantor.Camera;
using Color = Vantor.Color;
using Shader = Vantor.Shader;
using Texture2D = Vantor.Texture2D;

// The post-processing bloom at 1280x720 with its default settings (intensity 1: at its default 0 the bloom is off),
// in one window, in pairs of rounds (see PairedRounds):
//  engine: a camera drawing a full-screen picture through the pipeline, with the post-processing feature and a
//          global volume whose bloom is on; and the same scene with the volume off;
//  plain:  the same frame written directly against GL: the picture drawn into a colour texture, the bloom's
//          prefilter, blur, up-sampling and composite passes (the same GLSL, from the same shader file) between the
//          same pyramid of targets, the result copied back and onto the screen; and the picture drawn alone.
// Arguments: frames per round (default 200), pairs of rounds (default 12), "profile" to print one frame's scopes.
const int Width = 1280;
const int Height = 720;
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 12;
bool profile = Array.IndexOf(args, "profile") >= 0;

using var host = BenchWindow.Open("PostProcess.Bench", Width, Height);
if (host is null)
{
    return 1;
}

Raylib.SetTargetFPS(0);
var engine = Engine.Start(new EngineSettings());
var picture = BenchPicture.Make(Width, Height);
var asset = new PipelineAsset();
var feature = new LumoPostProcessRenderFeature
{
    m_Data = new LumoPostProcessData { shaders = { radialBlur = Shader.Find("Qrx/Lumo/RadialBlur"), bloom = Shader.Find("Qrx/Lumo/Bloom") } },
};
asset.GetRenderer(-1).Features.Add(feature);
GraphicsSettings.RenderPipeline = asset;
var camera = new SceneObject("Camera").AddComponent<Camera>();
camera.Orthographic = true;
camera.OrthographicSize = Height / 2f;
camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
camera.Transform.Position = new System.Numerics.Vector3(0, 0, -10);
var sprite = new SceneObject("Picture").AddComponent<SpriteRenderer>();
sprite.Sprite = Sprite.Create(picture, 1f);
var bloomProfile = new VolumeProfile { Name = "Bloom" };
var bloom = bloomProfile.Add<LumoBloom>();
bloom.intensity.Override(1f);
var volume = new SceneObject("Volume").AddComponent<Volume>();
volume.SharedProfile = bloomProfile;
var renderer = new PipelineFrameRenderer(host.Backend!);
engine.Renderer = renderer;
using var plain = new PlainBloom(picture, bloom, host.Backend!.Capabilities.SupportsBlending(RenderTextureFormat.RGB111110Float));

if (profile)
{
    for (int i = 0; i < 5; i++)
    {
        Raylib.BeginDrawing();
        engine.RunFrame();
        Raylib.EndDrawing();
    }

    foreach (var sample in renderer.Context.Profiler.LastFrame)
    {
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{new string(' ', sample.Depth * 2)}{sample.Name}: cpu {sample.CpuMilliseconds:F3} ms, gpu {sample.GpuMilliseconds:F3} ms"));
    }
}

Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"bloom at {Width}x{Height}, {LumoPostProcessRenderFeature.LumoPostProcessRenderPass.PyramidLevels(Width, Height, bloom.skipIterations.Value)} levels, GL {host.Backend!.Version}"));
Console.WriteLine("-- with the bloom");
var with = PairedRounds.Run(pairs, frames, () => engine.RunFrame(), () => plain.Frame(bloomOn: true));
with.Print("engine", "plain", 1.3);
Console.WriteLine("-- without it (the volume off)");
volume.Enabled = false;
var without = PairedRounds.Run(pairs, frames, () => engine.RunFrame(), () => plain.Frame(bloomOn: false));
without.Print("engine", "plain", 1.3);
Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
    $"the bloom's cost: engine {with.Measured - without.Measured:F3} ms a frame, plain {with.Reference - without.Reference:F3} ms a frame"));
engine.Renderer = null;
engine.Shutdown();
return 0;
