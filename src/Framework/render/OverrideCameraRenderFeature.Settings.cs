public partial class OverrideCameraRenderFeature
{
    /// <summary>What the feature redraws and how it looks at it; stored in the pipeline asset.</summary>
    [Serializable]
    public class Settings
    {
        public FilterSettings filteringSettings = new();

        public CameraSettings cameraSettings = new();
    }
}
