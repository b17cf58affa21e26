namespace Vantor.UI;

/// <summary>
/// A skeleton as content holds it (a "skeleton" object, read by <see cref="SkeletonDataJson"/>): its bones in draw
/// order, parents before children, and its named animations in file order.
/// </summary>
public sealed class SkeletonData : EngineObject
{
    public SkeletonData(string name, IReadOnlyList<SkeletonBone> bones, IReadOnlyList<SkeletonAnimation> animations)
    {
        Name = name;
        Bones = bones;
        Animations = animations;
    }

    public IReadOnlyList<SkeletonBone> Bones { get; }

    public IReadOnlyList<SkeletonAnimation> Animations { get; }

    /// <summary>The animation of that name, or null.</summary>
    public SkeletonAnimation? FindAnimation(string? name)
    {
        foreach (var animation in Animations)
        {
            if (string.Equals(animation.Name, name, StringComparison.Ordinal))
            {
                return animation;
            }
        }

        return null;
    }
}
