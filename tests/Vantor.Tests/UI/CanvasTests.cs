/*
 * Checks what a canvas draws: where images land on the screen, which part of a texture they show,
 * and in which order elements, canvases and cameras are drawn. Each test opens a RenderFixture
 * first, builds its objects with the Canvas and Image helpers, calls Frame, and then reads the
 * quads or view names recorded by the fixture's backend. Changes to the scene show only after
 * another Frame call.
 */
using System.Numerics;
using Vantor.Tests.Rendering;
using Vantor.UI;

namespace Vantor.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The RectTransform is named in the constructor so that the object's Transform is one, which
    /// lets children be laid out against it.
    /// </summary>
    internal static SceneObject Canvas(string name, int sortingOrder = 0)
    {
        var canvas = new SceneObject(name, typeof(RectTransform), typeof(Canvas));
        canvas.GetComponent<Canvas>()!.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>
    /// Builds an image whose rectangle is given relative to its parent. sizeDelta is added to the
    /// span between the anchors, so it is the plain size when both anchors are the same point. The
    /// cast holds because the object is created with a RectTransform; without a pivot the centre is
    /// used.
    /// </summary>
    private static Image Image(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 anchoredPosition, Vector2? pivot = null)
    {
        var element = new SceneObject(name, typeof(RectTransform), typeof(Image));
        element.Transform.SetParent(parent, worldPositionStays: false);
        var rect = (RectTransform)element.Transform;
        rect.AnchorMin = anchorMin;
        rect.AnchorMax = anchorMax;
        rect.Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rect.SizeDelta = sizeDelta;
        rect.AnchoredPosition = anchoredPosition;
        return element.GetComponent<Image>()!;
    }

    /// <summary>
    /// With the margin, 800 − 20 leaves 780 pixels centred, from 10 to 790. For the corner case the
    /// pivot sits at (800 − 8, 8), and the image reaches 64 to the left and 32 up from it, giving
    /// 728 to 792 and 8 to 40.
    /// </summary>
    public static TheoryData<string, Vector2, Vector2, Vector2, Vector2, Vector2, Vector4> PlacementCases => new()
    {
        // name, anchorMin, anchorMax, sizeDelta, anchoredPosition, pivot, expected (left, bottom, right, top) in screen pixels
        { "stretched over the screen", Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero, new(0.5f, 0.5f), new(0, 0, 800, 600) },
        { "stretched with a margin", Vector2.Zero, Vector2.One, new(-20, -40), Vector2.Zero, new(0.5f, 0.5f), new(10, 20, 790, 580) },
        { "fixed size at the centre", new(0.5f, 0.5f), new(0.5f, 0.5f), new(100, 50), Vector2.Zero, new(0.5f, 0.5f), new(350, 275, 450, 325) },
        { "bottom-right corner, pivot bottom-right", Vector2.UnitX, Vector2.UnitX, new(64, 32), new(-8, 8), Vector2.UnitX, new(728, 8, 792, 40) },
        { "bottom strip", Vector2.Zero, Vector2.UnitX, new(0, 48), new(0, 24), new(0.5f, 0f), new(0, 24, 800, 72) },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void AnImageFillsItsAnchoredRectangleInScreenPixels(string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 anchoredPosition, Vector2 pivot, Vector4 expected)
    {
        using var fixture = new RenderFixture(800, 600);
        var canvas = Canvas("Canvas");
        Image(name, canvas.Transform, anchorMin, anchorMax, sizeDelta, anchoredPosition, pivot);

        fixture.Frame();

        // Single also checks that the canvas draws no quad of its own.
        var quad = fixture.Backend.Quads().Single().Quad;
        Assert.Equal(new Vector3(expected.X, expected.Y, 0), quad.BottomLeft);
        Assert.Equal(new Vector3(expected.Z, expected.W, 0), quad.TopRight);
    }

    [Fact]
    public void ARawImageShowsThePartOfItsTextureItsUvRectNamesOrItsColourWithoutOne()
    {
        using var fixture = new RenderFixture(800, 600);
        var canvas = Canvas("Canvas");
        var element = new SceneObject("Card", typeof(RectTransform), typeof(RawImage));
        element.Transform.SetParent(canvas.Transform, worldPositionStays: false);
        ((RectTransform)element.Transform).SizeDelta = new Vector2(200, 100);
        var raw = element.GetComponent<RawImage>()!;
        raw.Texture = RenderFixture.SolidTexture("scratch", new Color32(200, 200, 200, 255));
        // Starts a quarter in and is half as wide as the texture, so U runs from 0.25 to 0.75.
        raw.UvRect = new Rect(0.25f, 0f, 0.5f, 1f);

        fixture.Frame();
        var quad = fixture.Backend.Quads().Single().Quad;
        Assert.Equal(("scratch", new Vector2(0.25f, 0f), new Vector2(0.75f, 1f)), (quad.Texture!.Name, quad.UvMin, quad.UvMax));
        // Centred by default: (800 − 200) / 2 = 300 and (600 − 100) / 2 = 250.
        Assert.Equal(new Vector3(300, 250, 0), quad.BottomLeft);

        // The component still refers to the destroyed texture, and must treat that like having
        // none.
        EngineObject.DestroyImmediate(raw.Texture);
        raw.Color = new Color(0f, 1f, 0f, 1f);
        fixture.Frame();
        quad = fixture.Backend.Quads().Single().Quad;
        // The fallback covers the whole white texture although UvRect is still set, so only the
        // colour shows.
        Assert.Equal((Texture2D.WhiteTexture, Vector2.Zero, Vector2.One, new Color32(0, 255, 0, 255)), (quad.Texture, quad.UvMin, quad.UvMax, quad.Color));
    }

    [Fact]
    public void ElementsDrawInHierarchyOrderSkippingInactiveSubtreesAndDisabledImages()
    {
        using var fixture = new RenderFixture(800, 600);
        var canvas = Canvas("Canvas");
        var full = Vector2.One;
        var back = Image("Back", canvas.Transform, Vector2.Zero, full, Vector2.Zero, Vector2.Zero);
        Image("BackChild", back.Transform, Vector2.Zero, full, Vector2.Zero, Vector2.Zero);
        var hidden = Image("Hidden", canvas.Transform, Vector2.Zero, full, Vector2.Zero, Vector2.Zero);
        Image("HiddenChild", hidden.Transform, Vector2.Zero, full, Vector2.Zero, Vector2.Zero);
        // Deactivating the object takes its whole subtree out of the drawing.
        hidden.SceneObject.SetActive(false);
        var disabled = Image("Disabled", canvas.Transform, Vector2.Zero, full, Vector2.Zero, Vector2.Zero);
        // Disabling only the component hides this one image; its child is still drawn.
        disabled.Enabled = false;
        Image("DisabledChild", disabled.Transform, Vector2.Zero, full, Vector2.Zero, Vector2.Zero);
        Image("Front", canvas.Transform, Vector2.Zero, full, Vector2.Zero, Vector2.Zero);

        fixture.Frame();

        // A parent comes before its children, and siblings follow in the order they were added, so
        // later elements cover earlier ones.
        Assert.Equal(["Back", "BackChild", "DisabledChild", "Front"], fixture.Backend.DrawnSources());
    }

    [Fact]
    public void CanvasesDrawAfterEveryCameraInRisingSortingOrder()
    {
        using var fixture = new RenderFixture(800, 600);
        RenderFixture.Camera("Main");
        // The canvas that must be drawn last is made first, so creation order alone cannot give
        // the expected result.
        var top = Canvas("Top", sortingOrder: 10);
        var bottom = Canvas("Bottom", sortingOrder: -1);
        Image("OnTop", top.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image("OnBottom", bottom.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        // Even a camera of high depth, made after the canvases, must come before the canvas with a
        // negative sorting order.
        RenderFixture.Camera("Late", depth: 100);

        fixture.Frame();

        Assert.Equal(["Main", "Late", "Bottom", "Top"], fixture.Backend.Views());
        Assert.Equal(["OnBottom", "OnTop"], fixture.Backend.DrawnSources());
    }

    [Fact]
    public void AnImageWithASpriteKeepsItsAspectWhenAskedAndSamplesTheSprite()
    {
        using var fixture = new RenderFixture(800, 600);
        var canvas = Canvas("Canvas");
        var texture = RenderFixture.SolidTexture("wide", new Color32(255, 255, 255, 255), 200, 100);
        var image = Image("Splash", canvas.Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        image.Sprite = Sprite.Create(texture);
        image.PreserveAspect = true;
        image.Color = new Color(1f, 0f, 0f, 0.5f);

        fixture.Frame();

        var quad = fixture.Backend.Quads().Single().Quad;
        // The sprite is twice as wide as high. At the full width of 800 it is 400 high, which
        // leaves 100 pixels free below and above.
        Assert.Equal(new Vector3(0, 100, 0), quad.BottomLeft);
        Assert.Equal(new Vector3(800, 500, 0), quad.TopRight);
        Assert.Same(texture, quad.Texture);
        // The image colour tints the quad, and half alpha, 127.5 of 255, is rounded up to 128.
        Assert.Equal(new Color32(255, 0, 0, 128), quad.Color);
    }
}
