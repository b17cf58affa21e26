namespace Vantor.Timeline;

/// <summary>
/// Plays a <see cref="TimelineAsset"/> on its scene object: builds the timeline's graph, moves its time once a frame
/// (step 4, after Update) and calls the playables' behaviours in a fixed order (see the folder's README). Holds the
/// exposed-reference table and the objects bound to the timeline's tracks. Callbacks may set the time, evaluate,
/// pause, stop or destroy the director: each of those ends the evaluation in progress, and an evaluation asked for
/// inside a callback runs when the callbacks have returned, never inside them.
/// </summary>
public sealed class PlayableDirector : Behaviour, IExposedPropertyTable
{
    /// <summary>Evaluations that callbacks may ask for in one step before the rest waits for the next frame.</summary>
    private const int MaxEvaluationsPerStep = 16;

    private readonly Dictionary<string, EngineObject> _references = new(StringComparer.Ordinal);
    private readonly Dictionary<EngineObject, EngineObject> _bindings = new(ReferenceEqualityComparer.Instance);
    private TimelineAsset? _asset;
    private PlayableGraph? _graph;
    private double _time;
    private double _initialTime;

    // The time of the last evaluation: the next one looks between it and its own time for clips passed over.
    private double _passTime;

    // Whether clips starting exactly at _passTime still count as passed over (after a build or a jump).
    private bool _passFromInclusive;

    // Counts the changes that make an evaluation in progress stale: time set, play, pause, stop, rebuild.
    private int _generation;
    private int _delivering;
    private bool _evaluatePending;
    private bool _playing;
    private int _frameId;

    /// <summary>The timeline to play. Setting another one stops the current graph.</summary>
    public TimelineAsset? Asset
    {
        get => _asset;
        set
        {
            if (ReferenceEquals(value, _asset))
            {
                return;
            }

            Stop();
            _asset = value;
        }
    }

    /// <summary>Whether the director plays its timeline when it wakes (the default).</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>What happens at the end of the timeline; by default the director stops.</summary>
    public DirectorWrapMode ExtrapolationMode { get; set; } = DirectorWrapMode.None;

    public DirectorUpdateMode TimeUpdateMode { get; set; } = DirectorUpdateMode.GameTime;

    /// <summary>Where playing starts after a stop.</summary>
    public double InitialTime
    {
        get => _initialTime;
        set => _initialTime = CheckedTime(value, nameof(InitialTime));
    }

    /// <summary>
    /// The timeline time in seconds. Setting it moves the time without evaluating (the next frame, or
    /// <see cref="Evaluate"/>, evaluates there), and ends an evaluation in progress.
    /// </summary>
    public double Time
    {
        get => _time;
        set
        {
            _time = CheckedTime(value, nameof(Time));
            _passTime = _time;
            _passFromInclusive = true;
            _generation++;
        }
    }

    public double Duration => _asset?.Duration ?? 0d;

    public PlayState State => _playing ? PlayState.Playing : PlayState.Paused;

    /// <summary>The graph built from the timeline; null before the first play or evaluation and after a stop.</summary>
    public PlayableGraph? Graph => _graph;

    public event Action<PlayableDirector>? Played;

    public event Action<PlayableDirector>? Paused;

    public event Action<PlayableDirector>? Stopped;

    /// <summary>Plays <paramref name="asset"/> (stopping another timeline first).</summary>
    public void Play(TimelineAsset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        Asset = asset;
        Play();
    }

    /// <summary>
    /// Plays from the current time: builds the graph when there is none, tells the mixers and the clips active now that
    /// they play, and evaluates the current time; later frames advance it. Playing while paused resumes.
    /// </summary>
    public void Play()
    {
        if (!CanRun("play"))
        {
            return;
        }

        if (_graph is null)
        {
            BuildGraph();
            if (_graph is null)
            {
                return;
            }
        }

        if (_playing)
        {
            return;
        }

        _playing = true;
        _generation++;
        int generation = _generation;
        _delivering++;
        try
        {
            var info = Info(0f, FrameEvaluationType.Playback);
            foreach (var output in _graph.Outputs)
            {
                if (!SetMixerState(output, PlayState.Playing, info) || generation != _generation)
                {
                    break;
                }
            }
        }
        finally
        {
            _delivering--;
        }

        if (generation == _generation)
        {
            _evaluatePending = true;
        }

        Raise(Played);
        FlushPending();
    }

    /// <summary>Plays again after <see cref="Pause"/>, from where it paused.</summary>
    public void Resume() => Play();

    /// <summary>Stops the time; the clips and mixers playing are told they pause. The graph stays.</summary>
    public void Pause()
    {
        if (_graph is null || !_playing)
        {
            return;
        }

        _playing = false;
        _generation++;
        int generation = _generation;
        _delivering++;
        try
        {
            PauseAll(_graph, Info(0f, FrameEvaluationType.Playback), generation);
        }
        finally
        {
            _delivering--;
        }

        Raise(Paused);
        FlushPending();
    }

    /// <summary>
    /// Ends playing: the playing clips and mixers pause, every behaviour hears the graph stop and its playable's
    /// destruction, the graph is dropped and the time goes back to <see cref="InitialTime"/>.
    /// </summary>
    public void Stop()
    {
        var graph = _graph;
        if (graph is null)
        {
            _playing = false;
            return;
        }

        bool wasPlaying = _playing;
        _graph = null;
        _playing = false;
        _evaluatePending = false;
        _generation++;
        _delivering++;
        try
        {
            if (wasPlaying)
            {
                PauseAll(graph, Info(0f, FrameEvaluationType.Playback), generation: -1);
            }

            Tell(graph, TimelineCallbacks.Kind.GraphStop);
            Tell(graph, TimelineCallbacks.Kind.PlayableDestroy);

            graph.Invalidate();
        }
        finally
        {
            _delivering--;
        }

        // A callback may have started the director again; its time is then its own.
        if (_graph is null)
        {
            _time = _initialTime;
            _passTime = _time;
            _passFromInclusive = true;
        }

        Raise(Stopped);
        FlushPending();
    }

    /// <summary>
    /// Evaluates the current time now (building the graph when there is none). While playing, clips that start or end
    /// there are told so; while paused, only the frame callbacks run. Inside a callback the evaluation waits until the
    /// callbacks have returned.
    /// </summary>
    public void Evaluate()
    {
        if (!CanRun("evaluate"))
        {
            return;
        }

        if (_graph is null)
        {
            BuildGraph();
            if (_graph is null)
            {
                return;
            }
        }

        _generation++;
        _evaluatePending = true;
        FlushPending();
    }

    /// <summary>Builds the graph again from the timeline (after the timeline was changed), keeping the time and the play state.</summary>
    public void RebuildGraph()
    {
        if (_graph is null || _asset is null)
        {
            return;
        }

        bool wasPlaying = _playing;
        double time = _time;
        Stop();
        Time = time;
        if (wasPlaying)
        {
            Play();
        }
        else
        {
            BuildGraph();
        }
    }

    /// <summary>Binds <paramref name="value"/> to the output of <paramref name="key"/> (a track); null unbinds it.</summary>
    public void SetGenericBinding(EngineObject key, EngineObject? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (value is null)
        {
            _bindings.Remove(key);
        }
        else
        {
            _bindings[key] = value;
        }
    }

    public EngineObject? GetGenericBinding(EngineObject key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return _bindings.GetValueOrDefault(key);
    }

    public void ClearGenericBinding(EngineObject key)
    {
        ArgumentNullException.ThrowIfNull(key);
        _bindings.Remove(key);
    }

    public void SetReferenceValue(string id, EngineObject? value)
    {
        ArgumentNullException.ThrowIfNull(id);
        if (value is null)
        {
            _references.Remove(id);
        }
        else
        {
            _references[id] = value;
        }
    }

    public EngineObject? GetReferenceValue(string id, out bool idValid)
    {
        ArgumentNullException.ThrowIfNull(id);
        idValid = _references.TryGetValue(id, out var value);
        return value;
    }

    public void ClearReferenceValue(string id)
    {
        ArgumentNullException.ThrowIfNull(id);
        _references.Remove(id);
    }

    protected override void Awake()
    {
        if (PlayOnAwake && _asset is not null)
        {
            Play();
        }
    }

    protected override void OnEnable()
    {
        Engine.Current.GetSubsystem<DirectorRunner>().Attach(Engine.Current);
        Engine.Current.GetComponentList<PlayableDirector>().Add(this);
    }

    protected override void OnDisable() => Engine.Current.GetComponentList<PlayableDirector>().Remove(this);

    protected override void OnDestroy()
    {
        Engine.Current.GetComponentList<PlayableDirector>().Remove(this);
        Stop();
    }

    /// <summary>The frame step: advances a playing director by its clock and the root playable's speed, and evaluates.</summary>
    internal void Step()
    {
        if (!_playing || _graph is null || TimeUpdateMode == DirectorUpdateMode.Manual)
        {
            return;
        }

        double frame = TimeUpdateMode == DirectorUpdateMode.UnscaledGameTime ? Vantor.Time.UnscaledDeltaTime : Vantor.Time.DeltaTime;
        double step = Math.Max(0d, frame * _graph.GetRootPlayable(0).GetSpeed());
        double target = _time + step;
        double duration = Duration;
        int generation = _generation;
        if (target < duration)
        {
            _time = target;
            RunPass(_passTime, target, (float)step, FrameEvaluationType.Playback);
        }
        else
        {
            // The end is evaluated first, so clips ending with the timeline are told they reached their end.
            _time = duration;
            RunPass(_passTime, duration, (float)step, FrameEvaluationType.Playback);
            if (generation == _generation)
            {
                Wrap(target, duration, step);
            }
        }

        FlushPending();
    }

    private void Wrap(double target, double duration, double step)
    {
        switch (ExtrapolationMode)
        {
            case DirectorWrapMode.None:
                Stop();
                break;
            case DirectorWrapMode.Loop when duration > 0d:
                _time = target % duration;
                _passTime = 0d;
                _passFromInclusive = true;
                RunPass(0d, _time, (float)step, FrameEvaluationType.Playback);
                break;
        }
    }

    private void BuildGraph()
    {
        var graph = new PlayableGraph(Name, this);
        _graph = graph;
        _generation++;
        _delivering++;
        try
        {
            try
            {
                _asset!.CreatePlayable(graph, SceneObject);
            }
            catch (Exception exception)
            {
                EngineLog.LogException(exception);
            }

            if (graph.GetRootPlayableCount() == 0)
            {
                graph.AddRoot(Playable.Create(graph));
            }

            Tell(graph, TimelineCallbacks.Kind.GraphStart);
        }
        finally
        {
            _delivering--;
        }

        _passTime = _time;
        _passFromInclusive = true;
    }

    // Every playable with a behaviour in creation order; by index, since a callback may make more playables.
    private static void Tell(PlayableGraph graph, TimelineCallbacks.Kind kind)
    {
        var nodes = graph.Nodes;
        for (int i = 0; i < nodes.Count; i++)
        {
            if (nodes[i].Behaviour is { } behaviour)
            {
                TimelineCallbacks.Call(kind, behaviour, new Playable(nodes[i]), default, null);
            }
        }
    }

    // Runs the evaluations asked for, once no callback is running any more.
    private void FlushPending()
    {
        if (_delivering > 0)
        {
            return;
        }

        int count = 0;
        while (_evaluatePending && _graph is not null)
        {
            _evaluatePending = false;
            if (++count > MaxEvaluationsPerStep)
            {
                EngineLog.LogWarning("PlayableDirector \"" + Name + "\": its callbacks asked for more than " + MaxEvaluationsPerStep +
                                     " evaluations at once; the rest waits for the next frame.");
                break;
            }

            RunPass(_passTime, _time, 0f, FrameEvaluationType.Evaluate);
        }
    }

    /// <summary>
    /// One evaluation at <paramref name="to"/>, having come from <paramref name="from"/>: clip times and weights, then
    /// (while playing) pauses of clips left, plays of clips entered and of clips passed over (play then pause), then
    /// prepare data, prepare frame and process frame of each track's mixer and active clips. Ends as soon as a
    /// callback makes it stale.
    /// </summary>
    private void RunPass(double from, double to, float delta, FrameEvaluationType type)
    {
        var graph = _graph;
        if (graph is null)
        {
            return;
        }

        bool fromInclusive = _passFromInclusive;
        _passTime = to;
        _passFromInclusive = false;
        _frameId++;
        int generation = _generation;
        var info = Info(delta, type);
        var outputs = graph.Outputs;
        _delivering++;
        try
        {
            foreach (var output in outputs)
            {
                var clips = output.Clips;
                for (int i = 0; i < clips.Length; i++)
                {
                    if (output.ClipNodes[i] is { } node)
                    {
                        node.Time = clips[i].ToLocalTime(to);
                        output.Mixer.Weights[i] = clips[i].WeightAt(to);
                    }
                }
            }

            if (_playing && (!DeliverPauses(outputs, to, info, generation) ||
                             !DeliverPlays(outputs, from, to, fromInclusive, info, generation)))
            {
                return;
            }

            if (DeliverFrames(outputs, TimelineCallbacks.Kind.PrepareData, to, info, generation) &&
                DeliverFrames(outputs, TimelineCallbacks.Kind.PrepareFrame, to, info, generation))
            {
                DeliverFrames(outputs, TimelineCallbacks.Kind.ProcessFrame, to, info, generation);
            }
        }
        finally
        {
            _delivering--;
        }
    }

    private bool DeliverPauses(List<TrackOutput> outputs, double time, FrameData info, int generation)
    {
        foreach (var output in outputs)
        {
            var clips = output.Clips;
            for (int i = 0; i < clips.Length; i++)
            {
                if (output.ClipNodes[i] is { PlayState: PlayState.Playing } node && !clips[i].IsActiveAt(time) &&
                    !SetClipState(node, PlayState.Paused, info.WithWeight(0f), generation))
                {
                    return false;
                }
            }
        }

        return true;
    }

    private bool DeliverPlays(List<TrackOutput> outputs, double from, double to, bool fromInclusive, FrameData info, int generation)
    {
        foreach (var output in outputs)
        {
            var clips = output.Clips;
            for (int i = 0; i < clips.Length; i++)
            {
                if (output.ClipNodes[i] is not { PlayState: PlayState.Paused } node)
                {
                    continue;
                }

                var clip = clips[i];
                if (clip.IsActiveAt(to))
                {
                    if (!SetClipState(node, PlayState.Playing, info.WithWeight(output.Mixer.Weights[i]), generation))
                    {
                        return false;
                    }
                }
                else if (PassedOver(clip, from, to, fromInclusive) &&
                         (!SetClipState(node, PlayState.Playing, info.WithWeight(0f), generation) ||
                          !SetClipState(node, PlayState.Paused, info.WithWeight(0f), generation)))
                {
                    return false;
                }
            }
        }

        return true;
    }

    // A clip that lay wholly between two evaluations: it started after the earlier one and had ended by the later one.
    private static bool PassedOver(TimelineClip clip, double from, double to, bool fromInclusive) =>
        (fromInclusive ? clip.Start >= from : clip.Start > from) && clip.End <= to;

    private bool DeliverFrames(List<TrackOutput> outputs, TimelineCallbacks.Kind kind, double time, FrameData info, int generation)
    {
        foreach (var output in outputs)
        {
            object? playerData = kind == TimelineCallbacks.Kind.ProcessFrame ? BoundObject(output.Track) : null;
            if (output.Mixer.Behaviour is { } mixer)
            {
                TimelineCallbacks.Call(kind, mixer, new Playable(output.Mixer), info, playerData);
                if (generation != _generation)
                {
                    return false;
                }
            }

            var clips = output.Clips;
            for (int i = 0; i < clips.Length; i++)
            {
                if (output.ClipNodes[i] is { Behaviour: { } behaviour } node && clips[i].IsActiveAt(time))
                {
                    TimelineCallbacks.Call(kind, behaviour, new Playable(node), info.WithWeight(output.Mixer.Weights[i]), playerData);
                    if (generation != _generation)
                    {
                        return false;
                    }
                }
            }
        }

        return true;
    }

    // Clips first, then mixers; with a generation of -1 (a stop) it goes through whatever the callbacks do.
    private void PauseAll(PlayableGraph graph, FrameData info, int generation)
    {
        foreach (var output in graph.Outputs)
        {
            foreach (var node in output.ClipNodes)
            {
                if (node is { PlayState: PlayState.Playing } && !SetClipState(node, PlayState.Paused, info.WithWeight(0f), generation))
                {
                    return;
                }
            }
        }

        foreach (var output in graph.Outputs)
        {
            if (!SetMixerState(output, PlayState.Paused, info) || generation >= 0 && generation != _generation)
            {
                return;
            }
        }
    }

    private bool SetMixerState(TrackOutput output, PlayState state, FrameData info)
    {
        var mixer = output.Mixer;
        if (mixer.PlayState == state)
        {
            return true;
        }

        return SetClipState(mixer, state, info, generation: -1);
    }

    // Sets a playable's play state and tells its behaviour; false when a callback made the caller's work stale.
    private bool SetClipState(PlayableNode node, PlayState state, FrameData info, int generation)
    {
        node.PlayState = state;
        if (node.Behaviour is { } behaviour)
        {
            var kind = state == PlayState.Playing ? TimelineCallbacks.Kind.Play : TimelineCallbacks.Kind.Pause;
            TimelineCallbacks.Call(kind, behaviour, new Playable(node), info, null);
        }

        return generation < 0 || generation == _generation;
    }

    private object? BoundObject(TrackAsset track)
    {
        if (!_bindings.TryGetValue(track, out var bound) || bound.IsDestroyed)
        {
            return null;
        }

        var wanted = track.BindingType;
        if (wanted is null || wanted.IsInstanceOfType(bound))
        {
            return bound;
        }

        return bound switch
        {
            SceneObject sceneObject when typeof(Component).IsAssignableFrom(wanted) => sceneObject.GetComponent(wanted),
            Component component when wanted == typeof(SceneObject) => component.SceneObject,
            _ => null,
        };
    }

    private FrameData Info(float delta, FrameEvaluationType type)
    {
        double speed = _graph is { } graph && graph.GetRootPlayableCount() > 0 ? graph.GetRootPlayable(0).GetSpeed() : 1d;
        return new FrameData(_frameId, delta, 1f, speed, type, _playing ? PlayState.Playing : PlayState.Paused);
    }

    private bool CanRun(string what)
    {
        if (IsDestroyed)
        {
            EngineLog.LogWarning("PlayableDirector \"" + Name + "\" was destroyed; it cannot " + what + ".");
            return false;
        }

        if (_asset is null)
        {
            EngineLog.LogWarning("PlayableDirector \"" + Name + "\" has no timeline to " + what + ".");
            return false;
        }

        return true;
    }

    private void Raise(Action<PlayableDirector>? handler)
    {
        try
        {
            handler?.Invoke(this);
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
        }
    }

    private static double CheckedTime(double value, string name)
    {
        if (!double.IsFinite(value))
        {
            throw new ArgumentOutOfRangeException(name, value, "A director's " + name + " is a finite number of seconds.");
        }

        return Math.Max(0d, value);
    }
}
