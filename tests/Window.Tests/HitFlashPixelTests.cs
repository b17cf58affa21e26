/*
 * Builds two sprites and two quads in one scene, flashes one of each through FishColorProperty,
 * and compares the pixels after four frames. Each renderer sits on a child object, because Flash
 * puts the property on the renderer's parent. The flashed objects stand at x = -60 and their
 * untouched twins at x = 60, so each pair differs only by the flash.
 */
using System.Numerics;
using Vantor;

namespace Window.Tests;

/// <summary>Hit flashes as the GL back end draws them: the flashed sprite and mesh change colour, their twins do not.</summary>
public class HitFlashPixelTests
{
    private static SpriteRenderer WhiteSprite(string name, float x)
    {
        var texture = new Texture2D(4, 4);
        texture.Fill(new Color32(255, 255, 255, 255));
        texture.Apply();
        var holder = new SceneObject(name);
        var view = new SceneObject("View");
        view.Transform.SetParent(holder.Transform);
        var sprite = view.AddComponent<SpriteRenderer>();
        // Four texture pixels at 4/40 = 0.1 pixels a unit make a sprite 40 units wide.
        sprite.Sprite = Sprite.Create(texture, 4f / 40f);
        holder.Transform.Position = new Vector3(x, 50, 0);
        return sprite;
    }

    private static MeshRenderer Quad(string name, float x)
    {
        var mesh = new Mesh { Name = name, Vertices = [new(-20, -20, 0), new(20, -20, 0), new(20, 20, 0), new(-20, 20, 0)] };
        mesh.Normals = [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ];
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var holder = new SceneObject(name);
        var body = new SceneObject("Body");
        body.Transform.SetParent(holder.Transform);
        body.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = body.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("Qrx/FishHit")!);
        holder.Transform.Position = new Vector3(x, -50, 0);
        return renderer;
    }

    private static void Flash(Renderer renderer, RendererType type)
    {
        // The renderer must have a parent here, which both builders provide with their holder
        // object.
        var property = renderer.Transform.Parent!.SceneObject.AddComponent<FishColorProperty>();
        property.rendererType = type;
        // The duration is tiny so that the colour change is complete by the time the screenshot is
        // taken.
        property.duration = 0.0001f;
        property.Translate(0, static () => { }, 0f);
    }

    [WindowFact]
    public void AHitFlashTurnsASpriteAndAMeshToTheHitColour()
    {
        var shot = WindowRun.Screenshot(() =>
        {
            WindowRun.PixelCamera(new Color(0f, 0f, 0f, 1f));
            Flash(WhiteSprite("flashed sprite", -60), RendererType.SpriteRenderer);
            WhiteSprite("plain sprite", 60);
            Flash(Quad("flashed mesh", -60), RendererType.MeshRenderer);
            Quad("plain mesh", 60);
        }, frames: 4);

        // Screen pixels from the bottom-left; the world origin is at (160, 120).
        DrawingTests.AssertPixel(shot, 100, 170, new Color32(255, 59, 10, 255));
        DrawingTests.AssertPixel(shot, 220, 170, new Color32(255, 255, 255, 255));
        var flashed = shot.GetPixel32(100, 70);
        var plain = shot.GetPixel32(220, 70);
        Assert.True(plain.R > 120 && plain.G == plain.R && plain.B == plain.R, $"the plain mesh is lit grey: {plain}");
        // The mesh is lit, so its hit colour is checked as ratios of its grey twin. With a twin at
        // 150, the sprite's 255, 59, 10 scales to about 150, 35, 6, under the limits of 50 for
        // green and 15 for blue.
        Assert.True(Math.Abs(flashed.R - plain.R) <= 2 && flashed.G < plain.R / 3 && flashed.B < plain.R / 10, $"the flashed mesh is {flashed} beside {plain}");
    }
}
