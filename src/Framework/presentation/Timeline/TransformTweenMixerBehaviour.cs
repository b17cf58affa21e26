/// <summary>The mixer of a transform tween track: hands each clip to its behaviour.</summary>
public sealed class TransformTweenMixerBehaviour : ClipMixerBehaviour<TransformTweenBehaviour>
{
}
