using Vantor;
using Vantor.Rendering;

/// <summary>The bloom composited straight into the camera's colour target with material pass 2.</summary>
public class CustomBloomPass(string profilerTag, CustomBloomSettings settings) : BloomChainPass(profilerTag, settings, BloomSettingsBase.MaxIteration)
{
    protected override bool CompositeReadsItsTarget => true;

    protected override void Composite(CommandBuffer cmd, Material material, RenderTextureDescriptor descriptor, RenderTargetId picture) =>
        cmd.Blit(rts[0], source, material, 2);
}
