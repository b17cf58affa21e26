/*
 * Draws large white sprites under Light2D components and samples single pixels to see where the
 * light falls. The first test adds a triangular light to a global ambient one; the second replaces
 * a light's outline and then draws with no light at all. World units equal screen pixels here, so
 * a world point plus (160, 120) is its pixel.
 */
using System.Numerics;
using Vantor;

namespace Window.Tests;

/// <summary>2D lights drawn by the GL back end: lit sprites take the light inside a light's outline only.</summary>
public class Light2DPixelTests
{
    private static SpriteRenderer WhiteSprite(string name, string shader, Vector3 position, float size)
    {
        var texture = new Texture2D(4, 4);
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        var sprite = new SceneObject(name).AddComponent<SpriteRenderer>();
        // The pixels per unit are chosen so the four-pixel texture spans size units: for 200 it is
        // 0.02.
        sprite.Sprite = Sprite.Create(texture, 4f / size);
        sprite.SharedMaterial = new Material(Shader.Find(shader)!);
        sprite.Transform.Position = position;
        return sprite;
    }

    [WindowFact]
    public void AFreeformLightLightsALitSpriteInsideItsOutlineAndNotOutside()
    {
        var shot = WindowRun.Screenshot(() =>
        {
            WindowRun.PixelCamera(new Color(0f, 0f, 0.2f, 1f));
            WhiteSprite("lit", "Vantor/Sprite-Lit", new Vector3(-40, 0, 0), 200);
            WhiteSprite("unlit", "Vantor/Sprite", new Vector3(120, 0, 0), 40);
            var ambient = new SceneObject("Ambient").AddComponent<Light2D>();
            ambient.LightType = Light2DType.Global;
            ambient.Color = new Color(0.2f, 0.2f, 0.2f, 1f);

            // A triangle with its right angle at (-100, -60), legs of 120 units, and a hard edge.
            var light = new SceneObject("Light").AddComponent<Light2D>();
            // Inside the outline this adds to the ambient 0.2: red 1.2 clamps to 255, green 0.7
            // gives 178 and blue 0.2 gives 51.
            light.Color = new Color(1f, 0.5f, 0f, 1f);
            light.FalloffSize = 0f;
            light.SetShapePath([new(-100, -60, 0), new(20, -60, 0), new(-100, 60, 0)]);
        });

        // Screen pixels from the bottom-left: the world origin is at (160, 120).
        DrawingTests.AssertPixel(shot, 160 - 80, 120 - 40, new Color32(255, 178, 51, 255));
        // The slanted edge runs along x + y = -40. The point (-10, 40) sums to 30, so it is
        // outside the triangle but still on the lit sprite, and shows ambient light only.
        DrawingTests.AssertPixel(shot, 160 - 10, 120 + 40, new Color32(51, 51, 51, 255));
        DrawingTests.AssertPixel(shot, 160 + 120, 120, new Color32(255, 255, 255, 255));
        // At y = -110 the point is below the lit sprite, which ends at -100, so the background
        // stays unlit.
        DrawingTests.AssertPixel(shot, 160 - 80, 120 - 110, new Color32(0, 0, 51, 255));
    }

    [WindowFact]
    public void AReplacedOutlineMovesTheLightAndWithoutLightsALitSpriteShowsUnlit()
    {
        Light2D? light = null;
        var moved = WindowRun.Screenshot(() =>
        {
            WindowRun.PixelCamera(new Color(0f, 0f, 0.2f, 1f));
            WhiteSprite("lit", "Vantor/Sprite-Lit", Vector3.Zero, 240);
            light = new SceneObject("Light").AddComponent<Light2D>();
            light.FalloffSize = 0f;
            light.SetShapePath([new(-100, -20, 0), new(-60, -20, 0), new(-60, 20, 0), new(-100, 20, 0)]);
            // Building the mesh for the first outline before replacing it lets the test catch a
            // mesh that outlives its path.
            light.UpdateMesh();
            light.SetShapePath([new(60, -20, 0), new(100, -20, 0), new(100, 20, 0), new(60, 20, 0)]);
        });
        // This point lies in the first outline only. With no ambient light in the scene, the
        // sprite must be black there.
        DrawingTests.AssertPixel(moved, 160 - 80, 120, new Color32(0, 0, 0, 255));
        DrawingTests.AssertPixel(moved, 160 + 80, 120, new Color32(255, 255, 255, 255));

        var unlit = WindowRun.Screenshot(() =>
        {
            WindowRun.PixelCamera(new Color(0f, 0f, 0.2f, 1f));
            WhiteSprite("lit", "Vantor/Sprite-Lit", Vector3.Zero, 240);
        });
        DrawingTests.AssertPixel(unlit, 160 - 80, 120, new Color32(255, 255, 255, 255));
    }
}
