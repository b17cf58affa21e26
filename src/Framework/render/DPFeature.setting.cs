using Vantor;
using Vantor.Rendering;

public partial class DPFeature
{
    /// <summary>The depth peeling settings, stored in the pipeline asset.</summary>
    // The scripts and the pipeline asset's JSON know the type by this name.
#pragma warning disable CS8981
    [Serializable]
    public class setting
#pragma warning restore CS8981
    {
        /// <summary>When the pass runs: after the transparent objects by default.</summary>
        public RenderPassEvent Event = RenderPassEvent.AfterTransparents;

        /// <summary>The composite: pass 0 draws a layer's colour (the blit's source) over the camera colour.</summary>
        public Material? material;

        /// <summary>The number of peeled layers, 0 to <see cref="CustomRenderPass.MaxLayers"/>.</summary>
        public int dp_iteration;
    }
}
