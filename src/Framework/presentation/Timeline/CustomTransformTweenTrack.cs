using Vantor;

/// <summary>A track of custom transform tween clips; it binds a transform.</summary>
public sealed class CustomTransformTweenTrack : ClipTrackBase<CustomTransformTweenMixerBehaviour>
{
    public override Type? BindingType => typeof(Transform);
}
