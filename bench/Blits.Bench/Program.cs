/*
 * Times two ways of drawing the same chain of tinted full-screen blits and prints how they
 * compare. The top-level code opens the window, starts the engine and builds one picture and one
 * tint that both sides share. BlitFeature queues its pass on the camera's renderer, so
 * engine.RunFrame reaches BlitPass.Execute, while PlainBlits.Frame issues its draws directly.
 * PairedRounds.Run receives both as delegates. The window has to be open before either side
 * creates GPU resources and stay open until they are released, which is why the host is disposed
 * last, on return.
 */
using System.Globalization;
using Raylib_cs;
using Vantor;
using Vantor.Hosting;
using Vantor.Rendering;
using Camera = Vantor.Camera;
using Color = Vantor.Color;
using Material = Vantor.Material;
using RlColor = Raylib_cs.Color;
using Shader = Vantor.Shader;
using Texture2D = Vantor.Texture2D;

// Ten full-screen blits a frame with a simple material at 1280x720, two ways in one window, in pairs of rounds
// (see PairedRounds):
//  engine: a camera whose renderer feature records the blits into a pooled command buffer: from a 1280x720 image
//          through two temporary targets, ping-pong, each with the tint material, then a copy onto the screen;
//  plain:  the same blits written directly against the window library and GL: two render textures, the same
//          fragment shader, texture draws between them, then the last one drawn onto the screen.
const int Width = 1280;
const int Height = 720;
const int Blits = 10;
// Both arguments are optional: frames first, then pairs. Text that is not an integer throws here,
// before a window is opened.
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
int pairs = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 12;

using var host = BenchWindow.Open("Blits.Bench", Width, Height);
if (host is null)
{
    return 1;
}

// Zero lifts raylib's frame cap; with a cap, waiting time would hide the cost of the blits.
Raylib.SetTargetFPS(0);
var engine = Engine.Start(new EngineSettings());
var image = Picture(Width, Height);
var tint = new Color(0.99f, 0.98f, 0.97f, 1f);
var asset = new PipelineAsset();
asset.GetRenderer(-1).Features.Add(new BlitFeature(image, new Material(Shader.Find("Bench/Tint")!), tint, Blits));
GraphicsSettings.RenderPipeline = asset;
var camera = new SceneObject("Camera").AddComponent<Camera>();
camera.BackgroundColor = new Color(0f, 0f, 0f, 1f);
engine.Renderer = new PipelineFrameRenderer(host.Backend!);
// Takes the same picture and tint as the engine side, so a change to either reaches both and the
// comparison stays fair.
var plain = PlainBlits.Create(image, tint, Blits);

var result = PairedRounds.Run(pairs, frames, () => engine.RunFrame(), plain.Frame);
engine.Renderer = null;
plain.Dispose();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"blits a frame: {Blits} at {Width}x{Height}"));
result.Print("engine", "plain", 1.2);
engine.Shutdown();
return 0;

// Fills a gradient: red grows with x, green with y. The integer division keeps each channel below
// 255, so the byte casts cannot overflow: at width 1280, x = 640 gives 127 and x = 1279 gives 254.
static Texture2D Picture(int width, int height)
{
    var texture = new Texture2D(width, height) { Name = "picture" };
    for (int y = 0; y < height; y++)
    {
        for (int x = 0; x < width; x++)
        {
            texture.SetPixel(x, y, new Color32((byte)(x * 255 / width), (byte)(y * 255 / height), 128, 255));
        }
    }

    texture.Apply();
    return texture;
}

/// <summary>The engine side: one pass that blits the picture through two temporary targets and onto the camera.</summary>
internal sealed class BlitFeature(Texture2D image, Material material, Color tint, int blits) : RendererFeature
{
    /// <summary>
    /// One pass instance is enqueued again for each view, so its fields must hold nothing that
    /// belongs to a single frame.
    /// </summary>
    private readonly BlitPass _pass = new(image, material, tint, blits);

    public override void AddPasses(CameraRenderer renderer, in CameraView view) => renderer.EnqueuePass(_pass);

    private sealed class BlitPass : RenderPass
    {
        private static readonly int First = Shader.PropertyToID("_BlitA");
        private static readonly int Second = Shader.PropertyToID("_BlitB");
        private readonly Texture2D _image;
        private readonly Material _material;
        private readonly int _blits;

        public BlitPass(Texture2D image, Material material, Color tint, int blits)
            : base(RenderPassEvent.AfterRendering)
        {
            _image = image;
            _material = material;
            // The tint is written once into the caller's material, so the blits recorded later
            // carry no colour of their own.
            _material.SetColor("_Tint", tint);
            _blits = blits;
        }

        public override void Execute(RenderContext context, in CameraView view)
        {
            var cmd = CommandBufferPool.Get("Blits");
            // The targets take the size of the view's target, not of the image.
            cmd.GetTemporaryRT(First, view.TargetDescriptor.Width, view.TargetDescriptor.Height);
            cmd.GetTemporaryRT(Second, view.TargetDescriptor.Width, view.TargetDescriptor.Height);
            // This is blit number 0, from the image into First; the loop therefore starts at 1 and
            // the total is _blits, given a count of at least 1.
            cmd.Blit(new RenderTargetId(_image), First, _material, 0);
            for (int i = 1; i < _blits; i++)
            {
                // Odd steps read First and write Second, even steps the reverse, so no step reads
                // the target it writes.
                cmd.Blit(i % 2 == 1 ? First : Second, i % 2 == 1 ? Second : First, _material, 0);
            }

            // Picks the target written last: with 10 blits the final step is i = 9, which wrote
            // Second; with 3 it is i = 2, which wrote First. This copy has no material, so it adds
            // no further tint.
            cmd.Blit(_blits % 2 == 1 ? First : Second, RenderTargetId.CameraTarget);
            context.ExecuteCommandBuffer(cmd);
            // Released only after execution, since a pooled buffer may be handed out again once it
            // is back.
            CommandBufferPool.Release(cmd);
        }
    }
}

/// <summary>The reference: the same blits with the window library's render textures and shader mode.</summary>
internal sealed class PlainBlits : IDisposable
{
    /// <summary>
    /// The output is the texel times the tint; the vertex colour does not enter it, so the colour
    /// given to DrawTexture has no effect while this shader is active.
    /// </summary>
    private const string Fragment = """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 tint;
        out vec4 finalColor;
        void main()
        {
            finalColor = texture(texture0, fragTexCoord) * tint;
        }
        """;

    private readonly Raylib_cs.Texture2D _image;
    private readonly RenderTexture2D[] _targets;
    private readonly Raylib_cs.Shader _shader;
    private readonly int _blits;

    private PlainBlits(Raylib_cs.Texture2D image, RenderTexture2D[] targets, Raylib_cs.Shader shader, int blits)
    {
        _image = image;
        _targets = targets;
        _shader = shader;
        _blits = blits;
    }

    public static unsafe PlainBlits Create(Texture2D picture, Color tint, int blits)
    {
        Raylib_cs.Texture2D image;
        // Pins the pixel array so that the garbage collector cannot move it while raylib reads
        // through the raw pointer. The upload finishes inside the block, and the pointer is not
        // used after it.
        fixed (byte* pixels = picture.GetRawData())
        {
            var source = new Image { Data = pixels, Width = picture.Width, Height = picture.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            image = Raylib.LoadTextureFromImage(source);
        }

        // A null vertex source makes raylib use its default vertex shader.
        var shader = Raylib.LoadShaderFromMemory(null, Fragment);
        var values = new System.Numerics.Vector4(tint.R, tint.G, tint.B, tint.A);
        // A uniform keeps its value in the GL program, so setting it once here serves every later
        // frame.
        Raylib.SetShaderValue(shader, Raylib.GetShaderLocation(shader, "tint"), values, ShaderUniformDataType.Vec4);
        RenderTexture2D[] targets = [Raylib.LoadRenderTexture(picture.Width, picture.Height), Raylib.LoadRenderTexture(picture.Width, picture.Height)];
        return new PlainBlits(image, targets, shader, blits);
    }

    public void Frame()
    {
        var source = _image;
        for (int i = 0; i < _blits; i++)
        {
            // Blit i writes target i % 2 and reads the other one, or the image when i is 0; with
            // 10 blits the last result is in target 1.
            var target = _targets[i % 2];
            Raylib.BeginTextureMode(target);
            Raylib.BeginShaderMode(_shader);
            Raylib.DrawTexture(source, 0, 0, RlColor.White);
            Raylib.EndShaderMode();
            Raylib.EndTextureMode();
            source = target.Texture;
        }

        Raylib.ClearBackground(RlColor.Black);
        // Drawn outside shader mode, so the last result reaches the screen without another tint,
        // like the engine side's closing copy.
        Raylib.DrawTexture(source, 0, 0, RlColor.White);
    }

    /// <summary>
    /// Needs the GL context, so it must run before the window closes.
    /// </summary>
    public void Dispose()
    {
        Raylib.UnloadRenderTexture(_targets[0]);
        Raylib.UnloadRenderTexture(_targets[1]);
        Raylib.UnloadShader(_shader);
        Raylib.UnloadTexture(_image);
    }
}
