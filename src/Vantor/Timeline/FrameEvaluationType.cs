namespace Vantor.Timeline;

/// <summary>Why a timeline is evaluated.</summary>
public enum FrameEvaluationType
{
    /// <summary>An explicit evaluation (<see cref="PlayableDirector.Evaluate"/>), time not advanced.</summary>
    Evaluate = 0,

    /// <summary>A frame of a playing director.</summary>
    Playback = 1,
}
