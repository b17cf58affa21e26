using Vantor;
using Vantor.Rendering;

public partial class OffScreenParticleFeature
{
    /// <summary>What the off-screen particles draw and at what size, stored in the pipeline asset.</summary>
    [Serializable]
    public class PassSettings
    {
        /// <summary>When the passes run: with the opaque objects, after the pipeline's own opaque pass (whose depth they test against).</summary>
        public RenderPassEvent renderPassEvent = RenderPassEvent.Opaques;

        /// <summary>The name of the off-screen colour target.</summary>
        public string TextureName = "_ParticleRT";

        /// <summary>The layers drawn off-screen.</summary>
        public LayerMask LayerMask;

        public Downsampling downsampling;

        /// <summary>The shader of the depth down-sampling material.</summary>
        public Shader? downSampleDepthShader;

        /// <summary>What the camera target's width and height are divided by: 1, 2, 4 or 4 (1 for a value outside the list).</summary>
        public int Divisor => downsampling switch
        {
            Downsampling.Half => 2,
            Downsampling.QuarterBox or Downsampling.QuarterBilinear => 4,
            _ => 1,
        };

        /// <summary>A camera target description at the off-screen size.</summary>
        public RenderTextureDescriptor DownSampled(RenderTextureDescriptor cameraTarget)
        {
            int divisor = Divisor;
            cameraTarget.Width = Math.Max(1, cameraTarget.Width / divisor);
            cameraTarget.Height = Math.Max(1, cameraTarget.Height / divisor);
            return cameraTarget;
        }
    }
}
