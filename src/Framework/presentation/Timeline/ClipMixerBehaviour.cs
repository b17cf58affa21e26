using Vantor.Timeline;

/// <summary>The mixer shape shared by the system's track families: it holds its track's clips, in track order.</summary>
public abstract class ClipMixerBehaviour : PlayableBehaviour
{
    private TimelineClip[]? m_Clips;

    /// <summary>The track's clips in track order; the i-th belongs to the mixer's i-th input.</summary>
    public TimelineClip[]? clips
    {
        get => m_Clips;
        set => m_Clips = value;
    }
}
