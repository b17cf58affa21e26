/*
 * Keeps a sphere in local space, calls ShapeChanged after either setter stores its value, and
 * hands out the world-space ConvexShape through BuildShape.
 */
using System.Numerics;

namespace Vantor;

/// <summary>A sphere collider of <see cref="Radius"/> around <see cref="Center"/>; the object's largest scale grows the radius.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public float Radius
    {
        get => _radius;
        set
        {
            // Negative input is stored as 0, so -2 gives a sphere of radius 0.
            _radius = Math.Max(0f, value);
            ShapeChanged();
        }
    }

    internal override ConvexShape BuildShape(in Matrix4x4 localToWorld)
    {
        WorldAxis(localToWorld, 0, out float sx);
        WorldAxis(localToWorld, 1, out float sy);
        WorldAxis(localToWorld, 2, out float sz);
        // A sphere cannot stretch per axis, so radius 0.5 under scales 1, 2 and 3 becomes 1.5.
        return ConvexShape.Sphere(Vector3.Transform(_center, localToWorld), _radius * Math.Max(sx, Math.Max(sy, sz)));
    }
}
