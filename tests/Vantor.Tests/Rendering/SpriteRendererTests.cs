/*
 * Tests the quad that a SpriteRenderer hands to the backend: its corners, texture coordinates,
 * colour, material and property block. The tests set up a sprite under a camera, run Frame and
 * read the single recorded quad. Corners and AssertNear turn that quad into an array and compare
 * it with the expected positions.
 */
using System.Numerics;

namespace Vantor.Tests.Rendering;

public class SpriteRendererTests
{
    /// <summary>
    /// The order is counter-clockwise from the bottom left, and the expected arrays must be written
    /// in the same order.
    /// </summary>
    private static Vector3[] Corners(Vantor.Rendering.RecordedCommand quad) =>
        [quad.Quad.BottomLeft, quad.Quad.BottomRight, quad.Quad.TopRight, quad.Quad.TopLeft];

    /// <summary>
    /// A small tolerance is needed because rotation by a float angle does not land exactly on whole
    /// numbers.
    /// </summary>
    private static void AssertNear(Vector3[] expected, Vector3[] actual)
    {
        Assert.Equal(expected.Length, actual.Length);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(Vector3.Distance(expected[i], actual[i]) < 1e-4f, $"corner {i}: expected {expected[i]}, got {actual[i]}");
        }
    }

    /// <summary>
    /// With a flip the corners keep their names and only their positions move: flipping x around a
    /// bottom-left pivot sends the bottom-right corner from x = 4 to x = -4.
    /// </summary>
    public static TheoryData<string, float, float, bool, bool, Vector3[]> PlacementCases => new()
    {
        // A 40x20-pixel sprite at 10 pixels per unit is 4x2 units.
        { "centre pivot", 0.5f, 0.5f, false, false, [new(-2, -1, 0), new(2, -1, 0), new(2, 1, 0), new(-2, 1, 0)] },
        { "bottom-left pivot", 0f, 0f, false, false, [new(0, 0, 0), new(4, 0, 0), new(4, 2, 0), new(0, 2, 0)] },
        { "flip x mirrors around the pivot", 0f, 0f, true, false, [new(0, 0, 0), new(-4, 0, 0), new(-4, 2, 0), new(0, 2, 0)] },
        { "flip y mirrors around the pivot", 0.5f, 0f, false, true, [new(-2, 0, 0), new(2, 0, 0), new(2, -2, 0), new(-2, -2, 0)] },
    };

    [Theory]
    [MemberData(nameof(PlacementCases))]
    public void TheQuadIsSizedByPixelsPerUnitAndPlacedByThePivot(string description, float pivotX, float pivotY, bool flipX, bool flipY, Vector3[] expected)
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        var texture = RenderFixture.SolidTexture("t", new Color32(255, 255, 255, 255), 40, 20);
        var renderer = new SceneObject(description).AddComponent<SpriteRenderer>();
        renderer.Sprite = Sprite.Create(texture, new Rect(0, 0, 40, 20), new Vector2(pivotX, pivotY), 10f);
        renderer.FlipX = flipX;
        renderer.FlipY = flipY;

        fixture.Frame();

        AssertNear(expected, Corners(fixture.Backend.Quads().Single()));
    }

    [Fact]
    public void TheQuadFollowsTheWorldTransformAndSamplesTheSpriteRect()
    {
        using var fixture = new RenderFixture();
        // The camera moves along with the parent at x = 10, so the sprite stays in front of it.
        RenderFixture.Camera("Main").Transform.Position = new Vector3(10, 0, -10);
        var texture = RenderFixture.SolidTexture("atlas", new Color32(255, 255, 255, 255), 64, 32);
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(2, 2, 1);
        var renderer = new SceneObject("Child").AddComponent<SpriteRenderer>();
        // The child's local values must count from the parent. Keeping the world position would
        // rewrite them to cancel the parent's offset and scale.
        renderer.Transform.SetParent(parent.Transform, worldPositionStays: false);
        renderer.Transform.LocalPosition = new Vector3(1, 0, 0);
        renderer.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f);
        // The rect is 16x8 pixels at 8 pixels per unit, so 2x1 units. Its bottom-right corner (2,
        // 0) turns to (0, 2), moves to (1, 2), doubles to (2, 4) and ends at (12, 4).
        renderer.Sprite = Sprite.Create(texture, new Rect(16, 8, 16, 8), new Vector2(0f, 0f), 8f);

        fixture.Frame();

        var quad = fixture.Backend.Quads().Single();
        // 2x1 units, turned a quarter to the left, scaled by two, at parent (10,0) + 2 * (1,0).
        AssertNear([new(12, 0, 0), new(12, 4, 0), new(10, 4, 0), new(10, 0, 0)], Corners(quad));
        // The rect starts at pixel (16, 8) and ends at (32, 16) in a 64x32 texture, which gives
        // 0.25 and 0.5 on both axes.
        Assert.Equal(new Vector2(0.25f, 0.25f), quad.Quad.UvMin);
        Assert.Equal(new Vector2(0.5f, 0.5f), quad.Quad.UvMax);
        Assert.Same(texture, quad.Quad.Texture);
    }

    [Fact]
    public void TheVertexColourIsTheRendererColourAndTheBlockGoesWithTheQuad()
    {
        using var fixture = new RenderFixture();
        RenderFixture.Camera("Main");
        var texture = RenderFixture.SolidTexture("t", new Color32(255, 255, 255, 255));
        var other = RenderFixture.SolidTexture("other", new Color32(0, 0, 0, 255));
        var renderer = RenderFixture.Sprite("S", texture, Vector3.Zero);
        renderer.Color = new Color(1f, 0.5f, 1f, 1f);
        var material = new Material(Shader.Find("Vantor/Sprite")!) { Color = new Color(0.5f, 1f, 1f, 0.5f) };
        renderer.SharedMaterial = material;

        // The main colour is the material's (or the block's) uniform, multiplied in the shader.
        fixture.Frame();
        var plain = fixture.Backend.Quads().Single().Quad;
        // Green is 0.5 * 255 = 127.5, rounded to 128. Red stays 255, which shows that the
        // material's 0.5 was not multiplied in here.
        Assert.Equal(new Color32(255, 128, 255, 255), plain.Color);
        Assert.Same(material, plain.Material);
        Assert.Null(plain.Properties);

        var block = new MaterialPropertyBlock();
        block.SetColor("_Color", new Color(0f, 1f, 1f, 1f));
        block.SetTexture("_MainTex", other);
        renderer.SetPropertyBlock(block);
        // The block is emptied after it was handed over, yet the next frame must still show its
        // colour and texture. The renderer therefore has to keep the values apart from the
        // caller's block.
        block.Clear();
        fixture.Frame();
        var blocked = fixture.Backend.Quads().Single().Quad;
        Assert.Equal(new Color(0f, 1f, 1f, 1f), blocked.Properties!.GetColor("_Color"));
        // A _MainTex in the block takes the place of the sprite's own texture.
        Assert.Same(other, blocked.Texture);

        // Null removes the block, and the sprite's texture must return.
        renderer.SetPropertyBlock(null);
        fixture.Frame();
        Assert.Same(texture, fixture.Backend.Quads().Single().Quad.Texture);
    }
}
