using System.Numerics;
using Vantor;
using Vantor.Rendering;

public partial class PRFeature
{
    /// <summary>The planar reflection settings, stored in the pipeline asset.</summary>
    // The scripts and the pipeline asset's JSON know the type by this name.
#pragma warning disable CS8981
    [Serializable]
    public class setting
#pragma warning restore CS8981
    {
        /// <summary>The reflection kernels: kernel 1 empties the reflection, kernel 0 mirrors the picture into it.</summary>
        public ComputeShader? CS;

        public RenderPassEvent Event = RenderPassEvent.AfterTransparents;

        /// <summary>A point of the mirror plane, in world space.</summary>
        public Vector3 Position;

        /// <summary>The mirror plane's normal, in world space (any length).</summary>
        public Vector3 Normal;
    }
}
