using System.Numerics;

namespace Vantor;

/// <summary>Where a 2D query met a collider; <see cref="Collider"/> is null when it met none.</summary>
public struct RaycastHit2D
{
    public Vector2 Point;
    public Vector2 Normal;
    public float Distance;
    public Collider2D? Collider;

    public readonly Transform? Transform => Collider?.Transform;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;
}
