/*
 * Draws sprites through the real frame renderer into a recording back end and reads the counts
 * from the overlay's text, once with one kind of fish and once with two. The difference between
 * the two readings is what matters, since the overlay draws itself in the same frames.
 */
using System.Numerics;
using System.Text.RegularExpressions;
using Vantor;

namespace Framework.Tests.Diagnostics;

/// <summary>The overlay over a scene drawn into the recording back end, which counts as the GL back end does.</summary>
public sealed partial class FpsDrawingTests : IDisposable
{
    private readonly DiagnosticsFixture fx = new(recording: true);

    public void Dispose() => fx.Dispose();

    [Fact]
    public void TheDrawCallAndTriangleCountsGrowWhenFishOfAnotherKindAreAdded()
    {
        var camera = new SceneObject("Main Camera").AddComponent<Camera>();
        camera.Orthographic = true;
        camera.Transform.Position = new Vector3(0, 0, -10);
        // Twenty sprites of two triangles each give the 40 triangles that the first reading must
        // at least reach.
        AddFish("sardine", 20, 0);
        var fps = new SceneObject("overlay").AddComponent<Fps>();
        fx.Step(30);
        var (drawCalls, triangles) = Counts(fps.BuildText());

        // The new kind has its own texture and sorting order, so its five sprites cost one more
        // draw call together, and ten more triangles.
        AddFish("tang", 5, 1);
        fx.Step(30);
        var (moreDrawCalls, moreTriangles) = Counts(fps.BuildText());

        // The overlay's own text is drawn in the same frames, so the triangles grow by the fish's and what the text's digits change.
        Assert.True(drawCalls > 0 && triangles >= 40);
        Assert.Equal(drawCalls + 1, moreDrawCalls);
        Assert.InRange(moreTriangles - triangles, 6, 40);
    }

    private static void AddFish(string species, int count, int order)
    {
        // At 8 pixels per unit the 8 by 4 texture makes a sprite 1 unit wide and half a unit high.
        // The fish of one call share it, which lets them be drawn together.
        var texture = new Texture2D(8, 4) { Name = species };
        texture.Fill(new Color32(200, 120, 40, 255));
        texture.Apply();
        var sprite = Sprite.Create(texture, 8f);
        for (int i = 0; i < count; i++)
        {
            var fish = new SceneObject(species + i);
            fish.Transform.Position = new Vector3(-4 + (i * 0.3f), order, 0);
            var renderer = fish.AddComponent<SpriteRenderer>();
            renderer.Sprite = sprite;
            renderer.SortingOrder = order;
        }
    }

    private static (int DrawCalls, int Triangles) Counts(string text)
    {
        var drawCalls = DrawCallLine().Match(text);
        var triangles = TrianglesLine().Match(text);
        // Passing the text as the message prints the whole overlay when a line is missing or
        // reworded.
        Assert.True(drawCalls.Success && triangles.Success, text);
        return (int.Parse(drawCalls.Groups[1].Value), int.Parse(triangles.Groups[1].Value));
    }

    [GeneratedRegex(@" Draw Call: (\d+) ")]
    private static partial Regex DrawCallLine();

    [GeneratedRegex(@" Tris: (\d+) ")]
    private static partial Regex TrianglesLine();
}
