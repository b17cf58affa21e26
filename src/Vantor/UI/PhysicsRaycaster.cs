namespace Vantor.UI;

/// <summary>
/// Lets the event system reach 3D objects: on a camera's object, it casts the pointer's ray through that camera
/// against the colliders on the layers of <see cref="EventMask"/> (triggers are not hit). The objects it finds
/// come after every UI element, nearest first; raycasters of cameras of higher depth come first.
/// </summary>
public sealed class PhysicsRaycaster : Behaviour
{
    public int EventMask { get; set; } = Physics.AllLayers;

    /// <summary>The farthest distance it looks; the camera's far plane when not above 0.</summary>
    public float MaxDistance { get; set; }

    public Camera? EventCamera => SceneObject.GetComponent<Camera>();

    internal static ComponentList<PhysicsRaycaster> All => Engine.Current.GetComponentList<PhysicsRaycaster>();

    protected override void OnEnable() => All.Add(this);

    protected override void OnDisable() => All.Remove(this);

    protected override void OnDestroy() => All.Remove(this);
}
