namespace Vantor.UI;

/// <summary>A named animation of a skeleton: curves on its bones over <see cref="Duration"/> seconds.</summary>
public sealed class SkeletonAnimation(string name, float duration, IReadOnlyList<SkeletonCurve> curves)
{
    public string Name { get; } = name;

    public float Duration { get; } = duration;

    public IReadOnlyList<SkeletonCurve> Curves { get; } = curves;
}
