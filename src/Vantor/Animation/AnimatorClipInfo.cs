namespace Vantor;

/// <summary>A clip an animator plays and its weight in the blend (1 outside a cross-fade).</summary>
public readonly record struct AnimatorClipInfo(AnimationClip? Clip, float Weight);
