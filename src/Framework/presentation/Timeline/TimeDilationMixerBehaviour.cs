using Vantor.Timeline;

/// <summary>
/// The mixer of a time dilation track: after handing out the clips it sets the playback speed of the whole timeline to
/// the weighted sum of the clips' time scales, the rest of the weight at <see cref="defaultTimeScale"/>.
/// </summary>
public sealed class TimeDilationMixerBehaviour : ClipMixerBehaviour<TimeDilationBehaviour>
{
    public float defaultTimeScale = 1f;

    public override void ProcessFrame(Playable playable, FrameData info, object? playerData)
    {
        base.ProcessFrame(playable, info, playerData);
        int count = playable.GetInputCount();
        float speed = defaultTimeScale;
        if (count > 0)
        {
            float weighted = 0f;
            float total = 0f;
            int active = 0;
            for (int i = 0; i < count; i++)
            {
                // An input without a time dilation behaviour adds nothing; its share stays at the default.
                if (playable.GetInput(i) is { IsValid: true } input && input.GetBehaviour() is TimeDilationBehaviour dilation)
                {
                    float weight = playable.GetInputWeight(i);
                    weighted += weight * dilation.timeScale;
                    total += weight;
                    if (weight > 0f)
                    {
                        active++;
                    }
                }
            }

            if (active > 0)
            {
                speed = weighted + (1f - total) * defaultTimeScale;
            }
        }

        SetSpeed(playable, speed);
    }

    /// <summary>Sets the playback speed of the graph's root playable: of the whole timeline.</summary>
    public void SetSpeed(Playable playable, double speed) => playable.GetGraph().GetRootPlayable(0).SetSpeed(speed);
}
