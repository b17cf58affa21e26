using Vantor;
using Vantor.Rendering;

/// <summary>
/// Draws the objects of chosen layers (expensive particle effects) into a smaller off-screen colour target
/// ("_ParticleRT") with the opaque objects, to be merged back over the picture by <see cref="OffScreenMergeFeature"/>.
/// The camera depth is first down-sampled to the same size ("_CameraDepthLowRes"), in the same frame, so the
/// particles are hidden behind nearer opaque objects.
/// </summary>
public partial class OffScreenParticleFeature : RendererFeature
{
    public PassSettings passSettings = new();

    public OffScreenParticlePass? particlePass;

    public DownSampleDepthPass? downSampleDepthPass;

    protected override void Create()
    {
        particlePass = new OffScreenParticlePass(passSettings);
        downSampleDepthPass = new DownSampleDepthPass(passSettings);
    }

    public override void AddPasses(CameraRenderer renderer, in CameraView view)
    {
        // The low-resolution depth is made before the particles that test against it (same event, added first).
        if (downSampleDepthPass!.m_CopyDepthMaterial != null)
        {
            downSampleDepthPass.Setup(DownSampleDepthPass.CameraDepthTexture, downSampleDepthPass.m_offScreenDepth);
            renderer.EnqueuePass(downSampleDepthPass);
        }

        renderer.EnqueuePass(particlePass!);
    }
}
