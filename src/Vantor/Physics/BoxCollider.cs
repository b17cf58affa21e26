/*
 * Describes a box by a local center and size; both setters store the value and then call
 * ShapeChanged, and BuildShape derives the world-space box from the current values and the given
 * matrix.
 */
using System.Numerics;

namespace Vantor;

/// <summary>A box collider: a box of <see cref="Size"/> around <see cref="Center"/> in the object's local space.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 Center
    {
        get => _center;
        set
        {
            _center = value;
            ShapeChanged();
        }
    }

    public Vector3 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override ConvexShape BuildShape(in Matrix4x4 localToWorld)
    {
        var x = WorldAxis(localToWorld, 0, out float sx);
        var y = WorldAxis(localToWorld, 1, out float sy);
        var z = WorldAxis(localToWorld, 2, out float sz);
        // Each half extent is size times that axis's WorldAxis factor times 0.5, so size 4 with
        // factor 3 gives 6; Abs keeps it non-negative when a size is negative.
        var shape = new ConvexShape
        {
            Kind = ShapeKind.Box,
            Center = Vector3.Transform(_center, localToWorld),
            AxisX = x,
            AxisY = y,
            AxisZ = z,
            HalfExtents = Vector3.Abs(_size * new Vector3(sx, sy, sz) * 0.5f),
        };
        // Set after the initializer because both points copy the world center computed there.
        shape.P0 = shape.Center;
        shape.P1 = shape.Center;
        return shape;
    }
}
