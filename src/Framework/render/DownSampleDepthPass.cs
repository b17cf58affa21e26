using Vantor;
using Vantor.Rendering;

/// <summary>
/// Down-samples the camera depth ("_CameraDepthTexture") into "_CameraDepthLowRes", a depth texture of the
/// off-screen particles' size, through the depth copy material (pass 0), and binds it as the global texture of that
/// name for the particles to test against.
/// </summary>
public class DownSampleDepthPass : RenderPass
{
    /// <summary>The camera's depth, the pass's source.</summary>
    public static readonly RenderTargetId CameraDepthTexture = new("_CameraDepthTexture");

    public readonly OffScreenParticleFeature.PassSettings passSettings;

    public readonly ProfilingSampler m_ProfilingSampler = new("DownSampleDepthPass");

    /// <summary>A material of the settings' shader; null without one (the pass is then not added).</summary>
    public readonly Material? m_CopyDepthMaterial;

    /// <summary>The low-resolution depth target, "_CameraDepthLowRes".</summary>
    public readonly RenderTargetId m_offScreenDepth = new(s_lowResDepth);

    public RenderTargetId source;

    public RenderTargetId destination = RenderTargetId.CameraTarget;

    private static readonly int s_lowResDepth = Shader.PropertyToID("_CameraDepthLowRes");

    public DownSampleDepthPass(OffScreenParticleFeature.PassSettings settings)
        : base((settings ?? throw new ArgumentNullException(nameof(settings))).renderPassEvent)
    {
        passSettings = settings;
        var shader = settings.downSampleDepthShader;
        if (EngineObject.IsAlive(shader))
        {
            m_CopyDepthMaterial = new Material(shader) { Name = "DownSampleDepth" };
        }
        else
        {
            EngineLog.LogWarning("OffScreenParticleFeature: no downSampleDepthShader; the off-screen particles are not hidden behind opaque objects");
        }

        ConfigureInput(PassInput.Depth);
    }

    public override string Name => m_ProfilingSampler.Name;

    public void Setup(RenderTargetId source, RenderTargetId destination)
    {
        this.source = source;
        this.destination = destination;
    }

    public override void OnCameraSetup(CommandBuffer buffer, in CameraView view)
    {
        var descriptor = passSettings.DownSampled(view.TargetDescriptor) with { ColorFormat = RenderTextureFormat.Depth };
        buffer.GetTemporaryRT(s_lowResDepth, descriptor, FilterMode.Bilinear);
    }

    public override void Execute(RenderContext context, in CameraView view)
    {
        if (m_CopyDepthMaterial == null)
        {
            return;
        }

        var cmd = CommandBufferPool.Get();
        using (new ProfilingScope(cmd, m_ProfilingSampler))
        {
            cmd.EnableShaderKeyword("_DEPTH_NO_MSAA");
            cmd.DisableShaderKeyword("_DEPTH_MSAA_2");
            cmd.DisableShaderKeyword("_DEPTH_MSAA_4");
            cmd.Blit(source, m_offScreenDepth, m_CopyDepthMaterial, 0);
        }

        cmd.SetGlobalTexture(s_lowResDepth, m_offScreenDepth);
        context.ExecuteCommandBuffer(cmd);
        CommandBufferPool.Release(cmd);
    }

    /// <summary>Releases the low-resolution depth; a destination the pass did not allocate is not its to release.</summary>
    public override void OnCameraCleanup(CommandBuffer buffer)
    {
        if (destination != RenderTargetId.CameraTarget)
        {
            if (destination == m_offScreenDepth)
            {
                buffer.ReleaseTemporaryRT(s_lowResDepth);
            }

            destination = RenderTargetId.CameraTarget;
        }
    }
}
