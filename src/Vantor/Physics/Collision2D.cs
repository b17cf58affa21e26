namespace Vantor;

/// <summary>One 2D contact as the 2D collision callbacks receive it: the other object's collider.</summary>
public sealed class Collision2D(Collider2D collider)
{
    public Collider2D Collider { get; } = collider;

    public SceneObject SceneObject => Collider.SceneObject;
}
