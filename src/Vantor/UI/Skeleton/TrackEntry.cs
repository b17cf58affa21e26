namespace Vantor.UI;

/// <summary>
/// An animation playing on a track of an <see cref="AnimationState"/>: its time on the track, whether it loops, its
/// own time scale, and <see cref="Complete"/>, raised each time it reaches its end (every loop of a looping one, once
/// for one that holds its last pose).
/// </summary>
public sealed class TrackEntry
{
    internal TrackEntry(int trackIndex, SkeletonAnimation animation, bool loop)
    {
        TrackIndex = trackIndex;
        Animation = animation;
        Loop = loop;
    }

    public event Action<TrackEntry>? Complete;

    public int TrackIndex { get; }

    public SkeletonAnimation Animation { get; }

    public bool Loop { get; set; }

    public float TimeScale { get; set; } = 1f;

    /// <summary>Seconds since it started, times its time scale.</summary>
    public float TrackTime { get; internal set; }

    /// <summary>Where in the animation it stands: the track time, wrapped for a looping one and held at the end otherwise.</summary>
    public float AnimationTime
    {
        get
        {
            float duration = Animation.Duration;
            if (duration <= 0f)
            {
                return 0f;
            }

            return Loop ? TrackTime % duration : Math.Min(TrackTime, duration);
        }
    }

    /// <summary>Whether it reached its end at least once.</summary>
    public bool IsComplete => TrackTime >= Animation.Duration;

    internal void RaiseComplete() => Complete?.Invoke(this);
}
