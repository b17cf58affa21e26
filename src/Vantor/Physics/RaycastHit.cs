using System.Numerics;

namespace Vantor;

/// <summary>Where a physics query met a collider: the point, the surface normal there, the distance along the query and the collider.</summary>
public struct RaycastHit
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Distance;
    public Collider? Collider;

    /// <summary>The transform of the collider's object.</summary>
    public readonly Transform? Transform => Collider?.Transform;

    public readonly SceneObject? SceneObject => Collider?.SceneObject;

    public override readonly string ToString() => $"{Collider?.Name} at {Point}, normal {Normal}, distance {Distance}";
}
