using Vantor;

/// <summary>
/// Puts the camera of its object into the ordered overlay stack of <see cref="FishingCG"/> while it is enabled,
/// with its priority and order, and takes it out when it is disabled.
/// </summary>
public class FishingCGNode : Behaviour
{
    /// <summary>The camera of the same object, unless set before the node was created.</summary>
    public Camera? CameraData;

    public CameraPriority Priority = CameraPriority.None;

    public CameraOrder Order = CameraOrder.Dynamic;

    public int OrderValue;

    /// <summary>Places the node's camera (when it has one).</summary>
    public void AddCamera()
    {
        if (CameraData != null)
        {
            FishingCG.AddNode(CameraData, Priority, Order, OrderValue);
        }
    }

    /// <summary>Takes the node's camera out (when it has one).</summary>
    public void RemoveCamera()
    {
        if (CameraData != null)
        {
            FishingCG.RemoveNode(CameraData);
        }
    }

    protected override void Awake() => CameraData ??= GetComponent<Camera>();

    protected override void OnEnable() => AddCamera();

    protected override void OnDisable() => RemoveCamera();
}
