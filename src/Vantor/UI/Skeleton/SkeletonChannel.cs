namespace Vantor.UI;

/// <summary>What a skeleton animation's curve moves on a bone: turns and places are added to the setup pose, scales multiply it.</summary>
public enum SkeletonChannel
{
    Rotation,
    X,
    Y,
    ScaleX,
    ScaleY,
}
