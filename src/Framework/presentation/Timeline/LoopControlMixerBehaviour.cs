/// <summary>The mixer of a loop track: hands each clip to its behaviour.</summary>
public sealed class LoopControlMixerBehaviour : ClipMixerBehaviour<LoopControlBehaviour>
{
}
