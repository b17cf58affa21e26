namespace Vantor;

/// <summary>
/// A named call at a time of a clip: when the animator's playback passes <see cref="Time"/>, the method
/// <see cref="FunctionName"/> is called on the components of the animator's object, with this record or with one
/// of its parameters (a method taking a text gets <see cref="StringParameter"/>, a float <see cref="FloatParameter"/>,
/// an integer <see cref="IntParameter"/>, an engine object <see cref="ObjectReferenceParameter"/>).
/// </summary>
public sealed class AnimationEvent
{
    public float Time { get; set; }

    public string FunctionName { get; set; } = string.Empty;

    public string StringParameter { get; set; } = string.Empty;

    public float FloatParameter { get; set; }

    public int IntParameter { get; set; }

    public EngineObject? ObjectReferenceParameter { get; set; }

    /// <summary>The clip that fired the event and its weight then; empty for an event that no animator fired.</summary>
    public AnimatorClipInfo AnimatorClipInfo { get; internal set; }

    /// <summary>The state that fired the event, as it was then.</summary>
    public AnimatorStateInfo AnimatorStateInfo { get; internal set; }

    public bool IsFiredByAnimator => AnimatorClipInfo.Clip is not null;

    internal AnimationEvent Copy() => (AnimationEvent)MemberwiseClone();

    public override string ToString() => $"{FunctionName}({StringParameter}) at {Time}";
}
