using Vantor.Timeline;

/// <summary>The clip asset of a time dilation; it blends (its weight ramps over its ease durations).</summary>
public sealed class TimeDilationClip : ClipAssetWithBehaviour<TimeDilationBehaviour>
{
    /// <summary>Extrapolation and blending (18).</summary>
    public override ClipCaps clipCaps => ClipCaps.Extrapolation | ClipCaps.Blending;
}
