using System.Numerics;

namespace Vantor;

/// <summary>
/// A 2D capsule collider: a rectangle of <see cref="Size"/> with round ends on its longer side (or on the side
/// <see cref="Vertical"/> says), around <see cref="Collider2D.Offset"/>.
/// </summary>
public sealed class CapsuleCollider2D : Collider2D
{
    private Vector2 _size = new(0.5f, 1f);
    private bool _vertical = true;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    /// <summary>Round ends at the top and bottom; false puts them left and right.</summary>
    public bool Vertical
    {
        get => _vertical;
        set
        {
            _vertical = value;
            ShapeChanged();
        }
    }

    internal override ConvexShape BuildShape(Vector2 center, Vector2 axisX, float scaleX, float scaleY)
    {
        var size = Vector2.Abs(_size * new Vector2(scaleX, scaleY));
        var axis = _vertical ? new Vector2(-axisX.Y, axisX.X) : axisX;
        float length = _vertical ? size.Y : size.X;
        float radius = (_vertical ? size.X : size.Y) * 0.5f;
        float half = Math.Max(0f, length * 0.5f - radius);
        var c = new Vector3(center, 0f);
        var offset = new Vector3(axis * half, 0f);
        return ConvexShape.Capsule(c - offset, c + offset, radius);
    }
}
