using System.Globalization;
using System.Numerics;
using Raylib_cs;
using Vantor;
using Vantor.Hosting;
using Camera = Vantor.Camera;
using Image = Raylib_cs.Image;
using RlColor = Raylib_cs.Color;
using RlTexture = Raylib_cs.Texture2D;
using Texture2D = Vantor.Texture2D;

// 2,000 moving sprites drawn two ways in one window, in pairs of rounds (see PairedRounds):
//  engine: each sprite a scene object with a mover behaviour and a sprite renderer, a full engine frame
//          (update, pipeline, GL back end) per window frame;
//  plain:  a loop over an array that moves the same sprites and draws the same textures with the native calls.
// Each round's figure is the mean frame time (swap included); see below for the uncapped and the paced runs.
const int SpriteCount = 2000;
const int Width = 1280;
const int Height = 720;
int frames = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 300;
int rounds = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 12;

using var host = BenchWindow.Open("Sprites.Bench", Width, Height);
if (host is null)
{
    return 1;
}

var engine = Engine.Start(new EngineSettings());
var world = SpriteWorld.Create(SpriteCount, Width, Height);
var pipeline = new Vantor.Rendering.PipelineFrameRenderer(host.Backend!);
engine.Renderer = pipeline;
var plain = PlainLoop.Create(world);

// Uncapped first (frames back to back), then paced at 60 frames a second as the program runs (a frame's time is
// then its work: the frame call and the swap); each paced round starts with 10 frames that are not measured.
var uncapped = PairedRounds.Run(rounds, frames, () => engine.RunFrame(), plain.Frame);
var paced = PairedRounds.Run(rounds, frames, () => engine.RunFrame(), plain.Frame, pacedMilliseconds: 1000.0 / 60.0, settleFrames: 10);
engine.Renderer = null;
plain.Dispose();
Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"sprites: {SpriteCount}"));
Console.WriteLine("uncapped:");
uncapped.Print("engine", "plain", 1.10);
Console.WriteLine("paced at 60 frames a second:");
paced.Print("engine", "plain", 1.10);
engine.Shutdown();
return 0;

/// <summary>The shared set-up: four small textures and the start position and velocity of every sprite.</summary>
internal sealed class SpriteWorld
{
    public required Texture2D[] Textures { get; init; }

    public required Vector2[] Positions { get; init; }

    public required Vector2[] Velocities { get; init; }

    public required int Width { get; init; }

    public required int Height { get; init; }

    public static SpriteWorld Create(int count, int width, int height)
    {
        var random = new Random(7);
        var textures = new Texture2D[4];
        Color32[] colours = [new(255, 120, 40, 255), new(60, 200, 255, 255), new(250, 230, 80, 255), new(180, 90, 250, 255)];
        for (int t = 0; t < textures.Length; t++)
        {
            var texture = new Texture2D(24, 24) { Name = "fish" + t };
            for (int y = 0; y < 24; y++)
            {
                for (int x = 0; x < 24; x++)
                {
                    float dx = (x - 11.5f) / 12f;
                    float dy = (y - 11.5f) / 7f;
                    texture.SetPixel(x, y, dx * dx + dy * dy <= 1f ? colours[t] : new Color32(0, 0, 0, 0));
                }
            }

            texture.Apply();
            textures[t] = texture;
        }

        var positions = new Vector2[count];
        var velocities = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            positions[i] = new Vector2(random.NextSingle() * width, random.NextSingle() * height);
            velocities[i] = new Vector2((random.NextSingle() - 0.5f) * 200f, (random.NextSingle() - 0.5f) * 200f);
        }

        var world = new SpriteWorld { Textures = textures, Positions = positions, Velocities = velocities, Width = width, Height = height };
        world.BuildScene();
        return world;
    }

    /// <summary>The engine side: a pixel-sized orthographic camera and one scene object per sprite.</summary>
    private void BuildScene()
    {
        var camera = new SceneObject("Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = Height / 2f;
        camera.Transform.Position = new Vector3(Width / 2f, Height / 2f, -10f);
        var sprites = new Sprite[Textures.Length];
        for (int t = 0; t < Textures.Length; t++)
        {
            sprites[t] = Sprite.Create(Textures[t], 1f);
        }

        for (int i = 0; i < Positions.Length; i++)
        {
            var sceneObject = new SceneObject("fish");
            sceneObject.AddComponent<SpriteRenderer>().Sprite = sprites[i % sprites.Length];
            var mover = sceneObject.AddComponent<Mover>();
            mover.Velocity = Velocities[i];
            mover.Width = Width;
            mover.Height = Height;
            sceneObject.Transform.Position = new Vector3(Positions[i], 0f);
        }
    }
}

/// <summary>Moves its object at a constant velocity, bouncing off the edges of the screen.</summary>
internal sealed class Mover : Behaviour
{
    public Vector2 Velocity;
    public float Width;
    public float Height;

    protected override void Update()
    {
        var position = Transform.Position;
        float step = 1f / 60f;
        float x = position.X + (Velocity.X * step);
        float y = position.Y + (Velocity.Y * step);
        if (x < 0f || x > Width)
        {
            Velocity.X = -Velocity.X;
        }

        if (y < 0f || y > Height)
        {
            Velocity.Y = -Velocity.Y;
        }

        Transform.Position = new Vector3(x, y, position.Z);
    }
}

/// <summary>The reference: the same sprites in plain arrays, moved and drawn with the native library's texture call.</summary>
internal sealed class PlainLoop : IDisposable
{
    private readonly RlTexture[] _textures;
    private readonly int[] _textureOf;
    private readonly Vector2[] _positions;
    private readonly Vector2[] _velocities;
    private readonly int _width;
    private readonly int _height;

    private PlainLoop(RlTexture[] textures, int[] textureOf, Vector2[] positions, Vector2[] velocities, int width, int height)
    {
        _textures = textures;
        _textureOf = textureOf;
        _positions = positions;
        _velocities = velocities;
        _width = width;
        _height = height;
    }

    public static unsafe PlainLoop Create(SpriteWorld world)
    {
        var textures = new RlTexture[world.Textures.Length];
        for (int t = 0; t < textures.Length; t++)
        {
            var source = world.Textures[t];
            // The same pixels, uploaded top row first as the native drawing calls expect.
            byte[] topFirst = new byte[source.Width * source.Height * 4];
            var raw = source.GetRawData();
            int stride = source.Width * 4;
            for (int row = 0; row < source.Height; row++)
            {
                raw.Slice(row * stride, stride).CopyTo(topFirst.AsSpan((source.Height - 1 - row) * stride));
            }

            fixed (byte* pixels = topFirst)
            {
                var image = new Image { Data = pixels, Width = source.Width, Height = source.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                textures[t] = Raylib.LoadTextureFromImage(image);
            }

            Raylib.SetTextureFilter(textures[t], TextureFilter.Bilinear);
        }

        // Grouped by texture, as the engine's pipeline groups them, so that both sides make the same batches.
        int count = world.Positions.Length;
        int[] order = Enumerable.Range(0, count).OrderBy(i => i % textures.Length).ThenBy(i => i).ToArray();
        int[] textureOf = new int[count];
        var positions = new Vector2[count];
        var velocities = new Vector2[count];
        for (int i = 0; i < count; i++)
        {
            textureOf[i] = order[i] % textures.Length;
            positions[i] = world.Positions[order[i]];
            velocities[i] = world.Velocities[order[i]];
        }

        return new PlainLoop(textures, textureOf, positions, velocities, world.Width, world.Height);
    }

    public void Frame()
    {
        float step = 1f / 60f;
        for (int i = 0; i < _positions.Length; i++)
        {
            ref var position = ref _positions[i];
            ref var velocity = ref _velocities[i];
            position += velocity * step;
            if (position.X < 0f || position.X > _width)
            {
                velocity.X = -velocity.X;
            }

            if (position.Y < 0f || position.Y > _height)
            {
                velocity.Y = -velocity.Y;
            }
        }

        Raylib.ClearBackground(new RlColor(49, 77, 121, 255));
        for (int i = 0; i < _positions.Length; i++)
        {
            var texture = _textures[_textureOf[i]];
            // The native 2D calls put y down; the engine's world has y up, so the sprite is placed at height - y.
            Raylib.DrawTexture(texture, (int)(_positions[i].X - (texture.Width / 2)), (int)(_height - _positions[i].Y - (texture.Height / 2)), RlColor.White);
        }
    }

    public void Dispose()
    {
        foreach (var texture in _textures)
        {
            Raylib.UnloadTexture(texture);
        }
    }
}
