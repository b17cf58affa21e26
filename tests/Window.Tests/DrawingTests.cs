/*
 * Renders small scenes in a real window and compares single pixels of the screenshot with colours
 * worked out from the scene's geometry. Most scenes use an orthographic camera whose half height
 * of 120 units makes one world unit one pixel on the 320 by 240 window, with the world's origin at
 * pixel (160, 120) and rows counted from the bottom. The screenshot tests build their scene in a
 * callback and check afterwards. Tests that need the clock, the back end or the frame count start
 * the engine themselves and run the host directly, with a behaviour that notes values in each
 * update.
 */
using System.Numerics;
using Vantor;
using Vantor.Hosting;
using Vantor.Rendering;
using Vantor.UI;

namespace Window.Tests;

public class DrawingTests
{
    private static readonly Color32 Background = new(0, 0, 40, 255);

    /// <summary>
    /// Stands at z = -10 and looks towards larger z, so of two sprites the one with the smaller z
    /// is nearer. The camera is returned so that a test can change its depth, viewport, target or
    /// layers.
    /// </summary>
    private static Camera OrthographicCamera(float halfHeight, Color32 background)
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.OrthographicSize = halfHeight;
        camera.BackgroundColor = background;
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>
    /// The size is the side in world units and must not be zero. A size of 20 gives 4/20 = 0.2
    /// texels a unit, and 4 texels at 0.2 a unit are 20 units again. The position is the square's
    /// centre.
    /// </summary>
    private static SpriteRenderer Square(string name, Color32 color, Vector3 position, float size)
    {
        var texture = new Texture2D(4, 4) { Name = name };
        texture.Fill(color);
        texture.Apply();
        var renderer = new SceneObject(name).AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, 4f / size);
        renderer.Transform.Position = position;
        return renderer;
    }

    /// <summary>
    /// Allows 2 steps a channel for rounding on the graphics card and ignores alpha. On failure the
    /// message names the pixel and both colours.
    /// </summary>
    internal static void AssertPixel(Texture2D shot, int x, int y, Color32 expected)
    {
        var actual = shot.GetPixel32(x, y);
        Assert.True(
            Math.Abs(actual.R - expected.R) <= 2 && Math.Abs(actual.G - expected.G) <= 2 && Math.Abs(actual.B - expected.B) <= 2,
            $"pixel ({x}, {y}): expected {expected}, got {actual}");
    }

    [WindowFact]
    public void ASteppedClockMovesTheSameStepEveryFrameHoweverLongFramesTake()
    {
        var seen = new List<float>();
        int exit = WindowRun.OnWindow(host =>
        {
            // The engine and the host must get the same clock: the engine reads its time from it,
            // and the host moves it on by FrameSeconds for each frame.
            var clock = new ManualClock();
            var engine = Engine.Start(new EngineSettings { Clock = clock });
            // The behaviour writes into the test's own list, so the values outlive the scene.
            new SceneObject("Watch").AddComponent<FrameTimes>().Seen = seen;
            return host.Run(engine, new WindowHostOptions { FrameLimit = 12, Uncapped = true, SteppedClock = clock, FrameSeconds = 0.05 });
        });

        Assert.Equal(0, exit);
        Assert.Equal(12, seen.Count);
        // Uncapped frames take whatever time they take, so an even 0.05 can come only from the
        // stepped clock.
        Assert.All(seen, dt => Assert.Equal(0.05f, dt, 5));
    }

    private sealed class FrameTimes : Behaviour
    {
        public List<float> Seen { get; set; } = [];

        protected override void Update() => Seen.Add(Time.DeltaTime);
    }

    [WindowFact]
    public void ASpriteDrawnAtAKnownPlaceShowsThereInTheScreenshot()
    {
        var red = new Color32(255, 0, 0, 255);

        // One world unit is one pixel: half height 120 over a 240-pixel window.
        var shot = WindowRun.Screenshot(() =>
        {
            OrthographicCamera(120, Background);
            Square("red", red, new Vector3(60, 40, 0), 20);
        });

        Assert.Equal((WindowRun.Width, WindowRun.Height), (shot.Width, shot.Height));
        // Window centre plus world position: 160 + 60 = 220, and 120 + 40 = 160 on the next line.
        int cx = (WindowRun.Width / 2) + 60;
        int cy = (WindowRun.Height / 2) + 40;
        AssertPixel(shot, cx, cy, red);
        // The square reaches 10 pixels from its centre, so 9 is just inside and the 12 of the next
        // two checks just outside. Together they test its size as well as its place.
        AssertPixel(shot, cx - 9, cy + 9, red);
        AssertPixel(shot, cx - 12, cy, Background);
        AssertPixel(shot, cx, cy + 12, Background);
        // A sprite drawn without its position would land here.
        AssertPixel(shot, WindowRun.Width / 2, WindowRun.Height / 2, Background);
    }

    [WindowFact]
    public void LaterTransparentSpritesCoverEarlierOnesAndOpaqueOnesHideWhatIsBehind()
    {
        var green = new Color32(0, 255, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        var yellow = new Color32(255, 255, 0, 255);
        var shot = WindowRun.Screenshot(() =>
        {
            OrthographicCamera(120, Background);
            // These two overlap at the same depth, so the sorting order alone decides which one is
            // on top.
            Square("under", green, new Vector3(-50, 0, 0), 40).SortingOrder = 0;
            Square("over", blue, new Vector3(-40, 0, 0), 40).SortingOrder = 1;
            // An opaque square in front of a transparent one that sorts later: depth keeps the opaque one visible.
            var front = Square("front", yellow, new Vector3(50, 0, -1), 40);
            front.SharedMaterial = new Material(Shader.Find("Vantor/Unlit")!);
            // Farther from the camera than the yellow square but drawn later because of its order.
            // Without the depth written by the opaque material it would cover the yellow.
            Square("behind", green, new Vector3(55, 0, 1), 40).SortingOrder = 5;
        });

        int cy = WindowRun.Height / 2;
        // The green square spans columns 90..129 and the blue one 100..139. Column 92 is green
        // alone, while 115 lies under both and must be blue.
        AssertPixel(shot, 160 - 68, cy, green);
        AssertPixel(shot, 160 - 45, cy, blue);
        // Yellow spans 190..229 and the green behind it 195..234. Column 210 lies in both and must
        // be yellow; 233 is past the yellow edge, which proves that the green square was drawn at
        // all.
        AssertPixel(shot, 160 + 50, cy, yellow);
        AssertPixel(shot, 160 + 73, cy, green);
    }

    /// <summary>A 2x2 texture, green bottom row, red top row, sampled without filtering.</summary>
    private static Texture2D GreenUnderRed()
    {
        // Point filtering keeps a hard edge between the two rows, so pixels near the middle do not
        // blend red with green.
        var texture = new Texture2D(2, 2) { Name = "greenUnderRed", FilterMode = FilterMode.Point };
        texture.Fill(new Color32(0, 255, 0, 255));
        texture.SetPixel(0, 1, new Color32(255, 0, 0, 255));
        texture.SetPixel(1, 1, new Color32(255, 0, 0, 255));
        texture.Apply();
        return texture;
    }

    [WindowFact]
    public void TexturesShowTheirBottomRowAtTheBottomAndFlipYTurnsThemOver()
    {
        var red = new Color32(255, 0, 0, 255);
        var green = new Color32(0, 255, 0, 255);
        var shot = WindowRun.Screenshot(() =>
        {
            OrthographicCamera(120, Background);
            var upright = new SceneObject("upright").AddComponent<SpriteRenderer>();
            // 2 texels at 2/40 a unit make 40 pixels, each texel 20. The sprites cover rows
            // 100..139 with the colour change at 120, so the checks at 130 and 110 fall in the
            // middle of each half.
            upright.Sprite = Sprite.Create(GreenUnderRed(), 2f / 40f);
            upright.Transform.Position = new Vector3(-60, 0, 0);
            var flipped = new SceneObject("flipped").AddComponent<SpriteRenderer>();
            flipped.Sprite = Sprite.Create(GreenUnderRed(), 2f / 40f);
            flipped.Transform.Position = new Vector3(60, 0, 0);
            flipped.FlipY = true;
        });

        AssertPixel(shot, 100, 130, red);
        AssertPixel(shot, 100, 110, green);
        AssertPixel(shot, 220, 130, green);
        AssertPixel(shot, 220, 110, red);
    }

    [WindowFact]
    public void ARenderTextureKeepsItsOrientationWhenAPerspectiveCameraShowsIt()
    {
        var shot = WindowRun.Screenshot(() =>
        {
            // A camera films the two-tone texture into a render texture, away from the main camera's layers.
            var target = new RenderTexture(64, 64) { Name = "film" };
            var filming = OrthographicCamera(1, Background);
            filming.TargetTexture = target;
            // A lower depth draws first, so the film is finished before the main camera shows it.
            filming.Depth = -1;
            // Bit 3 selects layer 3, where the filmed sprite lives. The main camera's mask of 1
            // selects layer 0, so neither camera sees the other's sprite.
            filming.CullingMask = 1 << 3;
            filming.Transform.Position = new Vector3(0, 100, -10);
            var filmed = new SceneObject("filmed") { Layer = 3 }.AddComponent<SpriteRenderer>();
            // 2 units high, just what a camera with a half height of 1 sees, so the two colours
            // fill the 64 by 64 target.
            filmed.Sprite = Sprite.Create(GreenUnderRed(), 1f);
            filmed.Transform.Position = new Vector3(0, 100, 0);

            // A 90-degree view 10 units away: 20 units over 240 pixels, 12 pixels a unit.
            var main = new SceneObject("Main Camera").AddComponent<Camera>();
            main.FieldOfView = 90;
            main.BackgroundColor = Background;
            main.CullingMask = 1;
            main.Transform.Position = new Vector3(0, 0, -10);
            var screen = new SceneObject("screen").AddComponent<SpriteRenderer>();
            // Gives a side of 4 units, 48 pixels at this distance. The texture shown comes from
            // the property block below, so this sprite sets the shape.
            screen.Sprite = Sprite.Create(GreenUnderRed(), 2f / 4f);
            var block = new MaterialPropertyBlock();
            block.SetTexture("_MainTex", target);
            screen.SetPropertyBlock(block);
            screen.Transform.Position = new Vector3(5, 0, 0);
        });

        // The centre is at 160 + 5 * 12 = 220 and the sprite covers rows 96..143. Row 135 lies in
        // the upper half and 105 in the lower, so a target drawn upside down would swap the two
        // colours.
        AssertPixel(shot, 220, 135, new Color32(255, 0, 0, 255));
        AssertPixel(shot, 220, 105, new Color32(0, 255, 0, 255));
        AssertPixel(shot, 160, 120, Background);
    }

    [WindowFact]
    public void ACameraDrawsOnlyIntoItsViewport()
    {
        var clearLeft = new Color32(200, 0, 0, 255);
        var shot = WindowRun.Screenshot(() =>
        {
            OrthographicCamera(120, Background);
            var left = OrthographicCamera(120, clearLeft);
            // Drawn after the full-window camera, which would otherwise clear over this strip.
            left.Depth = 1;
            left.Rect = new Rect(0f, 0f, 0.25f, 1f);
        });

        AssertPixel(shot, 10, 120, clearLeft);
        // A quarter of 320 is 80, so column 79 is the strip's last and 81 already belongs to the
        // other camera. A row near the bottom also shows that the strip has its full height.
        AssertPixel(shot, 79, 10, clearLeft);
        AssertPixel(shot, 81, 120, Background);
    }

    [WindowFact]
    public void ACanvasImageFillsItsAnchoredRectangleOverTheCameras()
    {
        var white = new Color32(255, 255, 255, 255);
        var shot = WindowRun.Screenshot(() =>
        {
            OrthographicCamera(120, Background);
            var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
            var panel = new SceneObject("Panel", typeof(RectTransform), typeof(Image));
            // With false the panel keeps its local values and takes its place from the canvas,
            // instead of being adjusted to hold its old world position.
            panel.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            var rect = (RectTransform)panel.Transform;
            rect.AnchorMin = new Vector2(0.5f, 0f);
            rect.AnchorMax = new Vector2(1f, 0.5f);
            // With no extra size the rectangle is exactly the anchored area: the right half and
            // lower half of the window, columns 160..319 and rows 0..119.
            rect.SizeDelta = Vector2.Zero;
            rect.AnchoredPosition = Vector2.Zero;
            panel.GetComponent<Image>()!.Color = white;
        });

        AssertPixel(shot, 200, 60, new Color32(255, 255, 255, 255));
        // Two columns left of the panel's edge; the next check is just above its top edge at row
        // 120.
        AssertPixel(shot, 158, 60, Background);
        AssertPixel(shot, 200, 122, Background);
    }

    [WindowFact]
    public void ACanvasDrawsOverOpaqueSpritesThatAreNearTheCamera()
    {
        var white = new Color32(255, 255, 255, 255);
        var yellow = new Color32(255, 255, 0, 255);
        var shot = WindowRun.Screenshot(() =>
        {
            // An orthographic camera puts a sprite 10 units away at almost the nearest depth.
            OrthographicCamera(120, Background);
            // 400 units cover the whole window, so the opaque wall writes depth under the panel
            // too. A canvas tested against that depth would vanish behind it.
            var wall = Square("wall", yellow, Vector3.Zero, 400);
            wall.SharedMaterial = new Material(Shader.Find("Vantor/Unlit")!);
            var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
            var panel = new SceneObject("Panel", typeof(RectTransform), typeof(Image));
            panel.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            var rect = (RectTransform)panel.Transform;
            rect.AnchorMin = new Vector2(0.5f, 0f);
            rect.AnchorMax = new Vector2(1f, 0.5f);
            rect.SizeDelta = Vector2.Zero;
            panel.GetComponent<Image>()!.Color = white;
        });

        // Outside the panel, to prove that the wall was drawn and the white pixel below really
        // covers something.
        AssertPixel(shot, 60, 180, yellow);
        AssertPixel(shot, 200, 60, white);
    }

    [WindowFact]
    public void ChineseTextDrawsVisibleGlyphs()
    {
        var shot = WindowRun.Screenshot(() =>
        {
            // White text on black lets the red channel alone tell lit pixels from empty ones.
            OrthographicCamera(120, new Color32(0, 0, 0, 255));
            var canvas = new SceneObject("Canvas", typeof(RectTransform), typeof(Canvas));
            var label = new SceneObject("Label", typeof(RectTransform), typeof(Text));
            label.Transform.SetParent(canvas.Transform, worldPositionStays: false);
            var rect = (RectTransform)label.Transform;
            rect.AnchorMin = Vector2.Zero;
            rect.AnchorMax = Vector2.One;
            rect.SizeDelta = Vector2.Zero;
            var text = label.GetComponent<Text>()!;
            text.Value = "正在启动";
            text.FontSize = 48;
            text.Alignment = TextAnchor.MiddleCenter;
        });

        // Checked before counting, so a machine without a suitable font fails with a message that
        // says so and not with a puzzling pixel count.
        Assert.False(Font.Default.IsEmpty, "the machine has no CJK font (install fonts-wqy-microhei)");
        int lit = 0;
        for (int y = 80; y < 160; y++)
        {
            for (int x = 40; x < 280; x++)
            {
                if (shot.GetPixel32(x, y).R > 128)
                {
                    lit++;
                }
            }
        }

        // The area counted is 240 by 80, or 19,200 pixels. Fewer than 300 means missing glyphs,
        // and more than 10,000 means that over half the area is filled, which strokes of text do
        // not do.
        Assert.InRange(lit, 300, 10000);
        Assert.True(shot.GetPixel32(5, 5).R < 10, "outside the text stays black");
    }

    [WindowFact]
    public void ADestroyedTextureGivesUpItsGpuCopyAtTheEndOfTheFrame()
    {
        // Declared outside the callback because the counts are read after the window has closed.
        UploadWatcher? watcher = null;
        int exitCode = WindowRun.OnWindow(host =>
        {
            var engine = Engine.Start(new EngineSettings());
            OrthographicCamera(32, Background);
            var square = Square("square", new Color32(255, 0, 0, 255), Vector3.Zero, 8);
            watcher = new SceneObject("Watcher").AddComponent<UploadWatcher>();
            // The back end belongs to the host, so it is handed over before the run; the first
            // update already asks it about the texture.
            watcher.Backend = host.Backend;
            watcher.DestroyOnFrame = 2;
            watcher.Texture = square.Sprite!.Texture;
            return host.Run(engine, new WindowHostOptions { FrameLimit = 4, Uncapped = true });
        });

        Assert.Equal(0, exitCode);

        // Seen in each update: no copy before the first draw, the copy after it, none after the frame that destroyed it.
        Assert.Equal([0, 1, 0, 0], watcher!.Counts);
    }

    [WindowFact]
    public void EveryBuiltInShaderCompilesAndBrokenGlslIsReportedNotFatal()
    {
        WindowRun.OnWindow(host =>
        {
            var backend = host.Backend!;
            Engine.Start(new EngineSettings());

            // The engine's shaders and the system's, every keyword variant alone, and the kernels.
            ShaderLibrary.Register(typeof(OverrideCameraRenderFeature).Assembly);
            foreach (var shader in Shader.All)
            {
                Assert.True(backend.TryCompile(shader, eachKeyword: true), shader.Name);
            }

            foreach (var compute in ShaderLibrary.AllComputes)
            {
                // A kernel that does not compile is accepted only on a back end without compute
                // support.
                Assert.True(backend.TryCompile(ComputeShader.Find(compute.Name)!) || !backend.Capabilities.SupportsCompute, compute.Name);
            }

            // Capturing begins after the loops, so messages from the shaders above cannot satisfy
            // the check for the broken one.
            using var log = EngineLog.Capture();
            // Adding succeeds although the GLSL is wrong, because the library only takes in the
            // text here. The error appears when the back end compiles it, as a false return and a
            // log entry that names the shader.
            Assert.True(ShaderLibrary.Add("@shader Test/Broken\n@pass P\n@fragment\nvoid main() { vt_FragColor = 1; }\n", "Broken.shader"));
            var broken = Shader.Find("Test/Broken")!;
            Assert.False(backend.TryCompile(broken));
            Assert.Contains(log.Entries, e => e.Type == EngineLogType.Error && e.Message.Contains("Test/Broken", StringComparison.Ordinal));
            return 0;
        });
    }
}

/// <summary>Writes down in each update whether the back end holds a GPU copy of one texture, and destroys it on a given frame.</summary>
public sealed class UploadWatcher : Behaviour
{
    private int _frame;

    public GlBackend? Backend { get; set; }

    public Texture2D? Texture { get; set; }

    public int DestroyOnFrame { get; set; }

    public List<int> Counts { get; } = [];

    protected override void Update()
    {
        // Counts from 1, so DestroyOnFrame = 2 means the second update and 0 means never.
        _frame++;
        // Noted before the destruction below, so the destroying frame still records a 1. The
        // texture reference is kept afterwards, because later updates ask the back end about the
        // same object.
        Counts.Add(Backend!.HoldsGpuCopy(Texture!) ? 1 : 0);
        if (_frame == DestroyOnFrame)
        {
            EngineObject.DestroyImmediate(Texture);
        }
    }
}
