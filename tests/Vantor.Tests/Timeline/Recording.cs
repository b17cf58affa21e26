using System.Globalization;
using Vantor.Timeline;

namespace Vantor.Tests.Timeline;

/// <summary>
/// A behaviour that writes each callback into <see cref="Journal"/> as "label.Callback@time" (the director's time),
/// with hooks by label to act inside a callback.
/// </summary>
public sealed class RecordingBehaviour : PlayableBehaviour
{
    public static readonly List<string> Journal = new();

    /// <summary>Runs inside the callback named by the key ("A.Process"), after it was written down.</summary>
    public static readonly Dictionary<string, Action<Playable>> Hooks = new(StringComparer.Ordinal);

    /// <summary>The object the last process-frame call was given.</summary>
    public static object? LastPlayerData;

    /// <summary>When false, prepare-data and prepare-frame calls are not written down.</summary>
    public static bool RecordPrepare;

    public string Label = "";

    public static void Reset()
    {
        Journal.Clear();
        Hooks.Clear();
        RecordPrepare = false;
        LastPlayerData = null;
    }

    public override void OnPlayableCreate(Playable playable) => Write("Create", playable, timed: false);

    public override void OnPlayableDestroy(Playable playable) => Write("Destroy", playable, timed: false);

    public override void OnGraphStart(Playable playable) => Write("Start", playable, timed: false);

    public override void OnGraphStop(Playable playable) => Write("Stop", playable, timed: false);

    public override void OnBehaviourPlay(Playable playable, FrameData info) => Write("Play", playable);

    public override void OnBehaviourPause(Playable playable, FrameData info) => Write("Pause", playable);

    public override void PrepareData(Playable playable, FrameData info)
    {
        if (RecordPrepare)
        {
            Write("Data", playable);
        }
    }

    public override void PrepareFrame(Playable playable, FrameData info)
    {
        if (RecordPrepare)
        {
            Write("Prepare", playable);
        }
    }

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        LastPlayerData = playerData;
        Write("Process", playable);
    }

    private void Write(string callback, Playable playable, bool timed = true)
    {
        string key = Label + "." + callback;
        string entry = key;
        if (timed && playable.GetGraph().GetResolver() is PlayableDirector director)
        {
            entry += "@" + director.Time.ToString("0.###", CultureInfo.InvariantCulture);
        }

        Journal.Add(entry);
        if (Hooks.TryGetValue(key, out var hook))
        {
            hook(playable);
        }
    }
}

/// <summary>A clip asset whose playable is a copy of its recording template; it blends when <see cref="Blend"/> is set.</summary>
public sealed class RecordingClip : PlayableAsset, ITimelineClipAsset
{
    public RecordingBehaviour template = new();

    public bool Blend;

    public ClipCaps Caps => Blend ? ClipCaps.Blending : ClipCaps.None;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) =>
        ScriptPlayable<RecordingBehaviour>.Create(graph, template);
}

/// <summary>A track of recording clips whose mixer records as "M" (or its <see cref="MixerLabel"/>); it binds a transform.</summary>
public sealed class RecordingTrack : TrackAsset
{
    public string MixerLabel = "M";

    public override Type? BindingType => typeof(Transform);

    public override Playable CreateTrackMixer(PlayableGraph graph, SceneObject owner, int inputCount) =>
        ScriptPlayable<RecordingBehaviour>.Create(graph, new RecordingBehaviour { Label = MixerLabel }, inputCount);

    public TimelineClip Add(string label, double start, double duration, bool blend = false) =>
        CreateClip(new RecordingClip { template = new RecordingBehaviour { Label = label }, Blend = blend }, start, duration, label);
}
