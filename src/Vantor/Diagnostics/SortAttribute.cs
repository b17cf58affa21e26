namespace Vantor.Diagnostics;

/// <summary>The place of an option or action within its category in the debug console (lower first; 0 by default).</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Method)]
public sealed class SortAttribute(int sortPriority) : Attribute
{
    public int SortPriority { get; } = sortPriority;
}
