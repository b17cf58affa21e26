namespace Vantor.Timeline;

/// <summary>An asset that makes playables: timelines, tracks and the clip assets of tracks.</summary>
public abstract class PlayableAsset : EngineObject
{
    protected PlayableAsset(string name = "")
        : base(name)
    {
    }

    /// <summary>The length the asset plays for, in seconds; 0 when it has none of its own.</summary>
    public virtual double Duration => 0d;

    /// <summary>Makes the asset's playable on <paramref name="graph"/>; <paramref name="owner"/> is the director's object.</summary>
    public abstract Playable CreatePlayable(PlayableGraph graph, SceneObject owner);
}
