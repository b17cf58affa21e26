/*
 * Counts by brute force the collider pairs that overlap and the rays that hit something. Frame
 * first rebuilds each collider's centre, axes, half size and world-aligned bounds into arrays
 * indexed like the world's own, then goes through the pairs, then the rays. Overlap, Reach and Ray
 * read those arrays, so they are right only once that first loop has run for the current
 * positions. A radius above zero marks a sphere; anything else is handled as a box.
 */
using System.Numerics;
using Vantor;

/// <summary>
/// The reference: every frame, each collider's shape from its transform, every pair tested for overlap (their
/// boxes first, then exactly: sphere and sphere, sphere and box by the box's nearest point, box and box by their
/// fifteen separating axes), and every ray tested against every collider for the nearest hit.
/// </summary>
internal sealed class PlainPhysics(MovingWorld world)
{
    /// <summary>
    /// Sized once from the world and refilled in place, so a frame allocates no arrays and the
    /// collider count must stay fixed.
    /// </summary>
    private readonly Vector3[] _centers = new Vector3[world.Transforms.Length];
    private readonly Vector3[] _axisX = new Vector3[world.Transforms.Length];
    private readonly Vector3[] _axisY = new Vector3[world.Transforms.Length];
    private readonly Vector3[] _axisZ = new Vector3[world.Transforms.Length];
    private readonly Vector3[] _half = new Vector3[world.Transforms.Length];
    private readonly Vector3[] _min = new Vector3[world.Transforms.Length];
    private readonly Vector3[] _max = new Vector3[world.Transforms.Length];

    public (int Hits, int Touching) Frame()
    {
        int count = _centers.Length;
        for (int i = 0; i < count; i++)
        {
            var transform = world.Transforms[i];
            var rotation = transform.Rotation;
            _centers[i] = transform.Position;
            _axisX[i] = Vector3.Transform(Vector3.UnitX, rotation);
            _axisY[i] = Vector3.Transform(Vector3.UnitY, rotation);
            _axisZ[i] = Vector3.Transform(Vector3.UnitZ, rotation);
            _half[i] = world.Sizes[i] * 0.5f;
            // A turned box reaches along each world axis by the sum of its axes' absolute
            // components times the half sizes: half sizes (1, 0.5, 0.5) turned 45 degrees about Z
            // reach about 1.06 in X and Y and 0.5 in Z.
            var reach = world.Radii[i] > 0f
                ? new Vector3(world.Radii[i])
                : Vector3.Abs(_axisX[i]) * _half[i].X + Vector3.Abs(_axisY[i]) * _half[i].Y + Vector3.Abs(_axisZ[i]) * _half[i].Z;
            _min[i] = _centers[i] - reach;
            _max[i] = _centers[i] + reach;
        }

        int touching = 0;
        for (int i = 0; i < count; i++)
        {
            // Starting at i + 1 tests each pair once and no collider against itself.
            for (int j = i + 1; j < count; j++)
            {
                if (_min[i].X <= _max[j].X && _max[i].X >= _min[j].X && _min[i].Y <= _max[j].Y && _max[i].Y >= _min[j].Y
                    && _min[i].Z <= _max[j].Z && _max[i].Z >= _min[j].Z && Overlap(i, j))
                {
                    touching++;
                }
            }
        }

        int hits = 0;
        for (int r = 0; r < world.RayOrigins.Length; r++)
        {
            // Each hit lowers the limit, so later colliders count only if they are as near or
            // nearer; a ray adds at most one to the hits.
            float nearest = MovingWorld.RayLength;
            bool hit = false;
            for (int i = 0; i < count; i++)
            {
                if (Ray(i, world.RayOrigins[r], world.RayDirections[r], nearest, out float distance))
                {
                    nearest = distance;
                    hit = true;
                }
            }

            if (hit)
            {
                hits++;
            }
        }

        return (hits, touching);
    }

    private bool IsSphere(int i) => world.Radii[i] > 0f;

    private bool Overlap(int i, int j)
    {
        if (IsSphere(i) && IsSphere(j))
        {
            float reach = world.Radii[i] + world.Radii[j];
            return Vector3.DistanceSquared(_centers[i], _centers[j]) <= reach * reach;
        }

        if (IsSphere(i) || IsSphere(j))
        {
            int sphere = IsSphere(i) ? i : j;
            int box = sphere == i ? j : i;
            var offset = _centers[sphere] - _centers[box];
            var local = new Vector3(Vector3.Dot(offset, _axisX[box]), Vector3.Dot(offset, _axisY[box]), Vector3.Dot(offset, _axisZ[box]));
            // In the box's own axes the nearest point is a plain clamp. With a half size of 0.5, a
            // centre at (0.9, 0, 0) clamps to (0.5, 0, 0), 0.4 away; a centre inside clamps to
            // itself, giving distance 0 and an overlap.
            var nearest = Vector3.Clamp(local, -_half[box], _half[box]);
            return Vector3.DistanceSquared(local, nearest) <= world.Radii[sphere] * world.Radii[sphere];
        }

        Span<Vector3> axes = stackalloc Vector3[15];
        axes[0] = _axisX[i];
        axes[1] = _axisY[i];
        axes[2] = _axisZ[i];
        axes[3] = _axisX[j];
        axes[4] = _axisY[j];
        axes[5] = _axisZ[j];
        int n = 6;
        for (int a = 0; a < 3; a++)
        {
            for (int b = 3; b < 6; b++)
            {
                var cross = Vector3.Cross(axes[a], axes[b]);
                // Parallel edges give a cross product near zero, which is no usable direction, so
                // it is left out and n ends between 6 and 15.
                if (cross.LengthSquared() > 1e-8f)
                {
                    axes[n++] = cross;
                }
            }
        }

        var between = _centers[j] - _centers[i];
        for (int k = 0; k < n; k++)
        {
            var axis = axes[k];
            // The axes need no normalising, since both sides scale with the axis length. One axis
            // with a gap proves the boxes apart.
            if (MathF.Abs(Vector3.Dot(between, axis)) > Reach(i, axis) + Reach(j, axis))
            {
                return false;
            }
        }

        return true;
    }

    private float Reach(int box, Vector3 axis) =>
        MathF.Abs(Vector3.Dot(_axisX[box], axis)) * _half[box].X + MathF.Abs(Vector3.Dot(_axisY[box], axis)) * _half[box].Y
        + MathF.Abs(Vector3.Dot(_axisZ[box], axis)) * _half[box].Z;

    // Where the ray enters the collider within `limit`; a ray that starts inside does not hit it.
    private bool Ray(int i, Vector3 origin, Vector3 direction, float limit, out float distance)
    {
        distance = 0f;
        if (IsSphere(i))
        {
            var m = origin - _centers[i];
            float b = Vector3.Dot(m, direction);
            float c = m.LengthSquared() - world.Radii[i] * world.Radii[i];
            // Rejects a start in or on the sphere, a centre behind the origin and a line that
            // misses. The direction must be of unit length: 5 units before a sphere of radius 1, b
            // is -5 and c is 24, so the distance is 4.
            if (c <= 0f || b > 0f || b * b - c < 0f)
            {
                return false;
            }

            distance = -b - MathF.Sqrt(b * b - c);
            return distance <= limit;
        }

        var offset = origin - _centers[i];
        float near = float.NegativeInfinity;
        float far = float.PositiveInfinity;
        bool inside = true;
        for (int k = 0; k < 3; k++)
        {
            var axis = k == 0 ? _axisX[i] : k == 1 ? _axisY[i] : _axisZ[i];
            float half = k == 0 ? _half[i].X : k == 1 ? _half[i].Y : _half[i].Z;
            float o = Vector3.Dot(offset, axis);
            float d = Vector3.Dot(direction, axis);
            inside &= MathF.Abs(o) <= half;
            // A ray parallel to this pair of faces never crosses them: it misses if it starts
            // outside them, otherwise they set no bound.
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
            // The ray is in the box where its spans between all three face pairs overlap, so the
            // latest entry and earliest exit are kept.
            near = Math.Max(near, Math.Min(t1, t2));
            far = Math.Min(far, Math.Max(t1, t2));
            if (near > far)
            {
                return false;
            }
        }

        distance = near;
        return !inside && near >= 0f && near <= limit;
    }
}
