namespace Vesk;

/// <summary>One name in a bound type's static or instance member table.</summary>
internal abstract class BoundMember
{
}

/// <summary>A literal: an enum value or a constant field.</summary>
internal sealed class ConstantMember(object? value) : BoundMember
{
    public object? Value { get; } = value;
}

/// <summary>A public nested type, reached through its declaring type's table.</summary>
internal sealed class NestedTypeMember(BoundType type) : BoundMember
{
    public BoundType Type { get; } = type;
}
