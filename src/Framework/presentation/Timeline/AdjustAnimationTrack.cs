using Vantor;

/// <summary>A track of adjust animation clips; it binds a transform.</summary>
public sealed class AdjustAnimationTrack : ClipTrackBase<AdjustAnimationMixerBehaviour>
{
    public override Type? BindingType => typeof(Transform);
}
