using Vantor.Rendering;

/// <summary>The bloom feature for a single colour target (see <see cref="CustomSingleRTBloomPass"/>).</summary>
public class CustomSingleRTBloomFeature : RendererFeature
{
    public CustomBloomSettings settings = new();

    public CustomSingleRTBloomPass? m_ScriptablePass;

    protected override void Create() => m_ScriptablePass = new CustomSingleRTBloomPass("BloomEffectRender", settings);

    public override void AddPasses(CameraRenderer renderer, in CameraView view) =>
        BloomFeatureSteps.AddPass(renderer, in view, m_ScriptablePass!, settings.material);
}
