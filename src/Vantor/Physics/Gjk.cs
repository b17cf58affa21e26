using System.Numerics;

namespace Vantor;

/// <summary>
/// The distance between the cores of two convex shapes and their closest points: in closed form for points and
/// segments, otherwise by Gilbert-Johnson-Keerthi (a simplex of points of the shapes' difference walks towards the
/// origin). It serves every pair of shapes, their overlap tests and the sweeps of box casts.
/// </summary>
internal static class Gjk
{
    private const int MaxIterations = 48;

    /// <summary>
    /// The distance between the core of <paramref name="a"/> moved by <paramref name="offsetA"/> and the core of
    /// <paramref name="b"/>, with the closest point of each; 0 when the cores overlap (the points are then not meaningful).
    /// </summary>
    public static float Distance(in ConvexShape a, Vector3 offsetA, in ConvexShape b, out Vector3 closestA, out Vector3 closestB)
    {
        // Points and segments meet in closed form, which stays exact for the (common) parallel capsules, whose
        // difference is flat and thin and leaves the simplex without volume.
        if (a.Kind != ShapeKind.Box && b.Kind != ShapeKind.Box)
        {
            ClosestOnSegments(a.P0 + offsetA, a.P1 + offsetA, b.P0, b.P1, out closestA, out closestB);
            float gap = Vector3.Distance(closestA, closestB);
            return gap < 1e-6f ? 0f : gap;
        }

        var simplex = default(Simplex);
        var direction = b.Center - (a.Center + offsetA);
        if (direction.LengthSquared() < 1e-12f)
        {
            direction = Vector3.UnitX;
        }

        simplex.Add(a.Support(-direction) + offsetA, b.Support(direction));
        var v = simplex.W0;
        float previous = v.LengthSquared();

        // Closer to the origin than rounding can tell apart, at the size of the difference: the cores touch.
        float touching = 1e-5f * v.Length() + 1e-7f;
        for (int iteration = 0; iteration < MaxIterations; iteration++)
        {
            float vv = v.LengthSquared();
            if (vv <= touching * touching)
            {
                v = Vector3.Zero;
                break;
            }

            var pointA = a.Support(-v) + offsetA;
            var pointB = b.Support(v);
            var w = pointA - pointB;
            touching = Math.Max(touching, 1e-5f * w.Length());

            // No support point gets closer to the origin than v by more than the tolerance: v is the closest point.
            if (vv - Vector3.Dot(v, w) <= 1e-5f * vv + 1e-12f || simplex.Has(w))
            {
                break;
            }

            var before = simplex;
            simplex.Add(pointA, pointB);
            var next = simplex.Reduce();
            if (simplex.Count == 4)
            {
                v = Vector3.Zero;
                break;
            }

            // Rounding can make a nearly flat simplex look worse than the one before: then the one before is the answer.
            float now = next.LengthSquared();
            if (now >= previous)
            {
                simplex = before;
                break;
            }

            v = next;
            previous = now;
        }

        simplex.Witnesses(out closestA, out closestB);
        float distance = v.Length();
        return distance <= touching ? 0f : distance;
    }

    /// <summary>The closest points of two segments (either may be a single point), computed in double precision.</summary>
    public static void ClosestOnSegments(Vector3 p1, Vector3 q1, Vector3 p2, Vector3 q2, out Vector3 onFirst, out Vector3 onSecond)
    {
        const double Small = 1e-18;
        var (d1x, d1y, d1z) = ((double)q1.X - p1.X, (double)q1.Y - p1.Y, (double)q1.Z - p1.Z);
        var (d2x, d2y, d2z) = ((double)q2.X - p2.X, (double)q2.Y - p2.Y, (double)q2.Z - p2.Z);
        var (rx, ry, rz) = ((double)p1.X - p2.X, (double)p1.Y - p2.Y, (double)p1.Z - p2.Z);
        double a = d1x * d1x + d1y * d1y + d1z * d1z;
        double e = d2x * d2x + d2y * d2y + d2z * d2z;
        double f = d2x * rx + d2y * ry + d2z * rz;
        double s, t;
        if (a <= Small && e <= Small)
        {
            (s, t) = (0, 0);
        }
        else if (a <= Small)
        {
            (s, t) = (0, Math.Clamp(f / e, 0, 1));
        }
        else
        {
            double c = d1x * rx + d1y * ry + d1z * rz;
            if (e <= Small)
            {
                (s, t) = (Math.Clamp(-c / a, 0, 1), 0);
            }
            else
            {
                double b = d1x * d2x + d1y * d2y + d1z * d2z;
                double denominator = a * e - b * b;
                s = denominator > Small * a * e ? Math.Clamp((b * f - c * e) / denominator, 0, 1) : 0;
                t = (b * s + f) / e;
                if (t < 0)
                {
                    (s, t) = (Math.Clamp(-c / a, 0, 1), 0);
                }
                else if (t > 1)
                {
                    (s, t) = (Math.Clamp((b - c) / a, 0, 1), 1);
                }
            }
        }

        onFirst = new Vector3((float)(p1.X + d1x * s), (float)(p1.Y + d1y * s), (float)(p1.Z + d1z * s));
        onSecond = new Vector3((float)(p2.X + d2x * t), (float)(p2.Y + d2y * t), (float)(p2.Z + d2z * t));
    }

    /// <summary>Up to four points of the difference A - B with the points of A and B they came from, and their weights.</summary>
    private struct Simplex
    {
        public Vector3 W0, W1, W2, W3;
        public Vector3 A0, A1, A2, A3;
        public Vector3 B0, B1, B2, B3;
        public float L0, L1, L2, L3;
        public int Count;

        public void Add(Vector3 a, Vector3 b)
        {
            var w = a - b;
            switch (Count)
            {
                case 0:
                    (W0, A0, B0, L0) = (w, a, b, 1f);
                    break;
                case 1:
                    (W1, A1, B1) = (w, a, b);
                    break;
                case 2:
                    (W2, A2, B2) = (w, a, b);
                    break;
                default:
                    (W3, A3, B3) = (w, a, b);
                    break;
            }

            Count++;
        }

        public readonly bool Has(Vector3 w)
        {
            const float Same = 1e-12f;
            return Vector3.DistanceSquared(W0, w) < Same
                   || (Count > 1 && Vector3.DistanceSquared(W1, w) < Same)
                   || (Count > 2 && Vector3.DistanceSquared(W2, w) < Same)
                   || (Count > 3 && Vector3.DistanceSquared(W3, w) < Same);
        }

        /// <summary>Keeps the smallest part of the simplex that holds its point closest to the origin; returns that point.</summary>
        public Vector3 Reduce()
        {
            switch (Count)
            {
                case 2:
                    return ReduceSegment();
                case 3:
                    return ReduceTriangle();
                case 4:
                    return ReduceTetrahedron();
                default:
                    L0 = 1f;
                    return W0;
            }
        }

        public readonly void Witnesses(out Vector3 a, out Vector3 b)
        {
            a = A0 * L0;
            b = B0 * L0;
            if (Count > 1)
            {
                a += A1 * L1;
                b += B1 * L1;
            }

            if (Count > 2)
            {
                a += A2 * L2;
                b += B2 * L2;
            }

            if (Count > 3)
            {
                a += A3 * L3;
                b += B3 * L3;
            }
        }

        private Vector3 ReduceSegment()
        {
            var edge = W1 - W0;
            float lengthSquared = edge.LengthSquared();
            float t = lengthSquared < 1e-20f ? 0f : Math.Clamp(-Vector3.Dot(W0, edge) / lengthSquared, 0f, 1f);
            if (t <= 0f)
            {
                Keep(0);
                return W0;
            }

            if (t >= 1f)
            {
                Keep(1);
                return W0;
            }

            L0 = 1f - t;
            L1 = t;
            return W0 + edge * t;
        }

        private Vector3 ReduceTriangle()
        {
            ClosestOnTriangle(W0, W1, W2, out float u, out float v, out float w);
            return Apply3(0, 1, 2, u, v, w);
        }

        private Vector3 ReduceTetrahedron()
        {
            // The origin is inside unless a face's plane puts it on the other side from the fourth point.
            bool found = false;
            float best = float.MaxValue;
            int bi = 0, bj = 0, bk = 0;
            float bu = 0f, bv = 0f, bw = 0f;
            ReadOnlySpan<int> faces = [0, 1, 2, 3, 0, 2, 3, 1, 0, 3, 1, 2, 1, 3, 2, 0];
            for (int f = 0; f < 16; f += 4)
            {
                int i = faces[f], j = faces[f + 1], k = faces[f + 2], opposite = faces[f + 3];
                var p0 = Get(i);
                var p1 = Get(j);
                var p2 = Get(k);
                var normal = Vector3.Cross(p1 - p0, p2 - p0);
                float side = Vector3.Dot(-p0, normal);
                var toOpposite = Get(opposite) - p0;
                float other = Vector3.Dot(toOpposite, normal);

                // A (nearly) flat tetrahedron has no inside: every face is a candidate.
                bool flat = MathF.Abs(other) <= 1e-5f * normal.Length() * toOpposite.Length();
                if (!flat && side * other > 0f)
                {
                    continue;
                }

                ClosestOnTriangle(p0, p1, p2, out float u, out float v, out float w);
                float distance = (p0 * u + p1 * v + p2 * w).LengthSquared();
                if (distance < best)
                {
                    (found, best, bi, bj, bk, bu, bv, bw) = (true, distance, i, j, k, u, v, w);
                }
            }

            if (!found)
            {
                L0 = L1 = L2 = L3 = 0.25f;
                return Vector3.Zero;
            }

            return Apply3(bi, bj, bk, bu, bv, bw);
        }

        // Keeps the points with a weight above zero, in order.
        private Vector3 Apply3(int i, int j, int k, float u, float v, float w)
        {
            var (wi, ai, bi) = (Get(i), GetA(i), GetB(i));
            var (wj, aj, bj) = (Get(j), GetA(j), GetB(j));
            var (wk, ak, bk) = (Get(k), GetA(k), GetB(k));
            Count = 0;
            if (u > 0f)
            {
                Put(wi, ai, bi, u);
            }

            if (v > 0f)
            {
                Put(wj, aj, bj, v);
            }

            if (w > 0f)
            {
                Put(wk, ak, bk, w);
            }

            if (Count == 0)
            {
                Put(wi, ai, bi, 1f);
            }

            return wi * u + wj * v + wk * w;
        }

        private void Put(Vector3 w, Vector3 a, Vector3 b, float weight)
        {
            switch (Count)
            {
                case 0:
                    (W0, A0, B0, L0) = (w, a, b, weight);
                    break;
                case 1:
                    (W1, A1, B1, L1) = (w, a, b, weight);
                    break;
                default:
                    (W2, A2, B2, L2) = (w, a, b, weight);
                    break;
            }

            Count++;
        }

        private void Keep(int index)
        {
            var (w, a, b) = (Get(index), GetA(index), GetB(index));
            Count = 0;
            Put(w, a, b, 1f);
        }

        private readonly Vector3 Get(int index) => index switch { 0 => W0, 1 => W1, 2 => W2, _ => W3 };

        private readonly Vector3 GetA(int index) => index switch { 0 => A0, 1 => A1, 2 => A2, _ => A3 };

        private readonly Vector3 GetB(int index) => index switch { 0 => B0, 1 => B1, 2 => B2, _ => B3 };

        // The point of triangle abc closest to the origin, as weights of its corners (Voronoi regions of the triangle).
        private static void ClosestOnTriangle(Vector3 a, Vector3 b, Vector3 c, out float u, out float v, out float w)
        {
            var ab = b - a;
            var ac = c - a;
            var ap = -a;
            float d1 = Vector3.Dot(ab, ap);
            float d2 = Vector3.Dot(ac, ap);
            if (d1 <= 0f && d2 <= 0f)
            {
                (u, v, w) = (1f, 0f, 0f);
                return;
            }

            var bp = -b;
            float d3 = Vector3.Dot(ab, bp);
            float d4 = Vector3.Dot(ac, bp);
            if (d3 >= 0f && d4 <= d3)
            {
                (u, v, w) = (0f, 1f, 0f);
                return;
            }

            float vc = d1 * d4 - d3 * d2;
            if (vc <= 0f && d1 >= 0f && d3 <= 0f)
            {
                float t = d1 / (d1 - d3);
                (u, v, w) = (1f - t, t, 0f);
                return;
            }

            var cp = -c;
            float d5 = Vector3.Dot(ab, cp);
            float d6 = Vector3.Dot(ac, cp);
            if (d6 >= 0f && d5 <= d6)
            {
                (u, v, w) = (0f, 0f, 1f);
                return;
            }

            float vb = d5 * d2 - d1 * d6;
            if (vb <= 0f && d2 >= 0f && d6 <= 0f)
            {
                float t = d2 / (d2 - d6);
                (u, v, w) = (1f - t, 0f, t);
                return;
            }

            float va = d3 * d6 - d5 * d4;
            if (va <= 0f && d4 - d3 >= 0f && d5 - d6 >= 0f)
            {
                float t = (d4 - d3) / (d4 - d3 + (d5 - d6));
                (u, v, w) = (0f, 1f - t, t);
                return;
            }

            float sum = va + vb + vc;
            if (MathF.Abs(sum) < 1e-30f)
            {
                // A degenerate triangle: its nearest corner.
                (u, v, w) = (1f, 0f, 0f);
                return;
            }

            float denominator = 1f / sum;
            v = vb * denominator;
            w = vc * denominator;
            u = 1f - v - w;
        }
    }
}
