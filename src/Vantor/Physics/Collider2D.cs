using System.Numerics;

namespace Vantor;

/// <summary>
/// The base of 2D collision shapes, which lie in the plane z = 0 whatever the object's depth. While enabled on an
/// active object the collider is in its engine's 2D physics world: 2D queries find it, and overlaps with other 2D
/// colliders raise "OnCollisionEnter2D", "OnCollisionStay2D" and "OnCollisionExit2D" (with a
/// <see cref="Collision2D"/>) or, when either is a trigger, "OnTriggerEnter2D", "OnTriggerStay2D" and
/// "OnTriggerExit2D" (with the other collider) on the behaviours of both objects. 2D trigger callbacks hand over the
/// other object's collider.
/// </summary>
public abstract class Collider2D : Behaviour, IShapeSource
{
    private Vector2 _offset;

    protected Collider2D()
    {
        Body = new PhysicsBody(this, this);
    }

    public bool IsTrigger
    {
        get => Body.IsTrigger;
        set => Body.SetTrigger(value);
    }

    /// <summary>The shape's centre in the object's local space.</summary>
    public Vector2 Offset
    {
        get => _offset;
        set
        {
            _offset = value;
            Body.Invalidate();
        }
    }

    /// <summary>The world box around the collider as it is now (no depth).</summary>
    public Bounds Bounds => Body.CurrentBounds();

    internal PhysicsBody Body { get; }

    /// <summary>Whether the collider holds the point.</summary>
    public bool OverlapPoint(Vector2 point)
    {
        Body.Sync();
        return Body.Shape.Contains(new Vector3(point, 0f));
    }

    ConvexShape IShapeSource.BuildShape(in Matrix4x4 localToWorld)
    {
        var center = Vector3.Transform(new Vector3(_offset, 0f), localToWorld);
        var x = new Vector2(localToWorld.M11, localToWorld.M12);
        var y = new Vector2(localToWorld.M21, localToWorld.M22);
        float scaleX = x.Length();
        float scaleY = y.Length();
        var axisX = scaleX > 1e-12f ? x / scaleX : Vector2.UnitX;
        return BuildShape(new Vector2(center.X, center.Y), axisX, scaleX, scaleY);
    }

    /// <summary>The shape in the plane, from its world centre, the world direction of its local X axis and the object's scale along X and Y.</summary>
    internal abstract ConvexShape BuildShape(Vector2 center, Vector2 axisX, float scaleX, float scaleY);

    private protected void ShapeChanged() => Body.Invalidate();

    protected sealed override void OnEnable() => PhysicsWorlds.Current.World2D.Add(Body);

    protected sealed override void OnDisable() => PhysicsWorlds.Current.World2D.Remove(Body);

    protected sealed override void OnDestroy() => PhysicsWorlds.Current.World2D.Remove(Body);

    private protected static ConvexShape FlatBox(Vector2 center, Vector2 axisX, Vector2 halfSize) =>
        new()
        {
            Kind = ShapeKind.Box,
            Center = new Vector3(center, 0f),
            P0 = new Vector3(center, 0f),
            P1 = new Vector3(center, 0f),
            AxisX = new Vector3(axisX, 0f),
            AxisY = new Vector3(-axisX.Y, axisX.X, 0f),
            AxisZ = Vector3.UnitZ,
            HalfExtents = new Vector3(Vector2.Abs(halfSize), 0f),
        };
}
