using System.Numerics;
using Vantor;
using Vantor.Rendering;

/// <summary>
/// Draws the camera colour through the merge material (pass 0), which lays the off-screen particles ("_ParticleRT")
/// over it with a depth-aware up-sampling from the low-resolution depth, into "_mergeRT", and copies that back. The
/// material's sizes follow the off-screen target actually drawn this frame (half or quarter size alike); without
/// one they are zero, and the merge leaves the colour as it is.
/// </summary>
public class OffScreenMergePass : RenderPass
{
    /// <summary>What depths are multiplied by before they are compared with the threshold.</summary>
    public const float DepthMultiplier = 32f;

    public readonly OffScreenMergeFeature.RenderObjectsSettings passSettings;

    public readonly ProfilingSampler m_ProfilingSampler = new("MergePass");

    /// <summary>A material of the settings' shader; null without one (the merge then copies the colour unchanged).</summary>
    public readonly Material? mergeMaterial;

    public readonly RenderTargetId mergeRT = new(s_mergeRT);

    public RenderTargetId source;

    public RenderTargetId destination;

    private static readonly int s_mergeRT = Shader.PropertyToID("_mergeRT");
    private static readonly int s_particleRT = Shader.PropertyToID("_ParticleRT");
    private static readonly int s_lowResPixelSize = Shader.PropertyToID("_LowResPixelSize");
    private static readonly int s_lowResTextureSize = Shader.PropertyToID("_LowResTextureSize");
    private static readonly int s_depthMult = Shader.PropertyToID("_DepthMult");
    private static readonly int s_threshold = Shader.PropertyToID("_Threshold");
    private static readonly Color s_transparentBlack = new(0f, 0f, 0f, 0f);

    public OffScreenMergePass(OffScreenMergeFeature.RenderObjectsSettings settings)
        : base((settings ?? throw new ArgumentNullException(nameof(settings))).renderPassEvent)
    {
        passSettings = settings;
        var shader = settings.mergeShader;
        if (EngineObject.IsAlive(shader))
        {
            mergeMaterial = new Material(shader) { Name = "OffScreenMerge" };
        }
        else
        {
            EngineLog.LogWarning("OffScreenMergeFeature: no mergeShader; the off-screen particles are not merged");
        }

        ConfigureInput(PassInput.Color | PassInput.Depth);
    }

    public override string Name => m_ProfilingSampler.Name;

    public void Setup(RenderTargetId source, RenderTargetId destination)
    {
        this.source = source;
        this.destination = destination;
    }

    public override void Configure(CommandBuffer buffer, RenderTextureDescriptor cameraTargetDescriptor)
    {
        var descriptor = cameraTargetDescriptor with { DepthBufferBits = 32, MsaaSamples = 1 };
        buffer.GetTemporaryRT(s_mergeRT, descriptor, FilterMode.Bilinear);
        ConfigureTarget(mergeRT);
        ConfigureClear(ClearFlag.All, s_transparentBlack);
    }

    public override void Execute(RenderContext context, in CameraView view)
    {
        var cmd = CommandBufferPool.Get();
        using (new ProfilingScope(cmd, m_ProfilingSampler))
        {
            if (mergeMaterial != null)
            {
                var (pixelSize, textureSize) = LowResolutionSizes(context.GetTemporary(s_particleRT));
                mergeMaterial.SetVector(s_lowResPixelSize, pixelSize);
                mergeMaterial.SetVector(s_lowResTextureSize, textureSize);
                mergeMaterial.SetFloat(s_depthMult, DepthMultiplier);
                mergeMaterial.SetFloat(s_threshold, passSettings.depthThreshold);
            }

            cmd.Blit(source, mergeRT, mergeMaterial, 0);
            cmd.Blit(mergeRT, source);
        }

        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    public override void OnCameraCleanup(CommandBuffer buffer) => buffer.ReleaseTemporaryRT(s_mergeRT);

    /// <summary>
    /// "_LowResPixelSize" (one texel of the off-screen target in texture coordinates) and "_LowResTextureSize" (its
    /// size in texels); both zero without an off-screen target.
    /// </summary>
    public static (Vector4 PixelSize, Vector4 TextureSize) LowResolutionSizes(Texture? offScreen)
    {
        if (offScreen == null || offScreen.Width <= 0 || offScreen.Height <= 0)
        {
            return (Vector4.Zero, Vector4.Zero);
        }

        return (new Vector4(1f / offScreen.Width, 1f / offScreen.Height, 0f, 0f), new Vector4(offScreen.Width, offScreen.Height, 0f, 0f));
    }
}
