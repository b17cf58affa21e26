using Vantor;

/// <summary>A track of transform tween clips; it binds a transform.</summary>
public sealed class TransformTweenTrack : ClipTrackBase<TransformTweenMixerBehaviour>
{
    public override Type? BindingType => typeof(Transform);
}
