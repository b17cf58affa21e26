/// <summary>The mixer of a signal track: hands each clip to its behaviour.</summary>
public sealed class CustomSignalMixerBehaviour : ClipMixerBehaviour<CustomSignalBehaviour>
{
}
