using System.Numerics;

namespace Vantor;

/// <summary>
/// A collider as a physics world holds it: its component, its shape and tight box in world space as of the last
/// sync, its proxy in the broad phase and its trigger flag. The shape is built again only when the object's
/// transform or the collider's settings changed.
/// </summary>
internal sealed class PhysicsBody(Behaviour owner, IShapeSource source)
{
    private int _transformVersion = -1;

    public Behaviour Owner { get; } = owner;

    public ConvexShape Shape;
    public Vector3 Min;
    public Vector3 Max;
    public bool IsTrigger;

    /// <summary>The world holding the body, null while its collider is disabled.</summary>
    public PhysicsWorld? World;
    public int Proxy = -1;
    public int Index = -1;

    /// <summary>Set when the body's enlarged box changed since the last contact pass, so it may meet new bodies.</summary>
    public bool Moved;

    public bool ShapeDirty = true;

    public int Layer => Owner.SceneObject.Layer;

    /// <summary>Builds the shape again when something changed, and moves the body's box in its world's tree.</summary>
    public void Sync()
    {
        var transform = Owner.Transform;
        if (!ShapeDirty && transform.Version == _transformVersion)
        {
            return;
        }

        var localToWorld = transform.LocalToWorldMatrix;
        _transformVersion = transform.Version;
        ShapeDirty = false;
        Shape = source.BuildShape(localToWorld);
        Shape.GetBounds(out Min, out Max);
        World?.BodyChanged(this);
    }

    /// <summary>The world box around the shape as it is now.</summary>
    public Bounds CurrentBounds()
    {
        Sync();
        return Bounds.FromMinMax(Min, Max);
    }

    public void SetTrigger(bool value)
    {
        IsTrigger = value;
        Invalidate();
    }

    /// <summary>Marks the settings changed, for the next sync.</summary>
    public void Invalidate()
    {
        ShapeDirty = true;
        World?.ShapeChanged();
    }
}
