/// <summary>The clip asset of a signal; see <see cref="CustomSignalBehaviour"/>.</summary>
public sealed class CustomSignalClip : ClipAssetWithBehaviour<CustomSignalBehaviour>
{
}
