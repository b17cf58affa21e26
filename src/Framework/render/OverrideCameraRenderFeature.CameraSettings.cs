using System.Numerics;

public partial class OverrideCameraRenderFeature
{
    /// <summary>
    /// The camera the feature's passes look through: the vertical field of view (degrees) and an offset added to the
    /// view matrix's translation. One object shared with both passes, so edits reach them in the same frame.
    /// </summary>
    [Serializable]
    public class CameraSettings
    {
        public Vector4 offset = Vector4.Zero;

        public float cameraFieldOfView = 60f;
    }
}
