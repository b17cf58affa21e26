namespace Vantor.Timeline;

/// <summary>
/// The script side of a playable: override the callbacks a behaviour needs. The director calls them in the order its
/// README gives; a clip's behaviour is a copy of the clip asset's template, made when the graph is built.
/// </summary>
public abstract class PlayableBehaviour
{
    /// <summary>The graph starts (after every playable of it was created).</summary>
    public virtual void OnGraphStart(Playable playable)
    {
    }

    /// <summary>The graph stops, before its playables are destroyed.</summary>
    public virtual void OnGraphStop(Playable playable)
    {
    }

    /// <summary>Inside the playable's creation, once its behaviour is in place.</summary>
    public virtual void OnPlayableCreate(Playable playable)
    {
    }

    public virtual void OnPlayableDestroy(Playable playable)
    {
    }

    /// <summary>The playable starts playing: its clip became active in a playing timeline, or the timeline plays again.</summary>
    public virtual void OnBehaviourPlay(Playable playable, FrameData info)
    {
    }

    /// <summary>The playable stops playing: its clip ended or was left, or the timeline paused or stopped.</summary>
    public virtual void OnBehaviourPause(Playable playable, FrameData info)
    {
    }

    public virtual void PrepareData(Playable playable, FrameData info)
    {
    }

    public virtual void PrepareFrame(Playable playable, FrameData info)
    {
    }

    /// <summary>Applies the frame; <paramref name="playerData"/> is the object bound to the track, or null.</summary>
    public virtual void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
    }
}
