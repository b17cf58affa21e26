/*
 * Starts an engine on a frame driver, swaps its renderer for one that records commands, and builds
 * the small scenes the rendering tests need. A test creates the fixture first, adds cameras and
 * sprites through the static helpers, calls Frame and then reads Backend. The pipeline setting and
 * screen size are static state, so they are set at the start and put back on disposal.
 */
using System.Numerics;
using Vantor.Rendering;

namespace Vantor.Tests.Rendering;

/// <summary>A headless engine drawing into a recording back end, with helpers that build small scenes.</summary>
internal sealed class RenderFixture : IDisposable
{
    public RenderFixture(int width = 1280, int height = 720)
    {
        Driver = FrameDriver.Start();
        Screen.SetResolution(width, height);
        Backend = new RecordingBackend();
        Driver.Engine.Renderer = new PipelineFrameRenderer(Backend);
        // Clears a pipeline another test may have left, so that each fixture starts from the
        // engine's default.
        GraphicsSettings.RenderPipeline = null;
    }

    public FrameDriver Driver { get; }

    public RecordingBackend Backend { get; }

    public void Frame() => Driver.Step();

    public static Texture2D SolidTexture(string name, Color32 color, int width = 4, int height = 4)
    {
        var texture = new Texture2D(width, height) { Name = name };
        texture.Fill(color);
        texture.Apply();
        return texture;
    }

    public static Camera Camera(string name, float depth = 0f, bool orthographic = true)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.Orthographic = orthographic;
        camera.Depth = depth;
        // Looking along +Z from z = -10, the camera has sprites at z = 0 and beyond in front of
        // it.
        camera.Transform.Position = new Vector3(0f, 0f, -10f);
        return camera;
    }

    public static SpriteRenderer Sprite(string name, Texture2D texture, Vector3 position, int layer = 0, int sortingOrder = 0)
    {
        var sceneObject = new SceneObject(name) { Layer = layer };
        sceneObject.Transform.Position = position;
        var renderer = sceneObject.AddComponent<SpriteRenderer>();
        // The type needs its namespace here, because the bare name would mean this method.
        renderer.Sprite = Vantor.Sprite.Create(texture, 1f);
        renderer.SortingOrder = sortingOrder;
        return renderer;
    }

    public void Dispose()
    {
        // Undoes the static settings while the driver is still running, and stops the driver last.
        GraphicsSettings.RenderPipeline = null;
        Screen.SetResolution(1280, 720);
        Driver.Dispose();
    }
}
