/// <summary>The mixer of a custom transform tween track: hands each clip to its behaviour.</summary>
public sealed class CustomTransformTweenMixerBehaviour : ClipMixerBehaviour<CustomTransformTweenBehaviour>
{
}
