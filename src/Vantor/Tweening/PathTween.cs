using System.Numerics;

namespace Vantor.Tweening;

/// <summary>
/// Moves a transform's local position along a Catmull-Rom curve through way points, at uniform speed along the curve
/// (the eased progress is the share of the curve's length). Way point 0 is where the transform is when the tween first
/// moves; the given points follow, except that a first point equal to that start stands for way point 0 itself, so
/// a path that starts where the object already is keeps the points' own indices.
/// Every way point that a move passes is reported, one report each, in passing order (forward or backward), during
/// plays and go-tos alike, before the moving call returns; the transform is already at its new place then. A way point
/// exactly at the new position counts as passed (leaving it again does not); the first move reports way point 0. A
/// go-to made inside a report starts from that way point.
/// </summary>
public sealed class PathTween : Tween
{
    private readonly CatmullRomCurve _curve = new();
    private Transform? _transform;
    private Vector3[] _points = [];
    private int _pointCount;
    private Vector3[] _wayPoints = [];
    private float _lastDistance;

    // Table entries found by the last position and look-ahead searches, where the next ones start looking.
    private int _pointHint = -1;
    private int _aheadHint = -1;

    // The first way point beyond the last distance, kept from move to move.
    private int _ahead;
    private Action<int>? _onWayPoint;

    /// <summary>The share of the path within which a way point ahead of the position counts as reached.</summary>
    private const float ReachedShare = 1e-5f;

    public PathMode Mode { get; private set; }

    public int Resolution { get; private set; }

    /// <summary>How far ahead, as a share of the path, an oriented target looks; negative when it is not oriented.</summary>
    public float LookAhead { get; private set; } = -1f;

    /// <summary>Way points of the curve, way point 0 included; 0 until the tween first moves.</summary>
    public int WayPointCount => _curve.WayPointCount;

    /// <summary>The curve's length; 0 until the tween first moves.</summary>
    public float PathLength => _curve.Length;

    /// <summary>Turns the target to look along the path, <paramref name="lookAhead"/> (a share of the path, above 0) ahead.</summary>
    public PathTween SetLookAhead(float lookAhead)
    {
        LookAhead = lookAhead > 0f ? Math.Min(lookAhead, 1f) : -1f;
        return this;
    }

    /// <summary>Called with the index of each way point the tween passes.</summary>
    public PathTween OnWayPoint(Action<int>? action)
    {
        _onWayPoint = action;
        return this;
    }

    internal void Setup(Transform transform, ReadOnlySpan<Vector3> points, PathMode mode, int resolution)
    {
        _transform = transform;
        Mode = mode;
        Resolution = Math.Max(1, resolution);
        _pointCount = points.Length;
        if (_points.Length < points.Length)
        {
            _points = new Vector3[points.Length];
        }

        points.CopyTo(_points);
    }

    internal override void Reset()
    {
        base.Reset();
        _transform = null;
        _pointCount = 0;
        _onWayPoint = null;
        LookAhead = -1f;
        _curve.Build([], 1);
    }

    private protected override void Startup()
    {
        var start = EngineObject.IsAlive(_transform) ? _transform.LocalPosition : Vector3.Zero;
        bool startIsFirst = _pointCount > 0 && Vector3.DistanceSquared(start, _points[0]) < 1e-10f;
        int count = startIsFirst ? _pointCount : _pointCount + 1;
        if (_wayPoints.Length < count)
        {
            _wayPoints = new Vector3[count];
        }

        _wayPoints[0] = start;
        _points.AsSpan(startIsFirst ? 1 : 0, startIsFirst ? _pointCount - 1 : _pointCount).CopyTo(_wayPoints.AsSpan(1));
        _curve.Build(_wayPoints.AsSpan(0, count), Resolution);
        _lastDistance = -1f;
        _pointHint = -1;
        _aheadHint = -1;
        _ahead = 0;
    }

    private protected override void Apply(float from, float position, bool isGoto)
    {
        if (!EngineObject.IsAlive(_transform))
        {
            return;
        }

        float length = _curve.Length;
        float distance = Math.Clamp(Progress(position), 0f, 1f) * length;
        var point = _curve.PointAtLength(distance, ref _pointHint);
        _transform.LocalPosition = point;
        if (LookAhead > 0f)
        {
            Orient(point, distance, length);
        }

        ReportWayPoints(distance);
    }

    private void ReportWayPoints(float distance)
    {
        float last = _lastDistance;
        _lastDistance = distance;
        int count = _curve.WayPointCount;
        int version = MoveVersion;

        // A move to a way point's time lands on it up to rounding, on either side: within this much it counts as
        // reached (and is not reported again when the move goes on).
        float slack = _curve.Length * ReachedShare;
        if (distance > last)
        {
            int i = FirstBeyond(last, count);
            for (; i < count; i++)
            {
                float at = _curve.LengthAtWayPoint(i);
                if (at > distance + slack)
                {
                    break;
                }

                if (!Report(i, at, Math.Max(distance, at), version))
                {
                    return;
                }
            }

            _ahead = i;
        }
        else if (distance < last)
        {
            int i = FirstBeyond(last, count) - 1;
            for (; i >= 0; i--)
            {
                float at = _curve.LengthAtWayPoint(i);
                if (at >= last)
                {
                    continue;
                }

                if (at < distance - slack)
                {
                    break;
                }

                if (!Report(i, at, Math.Min(distance, at), version))
                {
                    return;
                }
            }

            _ahead = i + 1;
        }
    }

    /// <summary>
    /// The first way point beyond <paramref name="distance"/>, found from the one kept from the last move, so a frame
    /// that passes no way point looks at one.
    /// </summary>
    private int FirstBeyond(float distance, int count)
    {
        int i = Math.Clamp(_ahead, 0, count);
        while (i > 0 && _curve.LengthAtWayPoint(i - 1) > distance)
        {
            i--;
        }

        while (i < count && _curve.LengthAtWayPoint(i) <= distance)
        {
            i++;
        }

        return i;
    }

    /// <summary>
    /// Reports one way point; false when the callback killed or moved the tween, which ends this move's reports.
    /// During the call the path counts as being at that way point, so a go-to made inside it starts from there;
    /// afterwards it counts as being at <paramref name="distance"/>.
    /// </summary>
    private bool Report(int index, float at, float distance, int version)
    {
        _lastDistance = at;
        if (_onWayPoint is not null)
        {
            try
            {
                _onWayPoint(index);
            }
            catch (Exception exception)
            {
                EngineLog.LogException(exception);
            }
        }

        if (!StillMoving(version))
        {
            return false;
        }

        _lastDistance = distance;
        return true;
    }

    private void Orient(Vector3 point, float distance, float length)
    {
        float ahead = LookAhead * length;
        var direction = distance + ahead <= length
            ? _curve.PointAtLength(distance + ahead, ref _aheadHint) - point
            : point - _curve.PointAtLength(Math.Max(0f, distance - ahead), ref _aheadHint);
        if (Mode == PathMode.TopDown2D)
        {
            // Moving straight into or out of the screen leaves the heading as it was.
            if (direction.X * direction.X + direction.Y * direction.Y < 1e-18f)
            {
                return;
            }

            _transform!.LocalRotation = EngineMath.Euler(0f, 0f, MathF.Atan2(direction.Y, direction.X) * EngineMath.Rad2Deg);
            return;
        }

        if (direction.LengthSquared() < 1e-18f)
        {
            return;
        }

        _transform!.LocalRotation = EngineMath.LookRotation(Vector3.Normalize(direction), Vector3.UnitY);
    }
}
