/// <summary>The clip asset of a loop; see <see cref="LoopControlBehaviour"/>.</summary>
public sealed class LoopControlClip : ClipAssetWithBehaviour<LoopControlBehaviour>
{
}
