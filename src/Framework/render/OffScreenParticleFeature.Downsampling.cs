public partial class OffScreenParticleFeature
{
    /// <summary>How much smaller than the camera target the off-screen particles draw.</summary>
    public enum Downsampling
    {
        None = 0,

        /// <summary>Half the width and height.</summary>
        Half = 1,

        /// <summary>A quarter of the width and height.</summary>
        QuarterBox = 2,

        /// <summary>A quarter of the width and height.</summary>
        QuarterBilinear = 3,
    }
}
