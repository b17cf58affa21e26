using System.Numerics;
using Vantor;

/// <summary>
/// Samples the uniform Catmull-Rom curve through way points (the end points repeated as outer control points) and
/// splits the samples into one list per segment, for drawing a path and measuring its segments.
/// </summary>
public class CatmullRom
{
    private const float MinimumSpacing = 0.2f;

    /// <summary>The last split: one list of samples per segment, reused by every split.</summary>
    public List<List<Vector3>> Nodes = new();

    /// <summary>
    /// Splits the curve through <paramref name="wayPoints"/>, sampled <paramref name="amountRadio"/> times per segment,
    /// into one list per segment, each ending at the sample nearest its end way point; samples closer than 0.2 to the
    /// last one kept are dropped. Empty (and <see cref="Nodes"/> emptied) for fewer than two points or no samples.
    /// </summary>
    public List<List<Vector3>> SplitWayPoints(Vector3[]? wayPoints, int amountRadio)
    {
        Nodes.Clear();
        if (wayPoints is null || amountRadio == 0 || wayPoints.Length < 2)
        {
            return Nodes;
        }

        var samples = GetWayPoints(wayPoints, amountRadio);
        if (samples.Count == 0)
        {
            return Nodes;
        }

        int cursor = 0;
        for (int target = 1; target < wayPoints.Length; target++)
        {
            var segment = new List<Vector3>();
            var lastKept = new Vector3(-1f, -11f, -1111f);
            float previous = float.PositiveInfinity;
            for (int k = cursor; k < samples.Count; k++)
            {
                float distance = Vector3.Distance(samples[k], wayPoints[target]);
                if (distance >= previous)
                {
                    // The samples begin to move away from the target: the next segment starts here.
                    cursor = k;
                    break;
                }

                previous = distance;
                if (Vector3.Distance(samples[k], lastKept) > MinimumSpacing)
                {
                    segment.Add(samples[k]);
                    lastKept = samples[k];
                }
            }

            Nodes.Add(segment);
        }

        return Nodes;
    }

    /// <summary>
    /// The curve through <paramref name="points"/> sampled at t = 0, 1/total, ... 1 with total =
    /// <paramref name="amountRadio"/> × (n − 1): total + 1 samples, the first on point 0 and the last on the last point.
    /// </summary>
    public static List<Vector3> GetWayPoints(Vector3[]? points, int amountRadio)
    {
        if (points is null || points.Length < 2)
        {
            EngineLog.Log("points is empty!");
            return new List<Vector3>();
        }

        var control = PathControlPointGenerator(points);
        int total = amountRadio * (points.Length - 1);
        var samples = new List<Vector3>(Math.Max(0, total + 1));
        for (int k = 0; k <= total; k++)
        {
            samples.Add(Interp(control, (float)k / total));
        }

        return samples;
    }

    /// <summary>The control points of a path: its points with the first repeated in front and the last at the end.</summary>
    public static Vector3[] PathControlPointGenerator(Vector3[] path)
    {
        ArgumentNullException.ThrowIfNull(path);
        var control = new Vector3[path.Length + 2];
        path.CopyTo(control, 1);
        if (path.Length > 0)
        {
            control[0] = path[0];
            control[^1] = path[^1];
        }

        return control;
    }

    /// <summary>The point at <paramref name="t"/> (0..1) of the curve through control points <paramref name="pts"/> (at least 4).</summary>
    public static Vector3 Interp(Vector3[] pts, float t)
    {
        ArgumentNullException.ThrowIfNull(pts);
        int sections = pts.Length - 3;
        if (sections < 1)
        {
            throw new ArgumentException("a Catmull-Rom curve needs at least 4 control points", nameof(pts));
        }

        int i = Math.Clamp((int)MathF.Floor(t * sections), 0, sections - 1);
        float u = t * sections - i;
        var a = pts[i];
        var b = pts[i + 1];
        var c = pts[i + 2];
        var d = pts[i + 3];
        return 0.5f * ((-a + 3f * b - 3f * c + d) * (u * u * u) + (2f * a - 5f * b + 4f * c - d) * (u * u) + (c - a) * u + 2f * b);
    }
}
