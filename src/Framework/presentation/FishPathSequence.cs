using System.Globalization;
using System.Numerics;
using Vantor;
using Vantor.Tweening;

namespace UnusedInVesk;

/// <summary>
/// How a fish's path becomes a tween sequence, shared by the path runtime and the editor's preview: the path tween
/// on the fish's root and a rotation tween of its view per segment whose turn changes, with the automatic turn of a
/// fish that swims leftwards.
/// </summary>
internal static class FishPathSequence
{
    private const int CurveResolution = 10;
    private const float LookAhead = 0.0001f;

    /// <summary>Up to three Euler degrees (x, y, z) separated by ','; other counts are kept as they are but not applied.</summary>
    public static float[] ParseAutoFix(string? autoFix)
    {
        if (string.IsNullOrEmpty(autoFix))
        {
            return [];
        }

        string[] parts = autoFix.Split(',');
        if (parts.Length > 3)
        {
            return new float[parts.Length];
        }

        float[] values = new float[parts.Length];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!float.TryParse(parts[i], NumberStyles.Float, CultureInfo.InvariantCulture, out values[i]))
            {
                throw new FormatException($"autoFix \"{autoFix}\": \"{parts[i]}\" is not a number");
            }
        }

        return values;
    }

    /// <summary>
    /// The seek's target for <paramref name="duration"/> seconds of path time, where segment i counts as a stay of
    /// S/V then a move of D/V: the segment, the stay still to wait, the sequence position (the segments' durations
    /// summed, as the sequence lays them out) and the segment's velocity. Before the first segment's end this is way
    /// point 0, its stay included; past the end it is the end of the last segment (<c>PastEnd</c>).
    /// </summary>
    public static (int Index, float Wait, float Position, float Velocity, bool PastEnd) Seek(List<FishingData>? datas, float duration)
    {
        if (datas is null || datas.Count < 2)
        {
            return (0, 0f, 0f, datas is { Count: 1 } ? datas[0].Velocity : 1f, false);
        }

        duration = float.IsNaN(duration) ? 0f : Math.Max(0f, duration);
        float start = 0f;
        float moved = 0f;
        for (int i = 0; i < datas.Count - 1; i++)
        {
            var data = datas[i];
            float velocity = data.Velocity;
            if (start + (data.Duration + data.StaySec) / velocity > duration)
            {
                float stayEnd = start + data.StaySec / velocity;
                return duration < stayEnd
                    ? (i, stayEnd - duration, moved, velocity, false)
                    : (i, 0f, moved + (duration - stayEnd) * velocity, velocity, false);
            }

            start += (data.Duration + data.StaySec) / velocity;
            moved += data.Duration;
        }

        return (datas.Count - 2, 0f, moved, datas[^2].Velocity, true);
    }

    /// <summary>The Catmull-Rom path tween through <paramref name="points"/>: linear, resolution 10, looking along the path unless locked.</summary>
    public static PathTween Path(Transform fish, ReadOnlySpan<Vector3> points, float duration, bool is3D, bool isLockRotation,
        Action<int> onWayPoint)
    {
        var path = fish.TweenLocalPath(points, duration, is3D ? PathMode.Full3D : PathMode.TopDown2D, CurveResolution)
            .SetEase(Ease.Linear)
            .SetRecyclable(false)
            .OnWayPoint(onWayPoint);
        if (!isLockRotation)
        {
            path.SetLookAhead(LookAhead);
        }

        return path;
    }

    /// <summary>
    /// Inserts, at each segment's start time, a rotation tween of <paramref name="view"/> that adds the next way
    /// point's rotation over the segment, when that rotation differs from the segment's own (and always for the first
    /// segment); none when <paramref name="isLockRotation"/>. The auto fix changes the rotations in place.
    /// </summary>
    public static void AddTurns(Sequence sequence, List<FishingData> datas, Transform view, bool isLockRotation, float[] fix)
    {
        float time = 0f;
        bool first = true;
        bool turned = false;
        for (int j = 0; j < datas.Count - 1; j++)
        {
            var current = datas[j];
            var next = datas[j + 1];
            if (fix.Length > 0 && next.Rotation.x == 0f)
            {
                FixRotation(j, current, next, fix, view, ref first, ref turned);
            }

            if (!isLockRotation && (first || !next.Rotation.Compare(current.Rotation)))
            {
                sequence.Insert(time, view.TweenLocalRotation(next.Rotation, current.Duration, RotateMode.WorldAxisAdd)
                    .SetRecyclable(false));
            }

            first = false;
            time += current.Duration;
        }
    }

    /// <summary>
    /// The automatic turn of a fish that swims leftwards: the first time it does, the view turns by the fix's
    /// angles (at once when that is the first segment), and turns back by them when it swims rightwards again.
    /// </summary>
    private static void FixRotation(int j, FishingData current, FishingData next, float[] fix, Transform view, ref bool first,
        ref bool turned)
    {
        bool applies = fix.Length <= 3;
        float m;
        if (next.WayPoint.x - current.WayPoint.x > 0f)
        {
            m = turned ? -1f : 0f;
        }
        else if (j > 0)
        {
            turned = true;
            m = 1f;
        }
        else
        {
            if (applies)
            {
                view.LocalRotation = EngineMath.Euler(fix[0], fix.Length > 1 ? fix[1] : 0f, fix.Length > 2 ? fix[2] : 0f);
                Add(current.Rotation, fix, 1f);
            }

            first = false;
            turned = true;
            m = 1f;
        }

        if (applies)
        {
            Add(next.Rotation, fix, m);
        }
    }

    private static void Add(CustomVector3 rotation, float[] fix, float factor)
    {
        rotation.x += factor * fix[0];
        if (fix.Length > 1)
        {
            rotation.y += factor * fix[1];
        }

        if (fix.Length > 2)
        {
            rotation.z += factor * fix[2];
        }
    }
}
