namespace Vantor;

/// <summary>
/// One 2D contact as the 2D collision callbacks receive it: the other object's collider. The engine keeps one record
/// per side of a contact and hands the same one to every callback of that contact; copy what must outlive the call.
/// </summary>
public sealed class Collision2D
{
    public Collision2D(Collider2D collider) => Collider = collider;

    internal Collision2D()
    {
        Collider = null!;
    }

    public Collider2D Collider { get; private set; }

    public SceneObject SceneObject => Collider.SceneObject;

    public Transform Transform => Collider.Transform;

    internal void Set(Collider2D other) => Collider = other;
}
