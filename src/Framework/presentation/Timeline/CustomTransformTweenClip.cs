/// <summary>The clip asset of a custom transform tween; see <see cref="CustomTransformTweenBehaviour"/>.</summary>
public sealed class CustomTransformTweenClip : ClipAssetWithBehaviour<CustomTransformTweenBehaviour>
{
}
