using Vantor.Rendering;

/// <summary>Draws the boss 2D-light material over the whole screen with one big triangle, for every camera and frame while the material is there.</summary>
public class Boss2DLightPassFeature : RendererFeature
{
    public Boss2DLightSettings settings = new();

    public Boss2DLightPass? m_ScriptablePass;

    protected override void Create() => m_ScriptablePass = new Boss2DLightPass(settings);

    public override void AddPasses(CameraRenderer renderer, in CameraView view)
    {
        if (BlitMaterialCheck.IsMissing(settings.material))
        {
            return;
        }

        m_ScriptablePass!.Setup(renderer.CameraColorTarget, view.OwnTarget);
        renderer.EnqueuePass(m_ScriptablePass);
    }
}
