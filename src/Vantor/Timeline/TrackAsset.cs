using System.Collections.ObjectModel;

namespace Vantor.Timeline;

/// <summary>
/// A track of a timeline: its clips in order, its child tracks, a mute flag, and one output named after the track
/// (unless the kind of track has none). Derive a track kind to give its clips a mixer and its output a binding.
/// Tracks are made by <see cref="TimelineAsset.CreateTrack"/>.
/// </summary>
public class TrackAsset : PlayableAsset
{
    private readonly List<TimelineClip> _clips = new();
    private readonly List<TrackAsset> _children = new();
    private readonly ReadOnlyCollection<TimelineClip> _clipView;
    private readonly ReadOnlyCollection<TrackAsset> _childView;

    public TrackAsset()
    {
        _clipView = _clips.AsReadOnly();
        _childView = _children.AsReadOnly();
    }

    /// <summary>A muted track, and every track below it, is left out of the graph when a director builds it.</summary>
    public bool Muted { get; set; }

    /// <summary>Whether this track or a track above it is muted.</summary>
    public bool IsMutedInHierarchy => Muted || Parent is { IsMutedInHierarchy: true };

    public TrackAsset? Parent { get; private set; }

    public TimelineAsset? Timeline { get; private set; }

    /// <summary>The kind of object a director binds to this track's output (its component when given a scene object); null when it binds nothing.</summary>
    public virtual Type? BindingType => null;

    /// <summary>Whether the track has an output of its own (a group of tracks does not).</summary>
    public virtual bool HasOutput => true;

    /// <summary>The track's outputs: one named after the track, or none.</summary>
    public PlayableBinding[] Outputs => HasOutput ? [new PlayableBinding(Name, this, BindingType)] : [];

    /// <summary>The end of the track's last clip, child tracks included.</summary>
    public override double Duration
    {
        get
        {
            double end = 0d;
            foreach (var clip in _clips)
            {
                end = Math.Max(end, clip.End);
            }

            foreach (var child in _children)
            {
                end = Math.Max(end, child.Duration);
            }

            return end;
        }
    }

    public IReadOnlyList<TimelineClip> GetClips() => _clipView;

    public IReadOnlyList<TrackAsset> GetChildTracks() => _childView;

    /// <summary>Adds a clip at the end of the track's clip list.</summary>
    public TimelineClip CreateClip(PlayableAsset? asset, double start, double duration, string displayName = "")
    {
        var clip = new TimelineClip(this, asset)
        {
            Start = start,
            Duration = duration,
            DisplayName = displayName ?? string.Empty,
        };
        _clips.Add(clip);
        return clip;
    }

    public bool DeleteClip(TimelineClip clip) => _clips.Remove(clip);

    /// <summary>
    /// Makes the playable that mixes the track's clips, with one input per clip: by default one without a behaviour.
    /// The director connects the i-th clip's playable to input i.
    /// </summary>
    public virtual Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount) =>
        Playable.Create(graph, inputCount);

    /// <summary>The track's mixer, with one input per clip.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) =>
        CreateTrackMixer(graph, owner, _clips.Count);

    internal void Attach(TimelineAsset timeline, TrackAsset? parent)
    {
        Timeline = timeline;
        Parent = parent;
        parent?._children.Add(this);
    }
}
