using Vantor;
using Vantor.Timeline;

/// <summary>
/// What the two transform tween behaviours share: what to tween, the easing curves (three fixed ones made with the
/// behaviour, the custom one at every play), the inverse duration and the bound transform.
/// </summary>
public abstract class TweenBehaviourBase : PlayableBehaviourBase
{
    /// <summary>pi / 2: the tangent unit of the curves.</summary>
    public const float k_RightAngleInRads = TweenCurves.RightAngleInRads;

    public bool tweenPosition;
    public bool tweenRotation;

    /// <summary>The tangent factors of the custom curve.</summary>
    public float customStartingSpeed;
    public float customEndingSpeed;

    /// <summary>1 / the clip's duration, set at play.</summary>
    public float inverseDuration;

    /// <summary>The curve in use; null until a play with a duration chose one.</summary>
    public TimelineTweenCurve? currentCurve;

    /// <summary>The bound transform, recorded by each frame.</summary>
    public Transform? clipController;

    private readonly TimelineTweenCurve m_LinearCurve = TweenCurves.Linear();
    private readonly TimelineTweenCurve m_DecelerationCurve = TweenCurves.Deceleration();
    private readonly TimelineTweenCurve m_HarmonicCurve = TweenCurves.Harmonic();
    private TimelineTweenCurve m_CustomCurve = TweenCurves.Custom(0f, 0f);

    /// <summary>The tween type as its number: 0 linear, 1 deceleration, 2 harmonic, 3 custom.</summary>
    protected abstract int TweenTypeValue { get; }

    /// <summary>
    /// The play step shared by both tweens: false (with the warning) for a clip of zero duration, which keeps the
    /// values of the previous play; otherwise the inverse duration, the custom curve and the curve of the tween type
    /// (a type outside 0..3 keeps the curve) are set.
    /// </summary>
    protected bool BeginTween(Playable playable)
    {
        float duration = (float)playable.GetDuration();
        if (duration == 0f)
        {
            EngineLog.LogWarning("A TransformTween cannot have a duration of zero.");
            return false;
        }

        inverseDuration = 1f / duration;
        m_CustomCurve = TweenCurves.Custom(customStartingSpeed, customEndingSpeed);
        currentCurve = TweenCurves.Choose(TweenTypeValue, m_LinearCurve, m_DecelerationCurve, m_HarmonicCurve, m_CustomCurve) ?? currentCurve;
        return true;
    }

    /// <summary>Records the bound transform and gives the eased progress at the clip's local time; false without a transform or a curve.</summary>
    protected bool Ease(Playable playable, object? playerData, out float progress)
    {
        clipController = playerData as Transform;
        if (clipController is null || currentCurve is null)
        {
            progress = 0f;
            return false;
        }

        progress = currentCurve.Evaluate((float)(playable.GetTime() * inverseDuration));
        return true;
    }
}
