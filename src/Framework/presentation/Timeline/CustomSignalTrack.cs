/// <summary>A track of signal clips; it binds nothing.</summary>
public sealed class CustomSignalTrack : ClipTrackBase<CustomSignalMixerBehaviour>
{
}
