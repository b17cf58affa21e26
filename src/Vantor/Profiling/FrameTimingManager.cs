namespace Vantor.Profiling;

/// <summary>
/// The frame timings of the current engine. Frames are timed once the engine's profiler has started (the first use
/// of this class, of a recorder or of the list of statistics); a frame's timing is complete when its GPU time is in,
/// a few frames after it ended. <see cref="CaptureFrameTimings"/> takes the complete ones, newest first, for
/// <see cref="GetLatestTimings"/> to read until the next capture.
/// </summary>
public static class FrameTimingManager
{
    /// <summary>Takes the timings completed so far.</summary>
    public static void CaptureFrameTimings() => ProfilerState.Current.CaptureTimings();

    /// <summary>Copies up to <paramref name="count"/> captured timings, newest first, and returns how many it copied.</summary>
    public static uint GetLatestTimings(uint count, FrameTiming[] timings)
    {
        ArgumentNullException.ThrowIfNull(timings);
        return ProfilerState.Current.CopyCaptured((int)Math.Min(count, (uint)timings.Length), timings);
    }
}
