using System.Numerics;

namespace Vantor;

/// <summary>
/// The base of 3D collision shapes. While enabled on an active object the collider is in its engine's physics
/// world: physics queries find it, and overlaps with other colliders raise the collision callbacks
/// ("OnCollisionEnter", "OnCollisionStay", "OnCollisionExit" with a <see cref="Collision"/>) or, when either is a
/// trigger, the trigger callbacks ("OnTriggerEnter", "OnTriggerStay", "OnTriggerExit" with the other collider) on the
/// behaviours of both objects. Trigger callbacks hand over the other object's collider.
/// </summary>
public abstract class Collider : Behaviour, IShapeSource
{

    protected Collider()
    {
        Body = new PhysicsBody(this, this);
    }

    /// <summary>A trigger reports overlaps through the trigger callbacks; queries skip it unless asked to hit triggers.</summary>
    public bool IsTrigger
    {
        get => Body.IsTrigger;
        set => Body.SetTrigger(value);
    }

    /// <summary>The world box around the collider as it is now.</summary>
    public Bounds Bounds => Body.CurrentBounds();

    internal PhysicsBody Body { get; }

    /// <summary>Casts a ray against this collider alone (its layer and trigger flag do not matter).</summary>
    public bool Raycast(Ray ray, out RaycastHit hitInfo, float maxDistance)
    {
        Body.Sync();
        hitInfo = default;
        if (!ShapeQueries.Raycast(Body.Shape, ray.Origin, ray.Direction, maxDistance, out float distance, out var normal))
        {
            return false;
        }

        hitInfo = new RaycastHit { Point = ray.GetPoint(distance), Normal = normal, Distance = distance, Collider = this };
        return true;
    }

    /// <summary>The point of the collider nearest to <paramref name="position"/> (the position itself when inside).</summary>
    public Vector3 ClosestPoint(Vector3 position)
    {
        Body.Sync();
        return Body.Shape.ClosestPoint(position);
    }

    ConvexShape IShapeSource.BuildShape(in Matrix4x4 localToWorld) => BuildShape(localToWorld);

    internal abstract ConvexShape BuildShape(in Matrix4x4 localToWorld);

    /// <summary>For setters of the shape's settings: the world builds the shape again before its next use.</summary>
    private protected void ShapeChanged() => Body.Invalidate();

    protected sealed override void OnEnable() => PhysicsWorlds.Current.World3D.Add(Body);

    protected sealed override void OnDisable() => PhysicsWorlds.Current.World3D.Remove(Body);

    protected sealed override void OnDestroy() => PhysicsWorlds.Current.World3D.Remove(Body);

    /// <summary>The unit direction and the length of a local axis (0 X, 1 Y, 2 Z) in world space.</summary>
    private protected static Vector3 WorldAxis(in Matrix4x4 m, int axis, out float scale)
    {
        var row = axis switch
        {
            0 => new Vector3(m.M11, m.M12, m.M13),
            1 => new Vector3(m.M21, m.M22, m.M23),
            _ => new Vector3(m.M31, m.M32, m.M33),
        };
        scale = row.Length();
        return scale > 1e-12f ? row / scale : Vector3.Zero;
    }
}
