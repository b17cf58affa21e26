using System.Numerics;

namespace Vantor.Tweening;

/// <summary>
/// A uniform Catmull-Rom curve through way points (the end points repeated as outer control points), measured by
/// arc length: a table of chord lengths, so a point can be found by the distance along the curve and equal distances
/// take equal times. The speed along the parameter changes a lot within a segment (several times over next to a
/// doubled end point), so each resolution step is measured with <see cref="ChordsPerStep"/> chords: with resolution 10
/// the speed along the curve stays within about 1 % of uniform.
/// </summary>
internal sealed class CatmullRomCurve
{
    public const int ChordsPerStep = 8;

    private Vector3[] _control = [];
    private float[] _lengths = [];
    private int _wayPointCount;
    private int _resolution;

    public float Length { get; private set; }

    public int WayPointCount => _wayPointCount;

    public void Build(ReadOnlySpan<Vector3> wayPoints, int resolution)
    {
        _wayPointCount = wayPoints.Length;
        _resolution = Math.Max(1, resolution) * ChordsPerStep;
        int controlCount = _wayPointCount + 2;
        if (_control.Length < controlCount)
        {
            _control = new Vector3[controlCount];
        }

        if (_wayPointCount == 0)
        {
            Length = 0f;
            return;
        }

        wayPoints.CopyTo(_control.AsSpan(1));
        _control[0] = wayPoints[0];
        _control[_wayPointCount + 1] = wayPoints[^1];

        int samples = Math.Max(0, _wayPointCount - 1) * _resolution + 1;
        if (_lengths.Length < samples)
        {
            _lengths = new float[samples];
        }

        _lengths[0] = 0f;
        var previous = wayPoints[0];
        double total = 0;
        for (int k = 1; k < samples; k++)
        {
            var point = Evaluate((k - 1) / _resolution, (float)((k - 1) % _resolution + 1) / _resolution);
            total += Vector3.Distance(previous, point);
            _lengths[k] = (float)total;
            previous = point;
        }

        Length = (float)total;
    }

    /// <summary>Distance along the curve from the first way point to way point <paramref name="index"/>.</summary>
    public float LengthAtWayPoint(int index) => _lengths[index * _resolution];

    public Vector3 PointAtLength(float distance)
    {
        int hint = -1;
        return PointAtLength(distance, ref hint);
    }

    /// <summary>
    /// The point at <paramref name="distance"/> along the curve. <paramref name="hint"/> is the table entry the last
    /// call of the same caller found (-1 for none): a frame's move is short, so the entry is looked for next to it
    /// first, and the table is searched only when it is not there.
    /// </summary>
    public Vector3 PointAtLength(float distance, ref int hint)
    {
        if (_wayPointCount <= 1)
        {
            return _wayPointCount == 0 ? Vector3.Zero : _control[1];
        }

        int last = (_wayPointCount - 1) * _resolution;
        if (distance <= 0f)
        {
            hint = 0;
            return _control[1];
        }

        if (distance >= Length)
        {
            hint = last - 1;
            return _control[_wayPointCount];
        }

        int low = Entry(distance, hint, last);
        hint = low;
        float chord = _lengths[low + 1] - _lengths[low];
        float along = chord > 0f ? (distance - _lengths[low]) / chord : 0f;
        int segment = low / _resolution;
        float u = (low % _resolution + along) / _resolution;
        return Evaluate(segment, u);
    }

    /// <summary>The last table entry not beyond <paramref name="distance"/> (below <paramref name="last"/>).</summary>
    private int Entry(float distance, int hint, int last)
    {
        if (hint >= 0 && hint < last && _lengths[hint] <= distance)
        {
            for (int probe = hint; probe < last && probe < hint + 4; probe++)
            {
                if (_lengths[probe + 1] > distance)
                {
                    return probe;
                }
            }
        }

        int low = 0;
        int high = last;
        while (high - low > 1)
        {
            int middle = (low + high) >> 1;
            if (_lengths[middle] <= distance)
            {
                low = middle;
            }
            else
            {
                high = middle;
            }
        }

        return low;
    }

    /// <summary>The point at <paramref name="u"/> (0..1) of segment <paramref name="segment"/> (from way point segment to segment + 1).</summary>
    private Vector3 Evaluate(int segment, float u)
    {
        var a = _control[segment];
        var b = _control[segment + 1];
        var c = _control[segment + 2];
        var d = _control[segment + 3];
        float u2 = u * u;
        float u3 = u2 * u;
        return 0.5f * ((-a + 3f * b - 3f * c + d) * u3 + (2f * a - 5f * b + 4f * c - d) * u2 + (c - a) * u + 2f * b);
    }
}
