using Vantor;
using Vantor.Rendering;

/// <summary>The per-camera step the bloom features share: no pass without a material, else the pass set up for the camera.</summary>
internal static class BloomFeatureSteps
{
    public static void AddPass(CameraRenderer renderer, in CameraView view, BloomChainPass pass, Material? material)
    {
        if (BlitMaterialCheck.IsMissing(material))
        {
            return;
        }

        pass.Setup(renderer.CameraColorTarget, view.OwnTarget);
        renderer.EnqueuePass(pass);
    }
}
