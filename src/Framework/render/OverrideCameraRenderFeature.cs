using Vantor;
using Vantor.Rendering;

/// <summary>
/// Draws the objects of chosen layers a second time, after the transparent objects, as if seen through a camera with
/// its own vertical field of view and a view shifted by an offset: two passes (opaque at event 498, transparent at
/// 499) made from the settings when the feature is created, added for every camera and frame. The camera control
/// (<see cref="PipelineCameraControl"/>) drives the field of view and the offset of the entry named
/// "OverrideCameraRenderFeature" and the layers it draws.
/// </summary>
public partial class OverrideCameraRenderFeature : RendererFeature
{
    /// <summary>The id of "custom_MatrixVP": the camera's own view-projection, for the shaders, while the passes draw.</summary>
    public static readonly int customViewAndProjectionMatrix = Shader.PropertyToID("custom_MatrixVP");

    /// <summary>The global keyword on while the passes draw.</summary>
    public static readonly string keyWord = "_OVERRIDE_CAMERA_ON";

    public Settings settings = new();

    public OverrideCameraRenderPass? overrideCameraRenderOpaquePass;

    public OverrideCameraRenderPass? overrideCameraRenderTransparentPass;

    /// <summary>The profiling name of both passes.</summary>
    public string passTag = "OverrideCameraRenderFeature";

    protected override void Create()
    {
        overrideCameraRenderOpaquePass = new OverrideCameraRenderPass(passTag, RenderPassEvent.AfterTransparents - 2, RenderQueueType.Opaque, settings.filteringSettings.layerMask, settings.cameraSettings);
        overrideCameraRenderTransparentPass = new OverrideCameraRenderPass(passTag, RenderPassEvent.AfterTransparents - 1, RenderQueueType.Transparent, settings.filteringSettings.layerMask, settings.cameraSettings);
    }

    public override void AddPasses(CameraRenderer renderer, in CameraView view)
    {
        renderer.EnqueuePass(overrideCameraRenderOpaquePass!);
        renderer.EnqueuePass(overrideCameraRenderTransparentPass!);
    }
}
