namespace Vantor.Timeline;

/// <summary>What a clip asset supports; the engine reads <see cref="Blending"/> (weights ramp over the ease durations).</summary>
[Flags]
public enum ClipCaps
{
    None = 0,
    Looping = 1,
    Extrapolation = 2,
    ClipIn = 4,
    SpeedMultiplier = 8,
    Blending = 16,
    All = Looping | Extrapolation | ClipIn | SpeedMultiplier | Blending,
}
