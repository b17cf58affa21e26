using System.Numerics;
using UnusedInVesk;
using Vantor;
using Vantor.Rendering;

namespace Window.Tests;

/// <summary>The system's render features drawn by the GL back end.</summary>
public class RenderFeaturePixelTests
{
    private static readonly Color32 Background = new(0, 0, 40, 255);
    private static readonly Color32 Red = new(255, 0, 0, 255);

    private static Texture2D Shot(float fieldOfView, Vector4 offset, bool withFeature)
    {
        return WindowRun.Screenshot(() =>
        {
            ProjectLayers.Apply();
            var asset = new PipelineAsset();
            var renderer = asset.GetRenderer(-1);
            renderer.OpaqueLayerMask = ~LayerMask.GetMask("Boss");
            renderer.TransparentLayerMask = ~LayerMask.GetMask("Boss");
            if (withFeature)
            {
                var feature = new OverrideCameraRenderFeature { Name = "OverrideCameraRenderFeature" };
                feature.settings.filteringSettings.layerMask = LayerMask.GetMask("Boss");
                feature.settings.cameraSettings.cameraFieldOfView = fieldOfView;
                feature.settings.cameraSettings.offset = offset;
                renderer.Features.Add(feature);
            }

            GraphicsSettings.RenderPipeline = asset;
            var camera = new SceneObject("Main Camera").AddComponent<Camera>();
            camera.BackgroundColor = Background;
            camera.Transform.Position = new Vector3(0, 0, -10);
            var mesh = new Mesh { Vertices = [new(-0.5f, -0.5f, 0), new(0.5f, -0.5f, 0), new(0.5f, 0.5f, 0), new(-0.5f, 0.5f, 0)] };
            mesh.Triangles = [0, 1, 2, 0, 2, 3];
            var boss = new SceneObject("Boss") { Layer = ProjectLayers.Boss };
            boss.AddComponent<MeshFilter>().SharedMesh = mesh;
            boss.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("Vantor/Unlit")!) { Color = new Color(1f, 0f, 0f, 1f) };
        });
    }

    [WindowFact]
    public void TheOverrideFeatureRedrawsItsLayerWithItsOwnFieldOfViewAndOffset()
    {
        try
        {
            // Left out of the camera's own passes, the boss shows only through the feature.
            DrawingTests.AssertPixel(Shot(15f, Vector4.Zero, withFeature: false), 160, 120, Background);

            // At 15 degrees a unit quad 10 units away is about 91 pixels tall on this 240-pixel screen (at the
            // camera's 60 degrees it would be about 21).
            var narrow = Shot(15f, Vector4.Zero, withFeature: true);
            DrawingTests.AssertPixel(narrow, 160, 120, Red);
            DrawingTests.AssertPixel(narrow, 160, 120 + 40, Red);
            DrawingTests.AssertPixel(narrow, 160, 120 + 50, Background);

            // An offset of 0.5 along the view's x axis moves it about 46 pixels to the right.
            var moved = Shot(15f, new Vector4(0.5f, 0f, 0f, 0f), withFeature: true);
            DrawingTests.AssertPixel(moved, 160 - 20, 120, Background);
            DrawingTests.AssertPixel(moved, 160 + 60, 120, Red);
        }
        finally
        {
            GraphicsSettings.RenderPipeline = null;
        }
    }
}
