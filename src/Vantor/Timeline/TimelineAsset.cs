using System.Collections.ObjectModel;

namespace Vantor.Timeline;

/// <summary>
/// A timeline: root tracks (each with clips and child tracks), the stored assets its clips refer to, and a length.
/// Content packages keep timelines as JSON (<see cref="TimelineJson"/>); a <see cref="PlayableDirector"/> plays one.
/// </summary>
public sealed class TimelineAsset : PlayableAsset
{
    private readonly List<TrackAsset> _roots = new();
    private readonly List<StoredAsset> _storedAssets = new();
    private readonly ReadOnlyCollection<TrackAsset> _rootView;
    private readonly ReadOnlyCollection<StoredAsset> _storedView;
    private double _fixedDuration;

    public TimelineAsset(string name = "")
        : base(name)
    {
        _rootView = _roots.AsReadOnly();
        _storedView = _storedAssets.AsReadOnly();
    }

    /// <summary>A length set by the author; 0 takes the end of the last clip.</summary>
    public double FixedDuration
    {
        get => _fixedDuration;
        set
        {
            if (!double.IsFinite(value) || value < 0d)
            {
                throw new ArgumentOutOfRangeException(nameof(FixedDuration), value, "A timeline's length is a finite number of seconds, 0 or more.");
            }

            _fixedDuration = value;
        }
    }

    /// <summary><see cref="FixedDuration"/> when set, otherwise the end of the last clip of any track.</summary>
    public override double Duration
    {
        get
        {
            if (_fixedDuration > 0d)
            {
                return _fixedDuration;
            }

            double end = 0d;
            foreach (var track in _roots)
            {
                end = Math.Max(end, track.Duration);
            }

            return end;
        }
    }

    /// <summary>Every output of the timeline, one per track that has one, depth first in track order.</summary>
    public PlayableBinding[] Outputs
    {
        get
        {
            var outputs = new List<PlayableBinding>();
            foreach (var track in GetOutputTracks())
            {
                outputs.AddRange(track.Outputs);
            }

            return [.. outputs];
        }
    }

    public IReadOnlyList<TrackAsset> GetRootTracks() => _rootView;

    /// <summary>The tracks that have an output, depth first in track order (muted ones included).</summary>
    public TrackAsset[] GetOutputTracks()
    {
        var tracks = new List<TrackAsset>();
        foreach (var root in _roots)
        {
            Collect(root, tracks);
        }

        return [.. tracks];
    }

    public IReadOnlyList<StoredAsset> GetStoredAssets() => _storedView;

    /// <summary>Keeps <paramref name="asset"/> with the timeline, so its clips can refer to it by name.</summary>
    public void AddStoredAsset(StoredAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        if (!_storedAssets.Contains(asset))
        {
            _storedAssets.Add(asset);
        }
    }

    public T CreateTrack<T>(TrackAsset? parent = null, string name = "") where T : TrackAsset, new() =>
        (T)CreateTrack(typeof(T), parent, name);

    /// <summary>Adds a track of kind <paramref name="trackType"/>, under <paramref name="parent"/> or as the last root track.</summary>
    public TrackAsset CreateTrack(Type trackType, TrackAsset? parent, string name)
    {
        ArgumentNullException.ThrowIfNull(trackType);
        if (!typeof(TrackAsset).IsAssignableFrom(trackType) || trackType.IsAbstract)
        {
            throw new ArgumentException(trackType.FullName + " is not a kind of track.", nameof(trackType));
        }

        if (parent is not null && parent.Timeline != this)
        {
            throw new ArgumentException("The parent track belongs to another timeline.", nameof(parent));
        }

        var track = (TrackAsset)Activator.CreateInstance(trackType)!;
        track.Name = name ?? string.Empty;
        track.Attach(this, parent);
        if (parent is null)
        {
            _roots.Add(track);
        }

        return track;
    }

    /// <summary>
    /// Builds the timeline into <paramref name="graph"/>: a root playable with one input per track that has an output
    /// and is not muted, that track's mixer, whose inputs are the playables of the track's clips. A track or clip whose
    /// asset fails to make a playable is left out with a log line.
    /// </summary>
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var root = Playable.Create(graph);
        graph.AddRoot(root);
        foreach (var track in GetOutputTracks())
        {
            if (track.IsMutedInHierarchy)
            {
                continue;
            }

            if (BuildTrack(graph, owner, track) is { } output)
            {
                int input = root.GetInputCount();
                root.SetInputCount(input + 1);
                root.ConnectInput(input, new Playable(output.Mixer));
                graph.Outputs.Add(output);
            }
        }

        return root;
    }

    private TrackOutput? BuildTrack(PlayableGraph graph, SceneObject owner, TrackAsset track)
    {
        var clips = new TimelineClip[track.GetClips().Count];
        for (int i = 0; i < clips.Length; i++)
        {
            clips[i] = track.GetClips()[i];
        }

        Playable mixer;
        try
        {
            mixer = track.CreateTrackMixer(graph, owner, clips.Length);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
            mixer = Playable.Null;
        }

        if (!mixer.IsValid || mixer.GetGraph() != graph)
        {
            EngineLog.LogError("Timeline \"" + Name + "\": the track \"" + track.Name + "\" made no mixer; it is left out.");
            return null;
        }

        if (mixer.GetInputCount() < clips.Length)
        {
            mixer.SetInputCount(clips.Length);
        }

        var nodes = new PlayableNode?[clips.Length];
        for (int i = 0; i < clips.Length; i++)
        {
            var clip = clips[i];
            if (clip.Asset is null)
            {
                continue;
            }

            Playable playable;
            try
            {
                playable = clip.Asset.CreatePlayable(graph, owner);
            }
            catch (Exception exception)
            {
                EngineLog.LogException(exception);
                playable = Playable.Null;
            }

            if (!playable.IsValid || playable.GetGraph() != graph)
            {
                EngineLog.LogError("Timeline \"" + Name + "\": the clip \"" + clip.DisplayName + "\" of the track \"" + track.Name + "\" made no playable; it is left out.");
                continue;
            }

            playable.SetDuration(clip.Duration);
            playable.SetTime(clip.ClipIn);
            mixer.ConnectInput(i, playable, 0f);
            nodes[i] = playable.Node;
        }

        return new TrackOutput(track, mixer.Node, clips, nodes);
    }

    private static void Collect(TrackAsset track, List<TrackAsset> tracks)
    {
        if (track.HasOutput)
        {
            tracks.Add(track);
        }

        foreach (var child in track.GetChildTracks())
        {
            Collect(child, tracks);
        }
    }
}
