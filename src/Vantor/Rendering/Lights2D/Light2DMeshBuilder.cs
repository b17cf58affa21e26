using System.Numerics;

namespace Vantor;

/// <summary>
/// Builds a 2D light's mesh from its outline: the polygon's inside triangulated by ear clipping (vertex alpha 1), and
/// a ring of the falloff width around it whose outer vertices have alpha 0, so the light fades out across it. An
/// outline of fewer than three distinct points, or without area, gives an empty mesh.
/// </summary>
internal static class Light2DMeshBuilder
{
    private const float Epsilon = 1e-6f;

    public static void Build(Mesh mesh, ReadOnlySpan<Vector3> path, float falloff)
    {
        var points = Distinct(path);
        int n = points.Count;
        float area = n >= 3 ? SignedArea(points) : 0f;
        mesh.Clear();
        if (MathF.Abs(area) < Epsilon)
        {
            return;
        }

        // The mesh is built from the outline counter-clockwise.
        if (area < 0f)
        {
            points.Reverse();
        }

        bool ring = falloff > 0f;
        var vertices = new Vector3[ring ? n * 2 : n];
        var colors = new Color32[vertices.Length];
        for (int i = 0; i < n; i++)
        {
            vertices[i] = new Vector3(points[i], 0f);
            colors[i] = new Color32(255, 255, 255, 255);
        }

        var triangles = new List<int>(((n - 2) * 3) + (ring ? n * 6 : 0));
        Triangulate(points, triangles);
        if (ring)
        {
            for (int i = 0; i < n; i++)
            {
                vertices[n + i] = new Vector3(points[i] + (Outward(points, i) * falloff), 0f);
                colors[n + i] = new Color32(255, 255, 255, 0);
                int next = (i + 1) % n;
                triangles.Add(i);
                triangles.Add(n + i);
                triangles.Add(n + next);
                triangles.Add(i);
                triangles.Add(n + next);
                triangles.Add(next);
            }
        }

        mesh.Vertices = vertices;
        mesh.Colors32 = colors;
        mesh.Triangles = [.. triangles];
        mesh.RecalculateBounds();
    }

    private static List<Vector2> Distinct(ReadOnlySpan<Vector3> path)
    {
        var points = new List<Vector2>(path.Length);
        foreach (var point in path)
        {
            var flat = new Vector2(point.X, point.Y);
            if (points.Count == 0 || Vector2.DistanceSquared(points[^1], flat) > Epsilon * Epsilon)
            {
                points.Add(flat);
            }
        }

        while (points.Count > 1 && Vector2.DistanceSquared(points[0], points[^1]) <= Epsilon * Epsilon)
        {
            points.RemoveAt(points.Count - 1);
        }

        return points;
    }

    private static float SignedArea(List<Vector2> points)
    {
        float twice = 0f;
        for (int i = 0; i < points.Count; i++)
        {
            var a = points[i];
            var b = points[(i + 1) % points.Count];
            twice += (a.X * b.Y) - (b.X * a.Y);
        }

        return twice * 0.5f;
    }

    private static float Cross(Vector2 a, Vector2 b, Vector2 c) => ((b.X - a.X) * (c.Y - a.Y)) - ((b.Y - a.Y) * (c.X - a.X));

    // Ear clipping of a counter-clockwise polygon; a remainder without an ear (a self-crossing outline) is fanned.
    private static void Triangulate(List<Vector2> points, List<int> triangles)
    {
        var left = new List<int>(points.Count);
        for (int i = 0; i < points.Count; i++)
        {
            left.Add(i);
        }

        int guard = points.Count * points.Count;
        int at = 0;
        while (left.Count > 3 && guard-- > 0)
        {
            int count = left.Count;
            int prev = left[(at + count - 1) % count];
            int current = left[at % count];
            int next = left[(at + 1) % count];
            if (IsEar(points, left, prev, current, next))
            {
                triangles.Add(prev);
                triangles.Add(current);
                triangles.Add(next);
                left.RemoveAt(at % count);
                at = Math.Max(0, (at % count) - 1);
            }
            else
            {
                at = (at + 1) % count;
            }
        }

        for (int i = 1; i + 1 < left.Count; i++)
        {
            triangles.Add(left[0]);
            triangles.Add(left[i]);
            triangles.Add(left[i + 1]);
        }
    }

    private static bool IsEar(List<Vector2> points, List<int> left, int prev, int current, int next)
    {
        var a = points[prev];
        var b = points[current];
        var c = points[next];
        if (Cross(a, b, c) <= Epsilon)
        {
            return false;
        }

        foreach (int index in left)
        {
            if (index == prev || index == current || index == next)
            {
                continue;
            }

            var p = points[index];
            if (Cross(a, b, p) >= 0f && Cross(b, c, p) >= 0f && Cross(c, a, p) >= 0f)
            {
                return false;
            }
        }

        return true;
    }

    // The direction a counter-clockwise outline's vertex moves out along: the mitre of its two edges' outward
    // normals, long enough that both edges move out by one unit, but at most three (sharp corners).
    private static Vector2 Outward(List<Vector2> points, int i)
    {
        int n = points.Count;
        var previous = EdgeNormal(points[(i + n - 1) % n], points[i]);
        var next = EdgeNormal(points[i], points[(i + 1) % n]);
        var sum = previous + next;
        if (sum.LengthSquared() < Epsilon)
        {
            return next;
        }

        var mitre = Vector2.Normalize(sum);
        float along = Vector2.Dot(mitre, next);
        return mitre * MathF.Min(3f, 1f / MathF.Max(along, 1f / 3f));
    }

    private static Vector2 EdgeNormal(Vector2 from, Vector2 to)
    {
        var edge = to - from;
        var normal = new Vector2(edge.Y, -edge.X);
        return normal.LengthSquared() < Epsilon * Epsilon ? Vector2.Zero : Vector2.Normalize(normal);
    }
}
