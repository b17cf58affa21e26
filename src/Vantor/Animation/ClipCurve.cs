namespace Vantor;

/// <summary>A float curve of a clip: the object it animates (a path below the animator's object, "" for that object) and the property.</summary>
public sealed record ClipCurve(string Path, string Property, AnimationCurve Curve)
{
    internal AnimatedProperty Target { get; init; }
}
