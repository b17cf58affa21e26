namespace Vantor.Timeline;

/// <summary>What the callbacks of one evaluation are told about it.</summary>
public readonly struct FrameData
{
    internal FrameData(int frameId, float deltaTime, float weight, double effectiveSpeed,
        FrameEvaluationType evaluationType, PlayState effectivePlayState)
    {
        FrameId = frameId;
        DeltaTime = deltaTime;
        Weight = weight;
        EffectiveSpeed = effectiveSpeed;
        EvaluationType = evaluationType;
        EffectivePlayState = effectivePlayState;
    }

    /// <summary>Counts the director's evaluations, from 1.</summary>
    public int FrameId { get; }

    /// <summary>Timeline seconds this evaluation moved forward (0 for an explicit evaluation).</summary>
    public float DeltaTime { get; }

    /// <summary>The weight of the playable in its mixer (1 for mixers).</summary>
    public float Weight { get; }

    /// <summary>The playback speed of the timeline's root playable.</summary>
    public double EffectiveSpeed { get; }

    public FrameEvaluationType EvaluationType { get; }

    public PlayState EffectivePlayState { get; }

    internal FrameData WithWeight(float weight) =>
        new(FrameId, DeltaTime, weight, EffectiveSpeed, EvaluationType, EffectivePlayState);
}
