namespace Vantor.Rendering;

/// <summary>
/// One value of a <see cref="VolumeComponent"/>. A parameter a volume's profile marks as overridden
/// (<see cref="OverrideState"/>) is blended into a camera's stack; one that is not leaves the stack's value alone.
/// Typed parameters derive from <see cref="VolumeParameter{T}"/>; their ranges clamp every value set.
/// </summary>
public abstract class VolumeParameter
{
    /// <summary>Whether the profile holding this parameter sets it (a stack's parameter: whether any volume did).</summary>
    public bool OverrideState { get; set; }

    /// <summary>The type of the value, for descriptions.</summary>
    public abstract Type ValueType { get; }

    /// <summary>The value as an object, for descriptions and tools (not for per-frame code: value types box).</summary>
    public abstract object? BoxedValue { get; set; }

    /// <exception cref="ArgumentException">The range <paramref name="min"/>..<paramref name="max"/> is empty (or not a range of numbers).</exception>
    protected static void RequireRange(float min, float max)
    {
        if (!(min <= max))
        {
            throw new ArgumentException($"the range {min}..{max} is empty", nameof(min));
        }
    }

    /// <summary>Takes the value of <paramref name="other"/>, a parameter of the same type.</summary>
    internal abstract void SetValueFrom(VolumeParameter other);

    /// <summary>Moves the value towards that of <paramref name="target"/> by <paramref name="t"/> (0: unchanged, 1: the target's).</summary>
    internal abstract void BlendTowards(VolumeParameter target, float t);
}
