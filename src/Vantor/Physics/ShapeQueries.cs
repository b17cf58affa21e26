using System.Numerics;

namespace Vantor;

/// <summary>
/// The narrow phase: rays against one shape (exact, per shape kind), overlap of two shapes (two boxes by their
/// separating axes, any other pair through <see cref="Gjk"/>) and the sweep of one shape along a direction against
/// another (through <see cref="Gjk"/>). A ray or a sweep that starts inside
/// or overlapping a shape does not hit it.
/// </summary>
internal static class ShapeQueries
{
    private const int MaxSweepSteps = 48;

    /// <summary>Where the ray from <paramref name="origin"/> along the unit <paramref name="direction"/> enters the shape within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(in ConvexShape shape, Vector3 origin, Vector3 direction, float maxDistance,
        out float distance, out Vector3 normal)
    {
        bool hit = shape.Kind switch
        {
            ShapeKind.Box => RaycastBox(shape, origin, direction, out distance, out normal),
            ShapeKind.Sphere => RaycastSphere(shape.Center, shape.Radius, origin, direction, out distance, out normal),
            _ => RaycastCapsule(shape, origin, direction, out distance, out normal),
        };
        return hit && distance <= maxDistance;
    }

    /// <summary>Whether the two shapes share a point.</summary>
    public static bool Overlap(in ConvexShape a, in ConvexShape b)
    {
        float reach = a.Radius + b.Radius;
        if (a.Kind == ShapeKind.Sphere && b.Kind == ShapeKind.Sphere)
        {
            return Vector3.DistanceSquared(a.Center, b.Center) <= reach * reach;
        }

        if (reach == 0f && a.Kind == ShapeKind.Box && b.Kind == ShapeKind.Box)
        {
            return BoxesOverlap(a, b);
        }

        return Gjk.Distance(a, Vector3.Zero, b, out _, out _) <= reach;
    }

    /// <summary>
    /// Two boxes share a point unless one of the fifteen axes of a box pair separates them. Exact where the distance
    /// search rounds: two boxes face to face share a flat face of their difference, on which that search can stop a
    /// hair outside an overlap.
    /// </summary>
    private static bool BoxesOverlap(in ConvexShape a, in ConvexShape b)
    {
        // Parallel edges make a cross axis of length zero; the small term keeps rounding from calling that a gap.
        const float Parallel = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        ReadOnlySpan<Vector3> axesA = [a.AxisX, a.AxisY, a.AxisZ];
        ReadOnlySpan<Vector3> axesB = [b.AxisX, b.AxisY, b.AxisZ];
        var between = b.Center - a.Center;
        var t = new Vector3(Vector3.Dot(between, a.AxisX), Vector3.Dot(between, a.AxisY), Vector3.Dot(between, a.AxisZ));
        var ea = a.HalfExtents;
        var eb = b.HalfExtents;
        for (int i = 0; i < 3; i++)
        {
            for (int j = 0; j < 3; j++)
            {
                r[i * 3 + j] = Vector3.Dot(axesA[i], axesB[j]);
                abs[i * 3 + j] = Math.Abs(r[i * 3 + j]) + Parallel;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            float rb = eb.X * abs[i * 3] + eb.Y * abs[i * 3 + 1] + eb.Z * abs[i * 3 + 2];
            if (Math.Abs(t[i]) > ea[i] + rb)
            {
                return false;
            }
        }

        for (int j = 0; j < 3; j++)
        {
            float ra = ea.X * abs[j] + ea.Y * abs[3 + j] + ea.Z * abs[6 + j];
            float d = t.X * r[j] + t.Y * r[3 + j] + t.Z * r[6 + j];
            if (Math.Abs(d) > ra + eb[j])
            {
                return false;
            }
        }

        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = ea[i1] * abs[i2 * 3 + j] + ea[i2] * abs[i1 * 3 + j];
                float rb = eb[j1] * abs[i * 3 + j2] + eb[j2] * abs[i * 3 + j1];
                float d = t[i2] * r[i1 * 3 + j] - t[i1] * r[i2 * 3 + j];
                if (Math.Abs(d) > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }

    /// <summary>
    /// Moves <paramref name="moving"/> along the unit <paramref name="direction"/> until it touches
    /// <paramref name="target"/> (conservative advancement: each step moves by the gap over the closing speed, so it
    /// never passes through); the distance moved, the contact point on the target and its surface normal there.
    /// </summary>
    public static bool Sweep(in ConvexShape moving, Vector3 direction, float maxDistance, in ConvexShape target,
        out float distance, out Vector3 point, out Vector3 normal)
    {
        float reach = moving.Radius + target.Radius;
        float travelled = 0f;
        var lastNormal = -direction;
        for (int step = 0; step < MaxSweepSteps; step++)
        {
            float gap = Gjk.Distance(moving, direction * travelled, target, out var onMoving, out var onTarget) - reach;
            if (step == 0 && gap <= 0f)
            {
                break;
            }

            var between = onMoving - onTarget;
            float length = between.Length();
            if (length > 1e-4f)
            {
                lastNormal = between / length;
            }

            if (gap <= 1e-4f)
            {
                distance = travelled;
                normal = lastNormal;
                point = onTarget + lastNormal * target.Radius;
                return true;
            }

            float closing = -Vector3.Dot(direction, lastNormal);
            if (closing <= 1e-7f)
            {
                break;
            }

            travelled += gap / closing;
            if (travelled > maxDistance)
            {
                break;
            }
        }

        distance = 0f;
        point = default;
        normal = default;
        return false;
    }

    private static bool RaycastSphere(Vector3 center, float radius, Vector3 origin, Vector3 direction,
        out float distance, out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var m = origin - center;
        float b = Vector3.Dot(m, direction);
        float c = m.LengthSquared() - radius * radius;
        if (c <= 0f || b > 0f)
        {
            return false;
        }

        float discriminant = b * b - c;
        if (discriminant < 0f)
        {
            return false;
        }

        distance = -b - MathF.Sqrt(discriminant);
        normal = Vector3.Normalize(origin + direction * distance - center);
        return true;
    }

    private static bool RaycastBox(in ConvexShape box, Vector3 origin, Vector3 direction, out float distance,
        out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var offset = origin - box.Center;
        float near = float.NegativeInfinity;
        float far = float.PositiveInfinity;
        var entryAxis = Vector3.Zero;
        bool inside = true;
        for (int axis = 0; axis < 3; axis++)
        {
            var unit = axis == 0 ? box.AxisX : axis == 1 ? box.AxisY : box.AxisZ;
            float half = axis == 0 ? box.HalfExtents.X : axis == 1 ? box.HalfExtents.Y : box.HalfExtents.Z;
            float o = Vector3.Dot(offset, unit);
            float d = Vector3.Dot(direction, unit);
            inside &= MathF.Abs(o) <= half;
            if (MathF.Abs(d) < 1e-12f)
            {
                if (MathF.Abs(o) > half)
                {
                    return false;
                }

                continue;
            }

            float t1 = (-half - o) / d;
            float t2 = (half - o) / d;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            if (t1 > near)
            {
                near = t1;
                entryAxis = d > 0f ? -unit : unit;
            }

            far = Math.Min(far, t2);
            if (near > far)
            {
                return false;
            }
        }

        if (inside || near < 0f)
        {
            return false;
        }

        distance = near;
        normal = entryAxis;
        return true;
    }

    private static bool RaycastCapsule(in ConvexShape capsule, Vector3 origin, Vector3 direction, out float distance,
        out Vector3 normal)
    {
        distance = 0f;
        normal = default;
        var p0 = capsule.P0;
        var p1 = capsule.P1;
        float radius = capsule.Radius;
        if (capsule.Contains(origin))
        {
            return false;
        }

        float best = float.PositiveInfinity;
        var axis = p1 - p0;
        float axisSquared = axis.LengthSquared();
        if (axisSquared > 1e-12f)
        {
            // The side of the cylinder between the two ends.
            var oa = origin - p0;
            float axisDir = Vector3.Dot(axis, direction);
            float axisOrigin = Vector3.Dot(axis, oa);
            float a = axisSquared - axisDir * axisDir;
            float b = axisSquared * Vector3.Dot(direction, oa) - axisOrigin * axisDir;
            float c = axisSquared * oa.LengthSquared() - axisOrigin * axisOrigin - radius * radius * axisSquared;
            float h = b * b - a * c;
            if (a > 1e-9f * axisSquared && h >= 0f)
            {
                float t = (-b - MathF.Sqrt(h)) / a;
                float along = axisOrigin + t * axisDir;
                if (t >= 0f && along > 0f && along < axisSquared)
                {
                    best = t;
                }
            }
        }

        // The two end spheres.
        if (RaycastSphere(p0, radius, origin, direction, out float t0, out _) && t0 < best)
        {
            best = t0;
        }

        if (RaycastSphere(p1, radius, origin, direction, out float t1, out _) && t1 < best)
        {
            best = t1;
        }

        if (float.IsPositiveInfinity(best))
        {
            return false;
        }

        distance = best;
        var point = origin + direction * best;
        var toSurface = point - ConvexShape.ClosestOnSegment(p0, p1, point);
        normal = toSurface.LengthSquared() > 0f ? Vector3.Normalize(toSurface) : -direction;
        return true;
    }
}
