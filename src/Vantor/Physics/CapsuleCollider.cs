using System.Numerics;

namespace Vantor;

/// <summary>
/// A capsule collider: a cylinder of <see cref="Radius"/> capped by half spheres, <see cref="Height"/> long in all
/// along the local axis <see cref="Direction"/> (0 X, 1 Y, 2 Z), around <see cref="Center"/>. A height below twice
/// the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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
            _radius = Math.Max(0f, value);
            ShapeChanged();
        }
    }

    public float Height
    {
        get => _height;
        set
        {
            _height = Math.Max(0f, value);
            ShapeChanged();
        }
    }

    public int Direction
    {
        get => _direction;
        set
        {
            if ((uint)value > 2u)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A capsule's direction is 0 (X), 1 (Y) or 2 (Z).");
            }

            _direction = value;
            ShapeChanged();
        }
    }

    internal override ConvexShape BuildShape(in Matrix4x4 localToWorld)
    {
        var axis = WorldAxis(localToWorld, _direction, out float along);
        WorldAxis(localToWorld, (_direction + 1) % 3, out float across1);
        WorldAxis(localToWorld, (_direction + 2) % 3, out float across2);
        float radius = _radius * Math.Max(across1, across2);
        float half = Math.Max(0f, _height * along * 0.5f - radius);
        var center = Vector3.Transform(_center, localToWorld);
        return ConvexShape.Capsule(center - axis * half, center + axis * half, radius);
    }
}
