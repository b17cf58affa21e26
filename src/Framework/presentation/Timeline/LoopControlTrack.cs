/// <summary>A track of loop clips; it binds nothing.</summary>
public sealed class LoopControlTrack : ClipTrackBase<LoopControlMixerBehaviour>
{
}
