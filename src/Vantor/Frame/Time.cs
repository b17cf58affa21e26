namespace Vantor;

/// <summary>The current engine's frame time. Inside a fixed step, <see cref="DeltaTime"/> is the fixed step.</summary>
public static class Time
{
    private static TimeState State => Engine.Current.Time;

    /// <summary>Scaled seconds of this frame (capped at <see cref="MaximumDeltaTime"/> before scaling).</summary>
    public static float DeltaTime
    {
        get
        {
            var state = State;
            return state.InFixedStep ? state.FixedDeltaTime : state.DeltaTime;
        }
    }

    /// <summary>Real seconds of this frame, not scaled and not capped.</summary>
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;

    /// <summary>Multiplies the scaled time; 0 halts it (and with it scaled waits and fixed steps).</summary>
    public static float TimeScale
    {
        get => State.TimeScale;
        set
        {
            if (value < 0f || float.IsNaN(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is 0 or more.");
            }

            State.TimeScale = value;
        }
    }

    /// <summary>Scaled seconds since the engine started, at the start of this frame.</summary>
    public static double ScaledTime => State.ScaledTime;

    /// <summary>Unscaled seconds since the engine started, at the start of this frame.</summary>
    public static double UnscaledTime => State.UnscaledTime;

    /// <summary>Real seconds since the engine started, read from the clock now.</summary>
    public static double RealtimeSinceStartup => State.RealtimeSinceStartup;

    /// <summary>Frames begun since the engine started; 1 during the first frame.</summary>
    public static int FrameCount => State.FrameCount;

    /// <summary>
    /// A fixed frame rate for capturing frames: above 0, every frame is 1/CaptureFramerate seconds of time however
    /// long it really took; 0 (the default) follows the clock.
    /// </summary>
    public static int CaptureFramerate
    {
        get => State.CaptureFramerate;
        set => State.CaptureFramerate = Math.Max(0, value);
    }

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is above 0.");
            }

            State.FixedDeltaTime = value;
        }
    }

    /// <summary>The longest frame that scaled time and fixed steps follow; longer frames are cut to it.</summary>
    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set
        {
            if (!(value > 0f))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The maximum frame time is above 0.");
            }

            State.MaximumDeltaTime = value;
        }
    }

    /// <summary>Scaled time of the latest fixed step.</summary>
    public static float FixedTime => (float)State.FixedTime;

    public static bool InFixedStep => State.InFixedStep;
}
