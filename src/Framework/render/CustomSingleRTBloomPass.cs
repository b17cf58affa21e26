using Vantor;
using Vantor.Rendering;

/// <summary>
/// The bloom for a camera with a single colour target: the composite (material pass 3) draws into the target named
/// "_CameraColorTexture" and reads the picture as "_CameraSingleRTColorTexture". It clears nothing before it runs.
/// </summary>
public class CustomSingleRTBloomPass : BloomChainPass
{
    private static readonly int CameraColorTextureId = Shader.PropertyToID("_CameraColorTexture");
    private static readonly int SingleRTColorTextureId = Shader.PropertyToID("_CameraSingleRTColorTexture");

    public CustomSingleRTBloomPass(string profilerTag, CustomBloomSettings settings)
        : base(profilerTag, settings, BloomSettingsBase.MaxIteration)
    {
        ConfigureClear(ClearFlag.None, Color.Clear);
    }

    protected override bool CompositeReadsItsTarget => true;

    protected override void BindPicture(CommandBuffer cmd, RenderTargetId picture) => cmd.SetGlobalTexture(SingleRTColorTextureId, picture);

    protected override void Composite(CommandBuffer cmd, Material material, RenderTextureDescriptor descriptor, RenderTargetId picture) =>
        cmd.Blit(rts[0], CameraColorTextureId, material, 3);
}
