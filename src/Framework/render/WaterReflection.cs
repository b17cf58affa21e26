using Vantor;

namespace UnusedInVesk;

/// <summary>
/// On the reflection camera's object: keeps that camera at the game camera's mirror image across a water plane (the
/// plane transform's local y axis is its normal) every frame, looking along the mirrored direction with the mirrored
/// up. When created it can copy the game camera's settings (and then draws into <see cref="outputTexture"/>).
/// </summary>
public class WaterReflection : Behaviour
{
    public Transform? reflectionPlane;

    public RenderTexture? outputTexture;

    /// <summary>A one-shot request, read when the component is created, to copy the game camera's settings.</summary>
    public bool copyCameraParamerers;

    /// <summary>Added to the game camera's height before mirroring.</summary>
    public float verticalOffset;

    private Camera? mainCamera;
    private Camera? reflectionCamera;
    private Transform? mainCamTransform;
    private Transform? reflectionCamTransform;
    private bool isReady;

    protected override void Awake()
    {
        mainCamera = Camera.Main;
        reflectionCamera = GetComponent<Camera>();
        Validate();
    }

    protected override void LateUpdate()
    {
        if (!isReady || reflectionPlane == null || !IsAlive(reflectionPlane) || !IsAlive(mainCamTransform) || !IsAlive(reflectionCamTransform))
        {
            return;
        }

        var forward = mainCamTransform.Forward;
        var up = mainCamTransform.Up;
        var position = mainCamTransform.Position;
        position.Y += verticalOffset;

        var localForward = reflectionPlane.InverseTransformDirection(forward);
        var localUp = reflectionPlane.InverseTransformDirection(up);
        var localPosition = reflectionPlane.InverseTransformPoint(position);
        localForward.Y = -localForward.Y;
        localUp.Y = -localUp.Y;
        localPosition.Y = -localPosition.Y;

        var mirroredForward = reflectionPlane.TransformDirection(localForward);
        var mirroredUp = reflectionPlane.TransformDirection(localUp);
        var mirroredPosition = reflectionPlane.TransformPoint(localPosition);
        reflectionCamTransform.Position = mirroredPosition;
        reflectionCamTransform.LookAt(mirroredPosition + mirroredForward, mirroredUp);
    }

    private void Validate()
    {
        mainCamTransform = mainCamera?.Transform;
        reflectionCamTransform = reflectionCamera?.Transform;
        isReady = mainCamera != null && reflectionCamera != null;

        // Copying needs the game camera too: without one there is nothing to copy, and the request stays unanswered.
        if (reflectionCamera != null && mainCamera != null && copyCameraParamerers)
        {
            copyCameraParamerers = false;
            reflectionCamera.CopyFrom(mainCamera);
            reflectionCamera.TargetTexture = outputTexture;
        }
    }
}
