using Vantor.Rendering;

/// <summary>
/// Depth peeling: order-independent transparency for the transparent objects of layer 3 ("Fish"). Its pass renders
/// them several times, each time peeling off the nearest remaining surface into a colour and a depth target of its
/// own, then composites the layers back to front over the camera's colour. The pass is made from the settings when
/// the feature is created (so a new layer count takes effect when the feature is made again) and added for every
/// camera and frame while the composite material is there.
/// </summary>
public partial class DPFeature : RendererFeature
{
    public setting dp_setting = new();

    public CustomRenderPass? m_ScriptablePass;

    protected override void Create() => m_ScriptablePass = new CustomRenderPass(dp_setting) { Event = dp_setting.Event };

    public override void AddPasses(CameraRenderer renderer, in CameraView view)
    {
        if (BlitMaterialCheck.IsMissing(dp_setting.material))
        {
            return;
        }

        m_ScriptablePass!.Setup(renderer.CameraColorTarget, view.OwnTarget);
        renderer.EnqueuePass(m_ScriptablePass);
    }
}
