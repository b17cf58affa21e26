using Vantor;

public partial class OverrideCameraRenderFeature
{
    /// <summary>The layers the feature redraws (none by default).</summary>
    [Serializable]
    public class FilterSettings
    {
        public LayerMask layerMask;
    }
}
