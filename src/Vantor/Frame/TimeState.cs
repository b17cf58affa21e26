namespace Vantor;

/// <summary>One engine's time: advanced once per frame from its clock, read through <see cref="Time"/>.</summary>
internal sealed class TimeState
{
    private readonly IClock _clock;
    private readonly double _startReal;
    private double _lastReal;

    public TimeState(IClock clock)
    {
        _clock = clock;
        _startReal = clock.Now;
        _lastReal = _startReal;
    }

    public float DeltaTime;
    public float UnscaledDeltaTime;
    public float TimeScale = 1f;
    public double ScaledTime;
    public double UnscaledTime;
    public int FrameCount;
    public float FixedDeltaTime = 0.02f;
    public float MaximumDeltaTime = 1f / 3f;

    /// <summary>When above 0, every frame is 1/CaptureFramerate seconds long, however long it really took.</summary>
    public int CaptureFramerate;
    public double FixedTime;
    public bool InFixedStep;

    public double RealtimeSinceStartup => _clock.Now - _startReal;

    /// <summary>
    /// Step 1 of the frame. The unscaled delta is the real time since the last frame; the scaled delta is that time
    /// capped at the maximum frame time, times the time scale, so one long frame cannot push game time far ahead.
    /// </summary>
    public void BeginFrame()
    {
        double now = _clock.Now;
        double raw = CaptureFramerate > 0 ? 1.0 / CaptureFramerate : Math.Max(0, now - _lastReal);
        _lastReal = now;
        FrameCount++;
        UnscaledDeltaTime = (float)raw;
        UnscaledTime += raw;
        double capped = Math.Min(raw, MaximumDeltaTime);
        double scaled = capped * TimeScale;
        DeltaTime = (float)scaled;
        ScaledTime += scaled;
    }
}
