using Vantor.Timeline;

/// <summary>
/// A family mixer: every frame it hands each clip to the behaviour of its input (the i-th clip to input i), when that
/// behaviour is of the family; the clip's end is what a behaviour's pause is measured against.
/// </summary>
public abstract class ClipMixerBehaviour<TBehaviour> : ClipMixerBehaviour where TBehaviour : PlayableBehaviourBase
{
    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        var handedOut = clips;
        if (handedOut is null)
        {
            return;
        }

        int inputs = playable.GetInputCount();
        for (int i = 0; i < handedOut.Length && i < inputs; i++)
        {
            var input = playable.GetInput(i);
            if (input.IsValid && input.GetBehaviour() is TBehaviour behaviour)
            {
                behaviour.Clip = handedOut[i];
            }
        }
    }
}
