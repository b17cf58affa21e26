/*
 * Checks what the render pipeline draws and in which order, by rendering frames into a recording
 * back end and comparing the recorded names, views and commands. Each test builds a small scene
 * through RenderFixture, steps a frame and reads the record. Cameras, culling masks, sorting,
 * clearing, viewports and renderer choice are covered in turn. MarkerFeature, MarkerPass and
 * Marker work as a chain: the feature queues a pass, and the pass draws a quad whose source name
 * shows when it ran.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

public class PipelineOrderTests
{
    /// <summary>
    /// The assertions compare names, order and commands, so the colour has no bearing on the
    /// results.
    /// </summary>
    private static readonly Color32 White = new(255, 255, 255, 255);

    /// <summary>
    /// Cameras are created in index order, which is also their enable order. With depths 5, 5, -5
    /// the third camera comes first, and the tie between the other two leaves C0 ahead of C1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1f, -1f, 0f }, new[] { "C1", "C2", "C0" })]
    [InlineData(new[] { 0f, 0f, 0f }, new[] { "C0", "C1", "C2" })]
    [InlineData(new[] { 5f, 5f, -5f }, new[] { "C2", "C0", "C1" })]
    public void CamerasDrawInRisingDepthWithTiesInEnableOrder(float[] depths, string[] expected)
    {
        using var fixture = new RenderFixture();
        for (int i = 0; i < depths.Length; i++)
        {
            RenderFixture.Camera("C" + i, depths[i]);
        }

        fixture.Frame();

        Assert.Equal(expected, fixture.Backend.Views());
    }

    [Fact]
    public void DisabledAndInactiveCamerasDoNotDrawAndOverlaysDrawOnlyInTheirStack()
    {
        using var fixture = new RenderFixture();
        var main = RenderFixture.Camera("Main", 0f);
        RenderFixture.Camera("Disabled", 1f).Enabled = false;
        RenderFixture.Camera("Inactive", 2f).SceneObject.SetActive(false);
        // At depth -10 this camera would come first if it were drawn like a base camera, so its
        // absence from the first frame is down to its type.
        var overlay = RenderFixture.Camera("Overlay", -10f);
        overlay.RenderType = CameraRenderType.Overlay;
        var late = RenderFixture.Camera("Late", 3f);

        fixture.Frame();
        Assert.Equal(["Main", "Late"], fixture.Backend.Views());

        // Once stacked, the overlay draws straight after its base and before "Late". Its own depth
        // of -10 does not move it ahead of "Main".
        main.CameraStack.Add(overlay);
        fixture.Frame();
        Assert.Equal(["Main", "Overlay", "Late"], fixture.Backend.Views());
        // Single also demands that the overlay clears exactly once. Its colour must be kept, or
        // the picture of the base camera below it would be lost, while fresh depth lets it draw on
        // top.
        var overlayClear = fixture.Backend.Commands.Single(c => c.Kind == RecordedCommandKind.Clear && c.View == "Overlay");
        Assert.False(overlayClear.ClearColor);
        Assert.True(overlayClear.ClearDepth);
        Assert.NotNull(late);
    }

    /// <summary>
    /// Bit n of the mask stands for layer n. A mask of -1 includes even layer 31, ~(1 &lt;&lt; 3)
    /// leaves out layer 3 alone, and 0 admits nothing.
    /// </summary>
    [Theory]
    [InlineData(-1, 0, true)]
    [InlineData(-1, 31, true)]
    [InlineData(1 << 5, 5, true)]
    [InlineData(1 << 5, 0, false)]
    [InlineData(~(1 << 3), 3, false)]
    [InlineData(~(1 << 3), 4, true)]
    [InlineData(0, 0, false)]
    public void ACameraDrawsOnlyRenderersOnLayersInItsCullingMask(int mask, int layer, bool drawn)
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main").CullingMask = mask;
        RenderFixture.Sprite("S", RenderFixture.SolidTexture("t", White), Vector3.Zero, layer);

        fixture.Frame();

        Assert.Equal(drawn ? ["S"] : Array.Empty<string>(), fixture.Backend.DrawnSources());
    }

    [Fact]
    public void TwoCamerasWithDifferentMasksEachDrawTheirOwnLayers()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("World", 0f).CullingMask = 1 << 0;
        RenderFixture.Camera("Ui", 1f).CullingMask = 1 << 5;
        var texture = RenderFixture.SolidTexture("t", White);
        // Both sprites sit at the same place, so the layer is what decides which camera draws
        // which.
        RenderFixture.Sprite("Fish", texture, Vector3.Zero, layer: 0);
        RenderFixture.Sprite("Button", texture, Vector3.Zero, layer: 5);

        fixture.Frame();

        var quads = fixture.Backend.Quads();
        Assert.Equal([("World", "Fish"), ("Ui", "Button")], quads.Select(q => (q.View, q.Source)));
    }

    [Fact]
    public void OpaqueRenderersDrawFrontToBackBeforeTransparentOnesBackToFront()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        var texture = RenderFixture.SolidTexture("t", White);
        var opaque = new Material(Shader.Find("Vantor/Unlit")!);
        // The camera stands at z = -10, so a larger z is farther away. The sorting orders work
        // against the expected result: if they counted across the two groups, the transparent
        // sprites at -100 would come before the opaque ones at 100.
        RenderFixture.Sprite("TransparentNear", texture, new Vector3(0, 0, 1), sortingOrder: -100);
        RenderFixture.Sprite("TransparentFar", texture, new Vector3(0, 0, 5), sortingOrder: -100);
        // The unlit material is what puts a sprite among the opaque renderers; without it the
        // sprite counts as transparent.
        RenderFixture.Sprite("OpaqueFar", texture, new Vector3(0, 0, 6), sortingOrder: 100).SharedMaterial = opaque;
        RenderFixture.Sprite("OpaqueNear", texture, new Vector3(0, 0, 2), sortingOrder: 100).SharedMaterial = opaque;

        fixture.Frame();

        Assert.Equal(["OpaqueNear", "OpaqueFar", "TransparentFar", "TransparentNear"], fixture.Backend.DrawnSources());
    }

    /// <summary>
    /// Each case sets a stronger key against a weaker one. In the first, A is farther away and has
    /// the lower order, both of which would put it first, yet its higher sorting layer puts it
    /// last. In the last case everything but the texture ties, so A1, B1, A2, B2 becomes A1, A2,
    /// B1, B2.
    /// </summary>
    public static TheoryData<string, (string Name, int SortingLayer, int Order, float Z, string Texture)[], string[]> TransparentCases => new()
    {
        {
            "sorting layer wins over order and distance",
            [("A", 1, -5, 9, "t1"), ("B", 0, 5, 1, "t1")],
            ["B", "A"]
        },
        {
            "order wins over distance",
            [("Near", 0, 0, 1, "t1"), ("Far", 0, 1, 9, "t1")],
            ["Near", "Far"]
        },
        {
            "equal order: back to front",
            [("Near", 0, 0, 1, "t1"), ("Mid", 0, 0, 3, "t1"), ("Far", 0, 0, 9, "t1")],
            ["Far", "Mid", "Near"]
        },
        {
            "equal order and distance: grouped by texture, then enable order",
            [("A1", 0, 0, 0, "t1"), ("B1", 0, 0, 0, "t2"), ("A2", 0, 0, 0, "t1"), ("B2", 0, 0, 0, "t2")],
            ["A1", "A2", "B1", "B2"]
        },
    };

    [Theory]
    [MemberData(nameof(TransparentCases))]
    public void TransparentRenderersSortByLayerOrderDistanceThenTexture(
        string description, (string Name, int SortingLayer, int Order, float Z, string Texture)[] sprites, string[] expected)
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        var textures = new Dictionary<string, Texture2D>();
        foreach (var sprite in sprites)
        {
            // Sprites naming the same texture must share one object. A new texture for every
            // sprite would leave nothing to group by.
            if (!textures.TryGetValue(sprite.Texture, out var texture))
            {
                texture = RenderFixture.SolidTexture(sprite.Texture, White);
                textures.Add(sprite.Texture, texture);
            }

            var renderer = RenderFixture.Sprite(sprite.Name, texture, new Vector3(0, 0, sprite.Z), sortingOrder: sprite.Order);
            renderer.SortingLayerId = sprite.SortingLayer;
        }

        fixture.Frame();

        // The comparison goes through Assert.True so that a failure shows the description of the
        // case.
        Assert.True(expected.SequenceEqual(fixture.Backend.DrawnSources()), description);
    }

    [Theory]
    [InlineData(CameraClearFlags.SolidColor, "clear color+depth")]
    [InlineData(CameraClearFlags.Depth, "clear depth")]
    [InlineData(CameraClearFlags.Nothing, null)]
    public void ABaseCameraClearsAsItsFlagsSay(CameraClearFlags flags, string? expected)
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main").ClearFlags = flags;

        fixture.Frame();

        // Keeps just the clear lines of the trace. A null expectation means that no clear was
        // recorded at all.
        string[] clears = fixture.Backend.Trace().Where(line => line.StartsWith("clear", StringComparison.Ordinal)).ToArray();
        Assert.Equal(expected == null ? [] : [expected], clears);
    }

    /// <summary>
    /// The rectangle is cut to the range 0 to 1 before it is scaled to 1280 x 720. For x = -0.5 and
    /// width 1 the span -0.5 to 0.5 becomes 0 to 0.5, or 640 pixels. For x = 0.9 and width 0.5 it
    /// ends at 1 rather than 1.4, which gives 1152 and a width of 128.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 1f, 0, 0, 1280, 720)]
    [InlineData(0.5f, 0f, 0.5f, 1f, 640, 0, 640, 720)]
    [InlineData(0f, 0.5f, 1f, 0.5f, 0, 360, 1280, 360)]
    [InlineData(-0.5f, -1f, 1f, 3f, 0, 0, 640, 720)]
    [InlineData(0.9f, 0f, 0.5f, 1f, 1152, 0, 128, 720)]
    public void TheViewportRectBecomesAClampedPixelArea(float x, float y, float w, float h, int px, int py, int pw, int ph)
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main").Rect = new Rect(x, y, w, h);

        fixture.Frame();

        var view = fixture.Backend.Commands.Single(c => c.Kind == RecordedCommandKind.BeginView);
        Assert.Equal((px, py, pw, ph), view.Viewport);
    }

    [Fact]
    public void ACameraWithATargetTextureDrawsIntoItAtItsSize()
    {
        using var fixture = new RenderFixture();
        var target = new RenderTexture(256, 128) { Name = "Minimap" };
        var camera = RenderFixture.Camera("Map");
        camera.TargetTexture = target;
        // The rectangle is measured against the target, not the screen: half of 256 is 128 wide,
        // and the full height is 128.
        camera.Rect = new Rect(0f, 0f, 0.5f, 1f);

        fixture.Frame();

        var view = fixture.Backend.Commands.Single(c => c.Kind == RecordedCommandKind.BeginView);
        Assert.Same(target, view.Target);
        Assert.Equal((0, 0, 128, 128), view.Viewport);
        Assert.Equal("view Map 0,0,128,128 -> Minimap", view.ToString());
    }

    [Fact]
    public void ACameraPicksItsRendererByIndexAndFallsBackToTheDefault()
    {
        using var fixture = new RenderFixture();
        var asset = new PipelineAsset();
        var marked = new CameraRenderer { Name = "Marked" };
        marked.Features.Add(new MarkerFeature("marker", RenderPassEvent.BeforeRendering));
        // A new asset already has a renderer at index 0, so the marked one lands at index 1.
        asset.Renderers.Add(marked);
        GraphicsSettings.RenderPipeline = asset;
        RenderFixture.Camera("UsesMarked", 0f).RendererIndex = 1;
        // The asset has two renderers, so 7 is out of range and the default is used. That one has
        // no marker, hence the single expected quad.
        RenderFixture.Camera("UsesDefault", 1f).RendererIndex = 7;

        fixture.Frame();

        Assert.Equal([("UsesMarked", "marker")], fixture.Backend.Quads().Select(q => (q.View, q.Source)));
    }

    [Fact]
    public void FeaturePassesRunAtTheirEventsAroundTheBuiltInPasses()
    {
        using var fixture = new RenderFixture();
        var asset = new PipelineAsset();
        // Index -1 asks for the default renderer, the one "Main" uses as its own index is left
        // unset.
        var renderer = asset.GetRenderer(-1);
        // The features are added out of order on purpose, so that the expected sequence can come
        // from their events and not from the order of adding.
        renderer.Features.Add(new MarkerFeature("afterTransparents", RenderPassEvent.AfterTransparents));
        // Shares its event with the built-in opaque pass and is expected after it.
        renderer.Features.Add(new MarkerFeature("atOpaques", RenderPassEvent.Opaques));
        // Events are numbers with room between them: one past AfterOpaques still runs ahead of the
        // transparent sprites.
        renderer.Features.Add(new MarkerFeature("betweenPlusOne", RenderPassEvent.AfterOpaques + 1));
        renderer.Features.Add(new MarkerFeature("first", RenderPassEvent.BeforeRendering));
        renderer.Features.Add(new MarkerFeature("inactive", RenderPassEvent.BeforeRendering) { IsActive = false });
        GraphicsSettings.RenderPipeline = asset;
        RenderFixture.Camera("Main");
        var opaque = new Material(Shader.Find("Vantor/Unlit")!);
        var texture = RenderFixture.SolidTexture("t", White);
        RenderFixture.Sprite("Opaque", texture, Vector3.Zero).SharedMaterial = opaque;
        RenderFixture.Sprite("Transparent", texture, Vector3.Zero);

        fixture.Frame();

        Assert.Equal(["first", "Opaque", "atOpaques", "betweenPlusOne", "Transparent", "afterTransparents"], fixture.Backend.DrawnSources());
    }

    [Fact]
    public void AFailingPassIsLoggedAndTheRestOfTheFrameStillDraws()
    {
        using var fixture = new RenderFixture();
        using var log = EngineLog.Capture();
        var asset = new PipelineAsset();
        // The pass runs before the built-in ones, so the sprite appearing afterwards proves that
        // the frame went on past the exception.
        asset.GetRenderer(-1).Features.Add(new MarkerFeature("boom", RenderPassEvent.BeforeRendering) { Throws = true });
        GraphicsSettings.RenderPipeline = asset;
        RenderFixture.Camera("Main");
        RenderFixture.Sprite("S", RenderFixture.SolidTexture("t", White), Vector3.Zero);

        fixture.Frame();

        Assert.Equal(["S"], fixture.Backend.DrawnSources());
        Assert.Contains(log.Entries, e => e.Type == EngineLogType.Exception && e.Message.Contains("pass failed", StringComparison.Ordinal));
    }

    [Fact]
    public void RenderersDisabledDestroyedOrWithoutASpriteAreNotDrawn()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        var texture = RenderFixture.SolidTexture("t", White);
        RenderFixture.Sprite("Kept", texture, Vector3.Zero);
        RenderFixture.Sprite("Disabled", texture, Vector3.Zero).Enabled = false;
        RenderFixture.Sprite("NoSprite", texture, Vector3.Zero).Sprite = null;
        var destroyed = RenderFixture.Sprite("Destroyed", texture, Vector3.Zero);
        var inactiveParent = new SceneObject("Parent");
        // The child itself stays active; it must vanish because its parent is switched off.
        RenderFixture.Sprite("UnderInactive", texture, Vector3.Zero).Transform.SetParent(inactiveParent.Transform);
        inactiveParent.SetActive(false);

        // Destroy takes effect late: the object is still drawn in the frame that follows and is
        // gone in the one after. That is why two frames are stepped.
        EngineObject.Destroy(destroyed.SceneObject);
        fixture.Frame();
        Assert.Contains("Destroyed", fixture.Backend.DrawnSources());

        fixture.Frame();
        Assert.Equal(["Kept"], fixture.Backend.DrawnSources());
    }

    /// <summary>A feature whose one pass draws a marker quad named after it, so the trace shows where it ran.</summary>
    private sealed class MarkerFeature(string name, RenderPassEvent renderPassEvent) : RendererFeature
    {
        /// <summary>
        /// Built in Create and queued again for each camera. AddPasses relies on Create having run
        /// first, as the field is null until then.
        /// </summary>
        private MarkerPass? _pass;

        /// <summary>
        /// Create passes this on when it builds the pass, so it has to be set in the initialiser.
        /// </summary>
        public bool Throws { get; init; }

        protected override void Create() => _pass = new MarkerPass(name, renderPassEvent, Throws);

        public override void AddPasses(CameraRenderer renderer, in CameraView view) => renderer.EnqueuePass(_pass!);
    }

    private sealed class MarkerPass(string name, RenderPassEvent renderPassEvent, bool throws) : RenderPass(renderPassEvent)
    {
        /// <summary>
        /// The name of this object is what the record reports as the drawn source.
        /// </summary>
        private readonly Marker _marker = new(name);

        public override void Execute(RenderContext context, in CameraView view)
        {
            // Throws before drawing, so a failing pass leaves no quad in the record.
            if (throws)
            {
                throw new InvalidOperationException("pass failed");
            }

            // Carries no geometry of its own, since the tests need nothing but its source and its
            // place in the order.
            var quad = new QuadDraw { Source = _marker, Material = SpriteRenderer.DefaultSpriteMaterial };
            context.Backend.DrawQuad(in quad);
        }
    }

    private sealed class Marker(string name) : EngineObject(name);
}
