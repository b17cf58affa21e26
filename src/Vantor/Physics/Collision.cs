namespace Vantor;

/// <summary>One 3D contact as the collision callbacks receive it: the other object's collider.</summary>
public sealed class Collision(Collider collider)
{
    public Collider Collider { get; } = collider;

    public SceneObject SceneObject => Collider.SceneObject;
}
