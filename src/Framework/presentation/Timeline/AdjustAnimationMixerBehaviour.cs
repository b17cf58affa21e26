/// <summary>The mixer of an adjust animation track: hands each clip to its behaviour.</summary>
public sealed class AdjustAnimationMixerBehaviour : ClipMixerBehaviour<AdjustAnimationBehaviour>
{
}
