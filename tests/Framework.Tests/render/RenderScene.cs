using System.Numerics;
using UnusedInVesk;
using Vantor;
using Vantor.Rendering;

namespace Framework.Tests.Render;

/// <summary>A headless engine with the project's layers drawing into a recording back end, and small scene builders.</summary>
internal sealed class RenderScene : IDisposable
{
    public RenderScene()
    {
        EngineLog.WriteToStandardOutput = false;
        Log = EngineLog.Capture();
        ProjectLayers.Apply();
        Driver = FrameDriver.Start();
        Screen.SetResolution(1280, 720);
        Backend = new RecordingBackend();
        Driver.Engine.Renderer = new PipelineFrameRenderer(Backend);
        GraphicsSettings.RenderPipeline = null;
    }

    public FrameDriver Driver { get; }

    public RecordingBackend Backend { get; }

    public EngineLogCapture Log { get; }

    public void Frame() => Driver.Step(0.02f);

    /// <summary>The last frame's trace lines that begin with one of <paramref name="prefixes"/>, in order.</summary>
    public List<string> Lines(params string[] prefixes) =>
        Backend.Trace().FindAll(line => Array.Exists(prefixes, prefix => line.StartsWith(prefix, StringComparison.Ordinal)));

    /// <summary>The messages logged so far with one of <paramref name="types"/>.</summary>
    public List<string> Logged(params EngineLogType[] types) =>
        Log.Entries.Where(entry => types.Contains(entry.Type)).Select(entry => entry.Message).ToList();

    /// <summary>A pipeline asset with these features on its default renderer, whose built-in passes leave the layer "Boss" out.</summary>
    public static PipelineAsset Install(params RendererFeature[] features)
    {
        var asset = new PipelineAsset();
        var renderer = asset.GetRenderer(-1);
        renderer.Features.AddRange(features);
        renderer.OpaqueLayerMask = ~(1 << ProjectLayers.Boss);
        renderer.TransparentLayerMask = ~(1 << ProjectLayers.Boss);
        GraphicsSettings.RenderPipeline = asset;
        return asset;
    }

    public static Camera Camera(string name = "Main Camera")
    {
        var camera = new SceneObject(name) { Tag = "MainCamera" }.AddComponent<Camera>();
        camera.Transform.Position = new Vector3(0, 0, -10);
        return camera;
    }

    /// <summary>A one-unit quad facing the camera, on a layer, drawn with a material of the given shader.</summary>
    public static MeshRenderer Quad(string name, int layer, string shader = "Vantor/Unlit", Vector3 position = default)
    {
        var mesh = new Mesh { Name = name, Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)] };
        mesh.Triangles = [0, 1, 2, 0, 2, 3];
        var sceneObject = new SceneObject(name) { Layer = layer };
        sceneObject.Transform.Position = position;
        sceneObject.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = sceneObject.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find(shader)!) { Name = name };
        return renderer;
    }

    public void Dispose()
    {
        GraphicsSettings.RenderPipeline = null;
        Driver.Dispose();
        Log.Dispose();
        EngineLog.WriteToStandardOutput = true;
    }
}
