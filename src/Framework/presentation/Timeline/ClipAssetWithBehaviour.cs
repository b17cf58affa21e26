using Vantor;
using Vantor.Timeline;

/// <summary>A family clip asset that keeps the behaviour its last <see cref="CreatePlayable"/> made.</summary>
public abstract class ClipAssetWithBehaviour<TBehaviour> : ClipAssetBase<TBehaviour> where TBehaviour : PlayableBehaviourBase, new()
{
    private TBehaviour? _behaviour;

    /// <summary>The behaviour made last by <see cref="CreatePlayable"/>; null before the first.</summary>
    public TBehaviour? behaviour => _behaviour;

    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var playable = ScriptPlayable<TBehaviour>.Create(graph, template);
        _behaviour = playable.GetBehaviour();
        return playable;
    }
}
