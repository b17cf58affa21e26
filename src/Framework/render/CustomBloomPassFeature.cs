using Vantor.Rendering;

/// <summary>The bloom feature that composites into the camera's colour target (see <see cref="CustomBloomPass"/>).</summary>
public class CustomBloomPassFeature : RendererFeature
{
    public CustomBloomSettings settings = new();

    public CustomBloomPass? m_ScriptablePass;

    protected override void Create() => m_ScriptablePass = new CustomBloomPass("BloomEffectRender", settings);

    public override void AddPasses(CameraRenderer renderer, in CameraView view) =>
        BloomFeatureSteps.AddPass(renderer, in view, m_ScriptablePass!, settings.material);
}
