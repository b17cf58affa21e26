using System.Numerics;

namespace Vantor;

/// <summary>A 2D box collider of <see cref="Size"/> around <see cref="Collider2D.Offset"/>, turned with the object about Z.</summary>
public sealed class BoxCollider2D : Collider2D
{
    private Vector2 _size = Vector2.One;

    public Vector2 Size
    {
        get => _size;
        set
        {
            _size = value;
            ShapeChanged();
        }
    }

    internal override ConvexShape BuildShape(Vector2 center, Vector2 axisX, float scaleX, float scaleY) =>
        FlatBox(center, axisX, _size * new Vector2(scaleX, scaleY) * 0.5f);
}
