public partial class PipelineCameraControl
{
    /// <summary>What the override features redraw (the names are spelled as the scripts use them).</summary>
    public enum RenderFeatureType
    {
        BoosAndSpecial = 0,
        BossOrSpecial = 1,
    }
}
