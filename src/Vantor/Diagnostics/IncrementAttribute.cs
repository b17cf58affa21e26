namespace Vantor.Diagnostics;

/// <summary>How far one press of the debug console's minus or plus button moves a number option.</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class IncrementAttribute(double increment) : Attribute
{
    public double Increment { get; } = increment;
}
