public partial class OverrideCameraRenderFeature
{
    /// <summary>Which render queues a pass redraws.</summary>
    public enum RenderQueueType
    {
        Opaque = 0,
        Transparent = 1,
    }
}
