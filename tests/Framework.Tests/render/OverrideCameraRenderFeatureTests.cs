/*
 * Checks the feature that redraws chosen layers with its own field of view and offset, and the
 * PipelineCameraControl that steers it from a scene object. The drawing tests read the backend's
 * recorded commands after a frame, directly or through Redrawn. The control tests install named
 * features, add the control to the camera's object and read back the settings it wrote. Features
 * are installed before the control is added, so its entries are there when it is enabled.
 */
using System.Numerics;
using UnusedInVesk;
using Vantor;
using Vantor.Rendering;

namespace Framework.Tests.Render;

public sealed class OverrideCameraRenderFeatureTests : IDisposable
{
    private readonly RenderScene scene = new();

    public void Dispose() => scene.Dispose();

    /// <summary>
    /// The name matters as much as the layers, because the control picks its entries by it. With no
    /// layers given the mask is empty and the feature redraws nothing.
    /// </summary>
    private static OverrideCameraRenderFeature Feature(string name, params string[] layers) => new()
    {
        Name = name,
        settings = { filteringSettings = { layerMask = LayerMask.GetMask(layers) } },
    };

    [Fact]
    public void TheFeatureRedrawsItsLayersAfterTheTransparentsThroughItsOwnCamera()
    {
        var feature = Feature("OverrideCameraRenderFeature", "Boss");
        feature.settings.cameraSettings.cameraFieldOfView = 15f;
        feature.settings.cameraSettings.offset = new Vector4(0.5f, 0f, 0f, 0f);
        RenderScene.Install(feature);
        var camera = RenderScene.Camera();
        RenderScene.Quad("Boss", ProjectLayers.Boss);
        RenderScene.Quad("Fish", ProjectLayers.Fish);
        // Uses a transparent shader, so it must land in the second redraw while the opaque Boss
        // lands in the first.
        RenderScene.Quad("Glass", ProjectLayers.Boss, "Vantor/Sprite");

        scene.Frame();

        var trace = scene.Backend.Trace(RecordedCommandKind.DrawMesh, RecordedCommandKind.SetViewProjection, RecordedCommandKind.GlobalKeyword,
            RecordedCommandKind.GlobalChanged, RecordedCommandKind.BeginSample, RecordedCommandKind.EndSample);
        // The feature opens two brackets, one for opaque and one for transparent objects, and each
        // sets the override and undoes it before closing. Boss and Glass appear only inside the
        // brackets, so neither is drawn twice.
        Assert.Equal(
            [
                "mesh Fish sub=0 material=Fish pass=0",
                "begin OverrideCameraRenderFeature", "viewprojection", "global custom_MatrixVP", "keyword _OVERRIDE_CAMERA_ON on",
                "mesh Boss sub=0 material=Boss pass=0",
                "viewprojection", "keyword _OVERRIDE_CAMERA_ON off", "end OverrideCameraRenderFeature",
                "begin OverrideCameraRenderFeature", "viewprojection", "global custom_MatrixVP", "keyword _OVERRIDE_CAMERA_ON on",
                "mesh Glass sub=0 material=Glass pass=0",
                "viewprojection", "keyword _OVERRIDE_CAMERA_ON off", "end OverrideCameraRenderFeature",
            ],
            trace);

        // A 15-degree projection, and a view moved by 0.5 along the view's x axis; then the camera's own again.
        var matrices = scene.Backend.Of(RecordedCommandKind.SetViewProjection);
        var view = camera.WorldToCameraMatrix;
        var expected = view;
        // M41 is the x translation in the row-vector layout of System.Numerics, so the offset is
        // added in view space after the camera's rotation.
        expected.M41 += 0.5f;
        Assert.Equal(expected, matrices[0].ViewMatrix);
        Assert.Equal(CameraMath.Perspective(15f, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane), matrices[0].ProjectionMatrix);
        Assert.Equal((view, camera.ProjectionMatrix), (matrices[1].ViewMatrix, matrices[1].ProjectionMatrix));
        // The global matrix is the camera's own view and projection, not the overridden pair, so a
        // shader can still reach the normal view during the redraw.
        Assert.Equal(view * camera.ProjectionMatrix, Shader.GetGlobalMatrix("custom_MatrixVP"));
        Assert.False(Shader.IsKeywordEnabled("_OVERRIDE_CAMERA_ON"));
    }

    [Fact]
    public void TheCullingMatrixOfTheRedrawIsTheCamerasAgainAfterThePasses()
    {
        RenderScene.Install(Feature("OverrideCameraRenderFeature", "Boss"));
        var camera = RenderScene.Camera();
        RenderScene.Quad("Boss", ProjectLayers.Boss);

        scene.Frame();

        // An override left on the camera would carry over into the culling of later frames.
        Assert.False(camera.HasCullingMatrixOverride);
    }

    [Fact]
    public void TheControlDrivesTheFirstEntryEveryFrameAndResetsItWhenEnabledOrDisabled()
    {
        var first = Feature("OverrideCameraRenderFeature", "Boss");
        // A value in w that the control has no field for, to show that it writes only part of the
        // offset.
        first.settings.cameraSettings.offset = new Vector4(0f, 0f, 0f, 0.25f);
        var second = Feature("OverrideCameraRenderFeature1", "SpecialA");
        var other = Feature("Elsewhere", "Boss");
        RenderScene.Install(first, second, other);
        var control = RenderScene.Camera().SceneObject.AddComponent<PipelineCameraControl>();
        control.fov = 20f;
        control.x = 0.5f;
        control.y = -1f;

        scene.Frame();
        // x and y come from the control, while the 0.25 in w survives.
        Assert.Equal((20f, new Vector4(0.5f, -1f, 0f, 0.25f)), (first.settings.cameraSettings.cameraFieldOfView, first.settings.cameraSettings.offset));
        // Neither the second entry nor a feature with another name is touched; 60 and zero are
        // what they started with.
        Assert.Equal((60f, Vector4.Zero), (second.settings.cameraSettings.cameraFieldOfView, second.settings.cameraSettings.offset));
        Assert.Equal(60f, other.settings.cameraSettings.cameraFieldOfView);

        control.Enabled = false;
        // Disabling acts at once, without a frame, and resets to 15 and a zero offset. Neither the
        // original 60 nor the 0.25 in w comes back.
        Assert.Equal((15f, Vector4.Zero), (first.settings.cameraSettings.cameraFieldOfView, first.settings.cameraSettings.offset));
        scene.Frame();
        // A disabled control writes nothing in the frame, or this would be 20 again.
        Assert.Equal(15f, first.settings.cameraSettings.cameraFieldOfView);

        control.Enabled = true;
        scene.Frame();
        Assert.Equal(20f, first.settings.cameraSettings.cameraFieldOfView);
    }

    [Fact]
    public void AControlWithoutAFirstEntryDoesNothing()
    {
        // This is the only feature in the list and still does not count as the first entry, so the
        // match is by name and not by position.
        var second = Feature("OverrideCameraRenderFeature1", "Boss");
        RenderScene.Install(second);
        var control = RenderScene.Camera().SceneObject.AddComponent<PipelineCameraControl>();
        control.fov = 40f;

        scene.Frame();
        // Switching off and on runs both resets, which must cope with a missing entry as well as
        // the frame does.
        control.Enabled = false;
        control.Enabled = true;
        scene.Frame();

        Assert.Equal((60f, Vector4.Zero), (second.settings.cameraSettings.cameraFieldOfView, second.settings.cameraSettings.offset));
        Assert.DoesNotContain(scene.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    [Fact]
    public void SwitchingChangesTheSecondEntryAndTheLayersTheFirstReallyDraws()
    {
        var first = Feature("OverrideCameraRenderFeature", "Boss");
        // Has no layers, so even when active it adds no draws and Redrawn shows the first entry's
        // work alone.
        var second = Feature("OverrideCameraRenderFeature1");
        second.IsActive = false;
        RenderScene.Install(first, second);
        var control = RenderScene.Camera().SceneObject.AddComponent<PipelineCameraControl>();
        RenderScene.Quad("Boss", ProjectLayers.Boss);
        RenderScene.Quad("Special", ProjectLayers.SpecialA, position: new Vector3(0.2f, 0f, 0f));
        scene.Frame();
        Assert.Equal(["Boss"], Redrawn());

        // Widens the first entry's mask to both layers and leaves the second entry inactive, so
        // one feature redraws everything.
        control.SwitchRenderFeature(PipelineCameraControl.RenderFeatureType.BoosAndSpecial);
        scene.Frame();
        Assert.False(second.IsActive);
        Assert.Equal(LayerMask.GetMask("SpecialA", "Boss"), first.settings.filteringSettings.layerMask.Value);
        Assert.Equal(["Boss", "Special"], Redrawn());

        // Splits the work again: the first entry goes back to Boss alone and the second is
        // switched on.
        control.SwitchRenderFeature(PipelineCameraControl.RenderFeatureType.BossOrSpecial);
        scene.Frame();
        Assert.True(second.IsActive);
        Assert.Equal(LayerMask.GetMask("Boss"), first.settings.filteringSettings.layerMask.Value);
        Assert.Equal(["Boss"], Redrawn());

        // An undefined value must leave the second entry as it was.
        control.SwitchRenderFeature((PipelineCameraControl.RenderFeatureType)7);
        Assert.True(second.IsActive);
    }

    [Fact]
    public void TheFeatureReadsFromAPipelineAssetAndTheControlFindsItsEntriesThere()
    {
        GraphicsSettings.RenderPipeline = PipelineAssetJson.Read("""
            { "renderers": [ { "opaqueLayerMask": -257, "transparentLayerMask": -257, "features": [
                { "type": "OverrideCameraRenderFeature", "name": "OverrideCameraRenderFeature",
                  "values": { "settings": { "filteringSettings": { "layerMask": ["Boss"] }, "cameraSettings": { "cameraFieldOfView": 30 } } } },
                { "type": "OverrideCameraRenderFeature", "name": "OverrideCameraRenderFeature1", "active": false } ] } ] }
            """);
        var control = RenderScene.Camera().SceneObject.AddComponent<PipelineCameraControl>();
        RenderScene.Quad("Boss", ProjectLayers.Boss);

        scene.Frame();

        var feature = (OverrideCameraRenderFeature)GraphicsSettings.Current.GetRenderer(-1).Features[0];
        // The asset says 30, so 15 can only come from the control: it found this entry by the name
        // read from the JSON.
        Assert.Equal(15f, feature.settings.cameraSettings.cameraFieldOfView);
        Assert.Equal(["Boss"], Redrawn());
        Assert.NotNull(control);
    }

    /// <summary>
    /// Lists the source names of meshes drawn while the override is on, in draw order. It follows
    /// the flag of the latest global keyword command without looking at the keyword's name. For
    /// "on, mesh Boss, off, mesh Fish" it returns only Boss. The tests call it after each frame and
    /// expect that frame's draws alone.
    /// </summary>
    private List<string> Redrawn()
    {
        var draws = new List<string>();
        bool inside = false;
        foreach (var command in scene.Backend.Commands)
        {
            if (command.Kind == RecordedCommandKind.GlobalKeyword)
            {
                inside = command.Flag;
            }
            else if (inside && command.Kind == RecordedCommandKind.DrawMesh)
            {
                draws.Add(command.Source);
            }
        }

        return draws;
    }
}
