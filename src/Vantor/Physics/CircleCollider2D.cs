using System.Numerics;

namespace Vantor;

/// <summary>A 2D circle collider of <see cref="Radius"/> around <see cref="Collider2D.Offset"/>; the object's larger scale grows it.</summary>
public sealed class CircleCollider2D : Collider2D
{
    private float _radius = 0.5f;

    public float Radius
    {
        get => _radius;
        set
        {
            _radius = Math.Max(0f, value);
            ShapeChanged();
        }
    }

    internal override ConvexShape BuildShape(Vector2 center, Vector2 axisX, float scaleX, float scaleY) =>
        ConvexShape.Sphere(new Vector3(center, 0f), _radius * Math.Max(scaleX, scaleY));
}
