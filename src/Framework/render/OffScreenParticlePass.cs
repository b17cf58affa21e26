using Vantor;
using Vantor.Rendering;

/// <summary>
/// Draws the renderers of the chosen layers into the off-screen target (the camera target's size over the divisor,
/// 16-bit float RGBA, cleared to transparent black) with the keyword "_OVERRIDE_CAMERA_ON" and the camera's own
/// view-projection as "custom_MatrixVP", culled and set up through a 15-degree projection; then binds the target as
/// the global texture of its name. The camera's view, projection and culling matrix are its own again after the pass.
/// </summary>
public class OffScreenParticlePass : RenderPass
{
    /// <summary>The vertical field of view the pass culls and sets its projection with.</summary>
    public const float FieldOfView = 15f;

    /// <summary>The id of "custom_MatrixVP": the camera's own view-projection, for the shaders, while the particles draw.</summary>
    public static readonly int customViewAndProjectionMatrix = OverrideCameraRenderFeature.customViewAndProjectionMatrix;

    /// <summary>The global keyword on only while the off-screen particles draw.</summary>
    public static readonly string keyWord = OverrideCameraRenderFeature.keyWord;

    public readonly OffScreenParticleFeature.PassSettings passSettings;

    public readonly int temporaryBufferID;

    /// <summary>The off-screen target, recorded at camera set-up.</summary>
    public RenderTargetId temporaryBuffer;

    public readonly PassTag[] m_ShaderTagIdList =
    [
        new("SRPDefaultUnlit"),
        new("UniversalForward"),
        new("LightweightForward"),
    ];

    public readonly DrawFilter m_FilteringSettings;

    public readonly RenderStateOverride m_RenderStateBlock = RenderStateOverride.None;

    private static readonly Color s_transparentBlack = new(0f, 0f, 0f, 0f);

    private readonly DrawSettings _drawSettings;

    public OffScreenParticlePass(OffScreenParticleFeature.PassSettings settings)
        : base((settings ?? throw new ArgumentNullException(nameof(settings))).renderPassEvent)
    {
        passSettings = settings;
        temporaryBufferID = Shader.PropertyToID(string.IsNullOrEmpty(settings.TextureName) ? "_ParticleRT" : settings.TextureName);
        temporaryBuffer = temporaryBufferID;
        m_FilteringSettings = DrawFilter.All with { LayerMask = settings.LayerMask.Value, RenderingLayerMask = uint.MaxValue };
        _drawSettings = DrawSettings.For(m_ShaderTagIdList, DrawSortMode.Transparent);
        ConfigureInput(PassInput.Depth);
    }

    public override string Name => "---OffScreenParticlePass---";

    public override void OnCameraSetup(CommandBuffer buffer, in CameraView view)
    {
        var descriptor = passSettings.DownSampled(view.TargetDescriptor) with { ColorFormat = RenderTextureFormat.ARGBHalf };
        buffer.GetTemporaryRT(temporaryBufferID, descriptor, FilterMode.Bilinear);
        temporaryBuffer = temporaryBufferID;
    }

    public override void Configure(CommandBuffer buffer, RenderTextureDescriptor cameraTargetDescriptor)
    {
        ConfigureTarget(temporaryBuffer);
        ConfigureClear(ClearFlag.All, s_transparentBlack);
    }

    public override void Execute(RenderContext context, in CameraView view)
    {
        var camera = view.Camera;
        if (camera == null)
        {
            return;
        }

        var cmd = CommandBufferPool.Get(Name);
        bool intoTexture = view.Target != null;
        var narrow = CameraMath.DeviceProjection(
            CameraMath.Perspective(FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane),
            intoTexture);
        var viewMatrix = view.View;
        var ownProjection = CameraMath.DeviceProjection(view.Projection, intoTexture);

        // Row vectors: the world to clip product is view times projection.
        camera.CullingMatrix = viewMatrix * narrow;
        OverrideCameraDraw.Begin(cmd, viewMatrix, narrow, viewMatrix * ownProjection);
        context.ExecuteCommandBuffer(cmd);
        cmd.Clear();

        var settings = _drawSettings;
        var filter = m_FilteringSettings;
        var state = m_RenderStateBlock;
        context.DrawRenderers(in view, in settings, in filter, in state);

        cmd.SetGlobalTexture(temporaryBufferID, temporaryBuffer);
        OverrideCameraDraw.End(cmd, viewMatrix, ownProjection);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void OnCameraCleanup(CommandBuffer buffer) => buffer.ReleaseTemporaryRT(temporaryBufferID);
}
