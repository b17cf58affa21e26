namespace Vantor.Timeline;

/// <summary>
/// A clip on a track: where it lies on the timeline, its name, and the clip asset that makes its playable. A clip
/// is active from <see cref="Start"/> up to, not including, <see cref="End"/>; its local time runs from
/// <see cref="ClipIn"/>.
/// </summary>
public sealed class TimelineClip
{
    private double _start;
    private double _duration;
    private double _clipIn;
    private double _easeIn;
    private double _easeOut;

    internal TimelineClip(TrackAsset track, PlayableAsset? asset)
    {
        ParentTrack = track;
        Asset = asset;
    }

    public TrackAsset ParentTrack { get; }

    /// <summary>The clip asset that makes the clip's playable; a clip without one plays nothing.</summary>
    public PlayableAsset? Asset { get; set; }

    public string DisplayName { get; set; } = string.Empty;

    public double Start
    {
        get => _start;
        set => _start = Checked(value, nameof(Start));
    }

    public double Duration
    {
        get => _duration;
        set => _duration = Checked(value, nameof(Duration));
    }

    public double End => _start + _duration;

    /// <summary>The local time at the clip's start.</summary>
    public double ClipIn
    {
        get => _clipIn;
        set => _clipIn = Checked(value, nameof(ClipIn));
    }

    /// <summary>Seconds over which the weight rises from 0 at the start (clips with <see cref="ClipCaps.Blending"/>).</summary>
    public double EaseInDuration
    {
        get => _easeIn;
        set => _easeIn = Checked(value, nameof(EaseInDuration));
    }

    /// <summary>Seconds over which the weight falls to 0 at the end (clips with <see cref="ClipCaps.Blending"/>).</summary>
    public double EaseOutDuration
    {
        get => _easeOut;
        set => _easeOut = Checked(value, nameof(EaseOutDuration));
    }

    public ClipCaps ClipCaps => Asset is ITimelineClipAsset caps ? caps.Caps : ClipCaps.None;

    /// <summary>The clip's local time at timeline time <paramref name="time"/>, held at the clip's ends.</summary>
    public double ToLocalTime(double time) => Math.Clamp(time - _start, 0d, _duration) + _clipIn;

    public bool IsActiveAt(double time) => time >= _start && time < End;

    /// <summary>The clip's weight at <paramref name="time"/>: 0 outside it, 1 inside, ramped over the ease durations when it blends.</summary>
    public float WeightAt(double time)
    {
        if (!IsActiveAt(time))
        {
            return 0f;
        }

        if ((ClipCaps & ClipCaps.Blending) == 0)
        {
            return 1f;
        }

        double weight = 1d;
        if (_easeIn > 0d)
        {
            weight = Math.Min(weight, (time - _start) / _easeIn);
        }

        if (_easeOut > 0d)
        {
            weight = Math.Min(weight, (End - time) / _easeOut);
        }

        return (float)Math.Clamp(weight, 0d, 1d);
    }

    public override string ToString() => DisplayName + " [" + _start + ", " + End + ")";

    private static double Checked(double value, string name)
    {
        if (!double.IsFinite(value) || value < 0d)
        {
            throw new ArgumentOutOfRangeException(name, value, "A clip's " + name + " is a finite number of seconds, 0 or more.");
        }

        return value;
    }
}
