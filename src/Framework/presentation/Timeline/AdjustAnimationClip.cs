/// <summary>The clip asset of an adjust animation; see <see cref="AdjustAnimationBehaviour"/>.</summary>
public sealed class AdjustAnimationClip : ClipAssetBase<AdjustAnimationBehaviour>
{
}
