using Vantor;
using Vantor.Timeline;

/// <summary>The clip asset of a transform tween; its two locations are named through the director's exposed references.</summary>
public sealed class TransformTweenClip : ClipAssetBase<TransformTweenBehaviour>
{
    public ExposedReference<Transform> startLocation;

    public ExposedReference<Transform> endLocation;

    /// <summary>The copy of the template, given the exposed names of the two locations.</summary>
    public override Playable CreatePlayable(PlayableGraph graph, SceneObject owner)
    {
        var playable = base.CreatePlayable(graph, owner);
        var behaviour = (TransformTweenBehaviour)playable.GetBehaviour()!;
        behaviour.startName = startLocation.ExposedName;
        behaviour.endName = endLocation.ExposedName;
        return playable;
    }
}
