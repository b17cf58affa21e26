using System.Numerics;

namespace Vantor;

internal enum ShapeKind
{
    Sphere,
    Capsule,
    Box,
}

/// <summary>
/// A collider's shape in world space, as the narrow phase sees it: a core (a point, a segment or an oriented box)
/// grown by a radius. Spheres are a point with a radius, capsules a segment with a radius, boxes a box with none.
/// 2D shapes are the same shapes lying in the plane z = 0.
/// </summary>
internal struct ConvexShape
{
    public ShapeKind Kind;

    /// <summary>The centre of the box or sphere; the middle of a capsule's segment.</summary>
    public Vector3 Center;

    /// <summary>The ends of a capsule's segment; both the centre for a sphere.</summary>
    public Vector3 P0;
    public Vector3 P1;

    /// <summary>The box's unit axes and its half size along each.</summary>
    public Vector3 AxisX;
    public Vector3 AxisY;
    public Vector3 AxisZ;
    public Vector3 HalfExtents;

    public float Radius;

    public static ConvexShape Sphere(Vector3 center, float radius) =>
        new() { Kind = ShapeKind.Sphere, Center = center, P0 = center, P1 = center, Radius = radius };

    public static ConvexShape Capsule(Vector3 p0, Vector3 p1, float radius) =>
        new() { Kind = ShapeKind.Capsule, Center = (p0 + p1) * 0.5f, P0 = p0, P1 = p1, Radius = radius };

    public static ConvexShape Box(Vector3 center, Quaternion rotation, Vector3 halfExtents) =>
        new()
        {
            Kind = ShapeKind.Box,
            Center = center,
            P0 = center,
            P1 = center,
            AxisX = Vector3.Transform(Vector3.UnitX, rotation),
            AxisY = Vector3.Transform(Vector3.UnitY, rotation),
            AxisZ = Vector3.Transform(Vector3.UnitZ, rotation),
            HalfExtents = Vector3.Abs(halfExtents),
        };

    /// <summary>The point of the core farthest along <paramref name="direction"/>.</summary>
    public readonly Vector3 Support(Vector3 direction)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
                return Center
                       + AxisX * (Vector3.Dot(direction, AxisX) >= 0f ? HalfExtents.X : -HalfExtents.X)
                       + AxisY * (Vector3.Dot(direction, AxisY) >= 0f ? HalfExtents.Y : -HalfExtents.Y)
                       + AxisZ * (Vector3.Dot(direction, AxisZ) >= 0f ? HalfExtents.Z : -HalfExtents.Z);
            case ShapeKind.Capsule:
                return Vector3.Dot(direction, P1 - P0) >= 0f ? P1 : P0;
            default:
                return Center;
        }
    }

    /// <summary>The world box around the whole shape.</summary>
    public readonly void GetBounds(out Vector3 min, out Vector3 max)
    {
        if (Kind == ShapeKind.Box)
        {
            var reach = Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y
                                                            + Vector3.Abs(AxisZ) * HalfExtents.Z;
            min = Center - reach;
            max = Center + reach;
            return;
        }

        var grow = new Vector3(Radius);
        min = Vector3.Min(P0, P1) - grow;
        max = Vector3.Max(P0, P1) + grow;
    }

    public readonly bool Contains(Vector3 point)
    {
        if (Kind == ShapeKind.Box)
        {
            var local = point - Center;
            return MathF.Abs(Vector3.Dot(local, AxisX)) <= HalfExtents.X
                   && MathF.Abs(Vector3.Dot(local, AxisY)) <= HalfExtents.Y
                   && MathF.Abs(Vector3.Dot(local, AxisZ)) <= HalfExtents.Z;
        }

        return Vector3.DistanceSquared(point, ClosestOnSegment(P0, P1, point)) <= Radius * Radius;
    }

    /// <summary>The point of the shape nearest to <paramref name="point"/>: the point itself when it is inside.</summary>
    public readonly Vector3 ClosestPoint(Vector3 point)
    {
        if (Kind == ShapeKind.Box)
        {
            var local = point - Center;
            return Center
                   + AxisX * Math.Clamp(Vector3.Dot(local, AxisX), -HalfExtents.X, HalfExtents.X)
                   + AxisY * Math.Clamp(Vector3.Dot(local, AxisY), -HalfExtents.Y, HalfExtents.Y)
                   + AxisZ * Math.Clamp(Vector3.Dot(local, AxisZ), -HalfExtents.Z, HalfExtents.Z);
        }

        var core = ClosestOnSegment(P0, P1, point);
        var away = point - core;
        float distance = away.Length();
        return distance <= Radius ? point : core + away * (Radius / distance);
    }

    public static Vector3 ClosestOnSegment(Vector3 a, Vector3 b, Vector3 point)
    {
        var ab = b - a;
        float lengthSquared = ab.LengthSquared();
        if (lengthSquared < 1e-20f)
        {
            return a;
        }

        float t = Math.Clamp(Vector3.Dot(point - a, ab) / lengthSquared, 0f, 1f);
        return a + ab * t;
    }
}
