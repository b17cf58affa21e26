namespace Vantor;

/// <summary>
/// One 3D contact as the collision callbacks receive it: the other object's collider. The engine keeps one record
/// per side of a contact and hands the same one to every callback of that contact; copy what must outlive the call.
/// </summary>
public sealed class Collision
{
    public Collision(Collider collider) => Collider = collider;

    internal Collision()
    {
        Collider = null!;
    }

    public Collider Collider { get; private set; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    internal void Set(Collider other) => Collider = other;
}
