using Vantor.Rendering;

/// <summary>
/// Merges the off-screen particles (<see cref="OffScreenParticleFeature"/>) back over the camera's colour before
/// post-processing: the colour is drawn through the merge material into the full-size "_mergeRT" and copied back.
/// The pass is added for every camera and frame.
/// </summary>
public partial class OffScreenMergeFeature : RendererFeature
{
    public RenderObjectsSettings passSettings = new();

    public OffScreenMergePass? mergePass;

    protected override void Create() => mergePass = new OffScreenMergePass(passSettings);

    public override void AddPasses(CameraRenderer renderer, in CameraView view)
    {
        mergePass!.Setup(renderer.CameraColorTarget, view.OwnTarget);
        renderer.EnqueuePass(mergePass);
    }
}
