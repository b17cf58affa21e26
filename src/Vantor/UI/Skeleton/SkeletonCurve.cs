namespace Vantor.UI;

/// <summary>One channel of one bone over an animation's time.</summary>
public sealed record SkeletonCurve(int Bone, SkeletonChannel Channel, AnimationCurve Curve);
