using Vantor;
using Vantor.Timeline;

/// <summary>
/// The base of every clip behaviour of the system. It keeps the behaviours alive per director (<see cref="GetAlive"/>),
/// lets only a play after a pause (or the first play) and only a pause after a play through, tells a pause at the
/// clip's end from any other, and hands each timeline callback on to a hook. Subclasses override the hooks only, and
/// call the base hook first.
/// </summary>
public abstract class PlayableBehaviourBase : PlayableBehaviour
{
    // Director → its live behaviours. An entry exists only while its set is not empty; behaviours of a graph
    // without a director are in no set.
    private static readonly Dictionary<PlayableDirector, HashSet<PlayableBehaviourBase>> s_BehaviourList = new();

    /// <summary>A label chosen by the timeline's author or a script; <see cref="GetAlive"/> filters by it.</summary>
    public string? Tag;

    /// <summary>The director whose graph runs this behaviour; set when the graph starts, null without one.</summary>
    protected PlayableDirector? m_playableDirector;

    /// <summary>True between an accepted play and the next accepted pause.</summary>
    protected bool m_IsPlaying;

    /// <summary>The clip this behaviour plays; its track's mixer sets it every frame (null until then).</summary>
    public TimelineClip? Clip { get; set; }

    /// <summary>The live behaviours of <paramref name="director"/>, with <paramref name="tag"/> when it is given.</summary>
    public static PlayableBehaviourBase[] GetAlive(PlayableDirector? director, string? tag) => GetAlive<PlayableBehaviourBase>(director, tag);

    /// <summary>The live behaviours of kind <typeparamref name="T"/> of <paramref name="director"/>, with <paramref name="tag"/> when it is given; never null.</summary>
    public static T[] GetAlive<T>(PlayableDirector? director, string? tag) where T : PlayableBehaviourBase
    {
        var alive = new List<T>();
        if (!EngineObject.IsAlive(director) || !s_BehaviourList.TryGetValue(director, out var set))
        {
            return [.. alive];
        }

        foreach (var behaviour in set)
        {
            if (behaviour is T match && (string.IsNullOrEmpty(tag) || string.Equals(behaviour.Tag, tag, StringComparison.Ordinal)))
            {
                alive.Add(match);
            }
        }

        return [.. alive];
    }

    public void ResetData() => Inherit_ResetData();

    public sealed override void OnGraphStart(Playable playable)
    {
        m_playableDirector = playable.GetGraph().GetResolver() as PlayableDirector;
        if (m_playableDirector is not null)
        {
            if (!s_BehaviourList.TryGetValue(m_playableDirector, out var set))
            {
                set = new HashSet<PlayableBehaviourBase>();
                s_BehaviourList.Add(m_playableDirector, set);
            }

            set.Add(this);
        }

        Inherit_OnGraphStart(playable);
    }

    public sealed override void OnGraphStop(Playable playable)
    {
        if (m_playableDirector is null || !s_BehaviourList.TryGetValue(m_playableDirector, out var set))
        {
            return;
        }

        set.Remove(this);
        if (set.Count == 0)
        {
            s_BehaviourList.Remove(m_playableDirector);
        }

        Inherit_OnGraphStop(playable);
    }

    public sealed override void OnPlayableCreate(Playable playable) => Inherit_OnPlayableCreate(playable);

    public sealed override void OnPlayableDestroy(Playable playable) => Inherit_OnPlayableDestroy(playable);

    public sealed override void OnBehaviourPlay(Playable playable, FrameData info)
    {
        if (m_IsPlaying)
        {
            return;
        }

        m_IsPlaying = true;
        Inherit_OnBehaviourPlay(playable, info);
    }

    public sealed override void OnBehaviourPause(Playable playable, FrameData info)
    {
        if (!m_IsPlaying)
        {
            return;
        }

        m_IsPlaying = false;
        if (!EngineObject.IsAlive(m_playableDirector))
        {
            return;
        }

        // Before the mixer has handed out the clip there is no end to reach.
        bool end = Clip is not null && m_playableDirector.Time >= Clip.Start + Clip.Duration;
        Inherit_OnBehaviourPause(playable, info, end);
    }

    public sealed override void PrepareData(Playable playable, FrameData info) => Inherit_PrepareData(playable, info);

    public sealed override void PrepareFrame(Playable playable, FrameData info) => Inherit_PrepareFrame(playable, info);

    public sealed override void ProcessFrame(Playable playable, FrameData info, object? playerData) =>
        Inherit_ProcessFrame(playable, info, playerData);

    protected virtual void Inherit_ResetData()
    {
    }

    protected virtual void Inherit_OnGraphStart(Playable playable)
    {
    }

    protected virtual void Inherit_OnGraphStop(Playable playable)
    {
    }

    protected virtual void Inherit_OnPlayableCreate(Playable playable)
    {
    }

    protected virtual void Inherit_OnPlayableDestroy(Playable playable)
    {
    }

    protected virtual void Inherit_OnBehaviourPlay(Playable playable, FrameData info)
    {
    }

    /// <param name="end">Whether the director's time has reached the end of <see cref="Clip"/>.</param>
    protected virtual void Inherit_OnBehaviourPause(Playable playable, FrameData info, bool end)
    {
    }

    protected virtual void Inherit_PrepareData(Playable playable, FrameData info)
    {
    }

    protected virtual void Inherit_PrepareFrame(Playable playable, FrameData info)
    {
    }

    /// <param name="playerData">The object bound to the track, or null.</param>
    protected virtual void Inherit_ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
    }
}
