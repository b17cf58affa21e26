namespace Vantor.Timeline;

/// <summary>A playable whose behaviour is a <typeparamref name="T"/>.</summary>
public readonly struct ScriptPlayable<T> where T : PlayableBehaviour, new()
{
    private readonly Playable _playable;

    private ScriptPlayable(Playable playable)
    {
        _playable = playable;
    }

    public Playable Playable => _playable;

    /// <summary>A playable with a new behaviour made with the type's defaults.</summary>
    public static ScriptPlayable<T> Create(PlayableGraph graph, int inputCount = 0) => Create(graph, null, inputCount);

    /// <summary>
    /// A playable whose behaviour is a copy of <paramref name="template"/>: its stored fields are copied (lists and
    /// nested stored objects deeply, assets by reference), every other field keeps the new object's default. A null
    /// template gives a behaviour with the defaults. The behaviour's <see cref="PlayableBehaviour.OnPlayableCreate"/>
    /// runs before this returns.
    /// </summary>
    public static ScriptPlayable<T> Create(PlayableGraph graph, T? template, int inputCount = 0)
    {
        ArgumentNullException.ThrowIfNull(graph);
        var behaviour = template is null ? new T() : (T)StoredFields.CopyOf(template);
        var node = graph.CreateNode(behaviour, inputCount);
        var playable = new Playable(node);
        TimelineCallbacks.PlayableCreate(behaviour, playable);
        return new ScriptPlayable<T>(playable);
    }

    public T GetBehaviour() => (T)_playable.GetBehaviour()!;

    public static implicit operator Playable(ScriptPlayable<T> playable) => playable._playable;
}
