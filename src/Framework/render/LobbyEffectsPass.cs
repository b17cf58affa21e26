using Vantor;
using Vantor.Rendering;

/// <summary>
/// The lobby's bloom: the composite (material pass 2) draws into the camera-sized intermediate target
/// "temporaryColorTexture", which is then copied onto the camera's colour target. Its level array has thirty entries,
/// of which the first ten are named.
/// </summary>
public class LobbyEffectsPass(string profilerTag, LobbyEffectsSettings settings) : BloomChainPass(profilerTag, settings, 30)
{
    private static readonly int TemporaryColorTextureId = Shader.PropertyToID("temporaryColorTexture");

    /// <summary>The intermediate target's handle.</summary>
    public RenderTargetId m_temporaryColorTexture = new(TemporaryColorTextureId);

    protected override bool CompositeReadsItsTarget => false;

    protected override void Composite(CommandBuffer cmd, Material material, RenderTextureDescriptor descriptor, RenderTargetId picture)
    {
        cmd.GetTemporaryRT(TemporaryColorTextureId, descriptor, FilterMode.Bilinear);
        cmd.Blit(rts[0], m_temporaryColorTexture, material, 2);
        cmd.Blit(m_temporaryColorTexture, source);
        cmd.ReleaseTemporaryRT(TemporaryColorTextureId);
    }
}
