namespace Vantor;

/// <summary>One key of a curve: a value at a time (seconds).</summary>
public readonly record struct Keyframe(float Time, float Value);
