/*
 * Builds one bloom pass from the shared settings object on creation, then lets the common bloom
 * steps decide, per camera view, how that pass is added.
 */
using Vantor.Rendering;

/// <summary>The lobby's bloom feature (see <see cref="LobbyEffectsPass"/>).</summary>
public class LobbyEffectsPassFeature : RendererFeature
{
    public LobbyEffectsSettings settings = new();

    public LobbyEffectsPass? m_ScriptablePass;

    protected override void Create() => m_ScriptablePass = new LobbyEffectsPass("LobbyEffectRender", settings);

    public override void AddPasses(CameraRenderer renderer, in CameraView view) =>
        BloomFeatureSteps.AddPass(renderer, in view, m_ScriptablePass!, settings.material);
}
