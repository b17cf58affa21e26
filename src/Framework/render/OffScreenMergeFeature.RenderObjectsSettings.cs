using Vantor;
using Vantor.Rendering;

public partial class OffScreenMergeFeature
{
    /// <summary>The merge settings, stored in the pipeline asset.</summary>
    [Serializable]
    public class RenderObjectsSettings
    {
        public string passTag = "MergeFeature";

        /// <summary>When the merge runs: before post-processing.</summary>
        public RenderPassEvent renderPassEvent = RenderPassEvent.BeforePostProcessing;

        /// <summary>The shader of the merge material.</summary>
        public Shader? mergeShader;

        /// <summary>How far apart (in depth, times 32) a full-size and a low-resolution depth may be before the merge takes the nearest-depth sample.</summary>
        public float depthThreshold = 0.005f;
    }
}
