using Vantor;
using Vantor.Timeline;

/// <summary>
/// The clip asset shape shared by the system's track families: a template behaviour of the family (its public
/// fields are what the timeline stores) of which each play of the clip gets a copy.
/// </summary>
public abstract class ClipAssetBase<TBehaviour> : PlayableAsset, ITimelineClipAsset where TBehaviour : PlayableBehaviourBase, new()
{
    /// <summary>The behaviour the clip's playables copy, made with the family's defaults.</summary>
    public TBehaviour template = new();

    /// <summary>What the clip supports; none unless the family says otherwise.</summary>
    public virtual ClipCaps clipCaps => ClipCaps.None;

    ClipCaps ITimelineClipAsset.Caps => clipCaps;

    /// <summary>A script playable without inputs whose behaviour is a copy of <see cref="template"/>.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner) => ScriptPlayable<TBehaviour>.Create(graph, template);
}
