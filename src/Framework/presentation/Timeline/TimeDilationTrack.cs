/// <summary>A track of time dilation clips; it binds nothing.</summary>
public sealed class TimeDilationTrack : ClipTrackBase<TimeDilationMixerBehaviour>
{
}
