namespace Vesk;

/// <summary>
/// Keeps a type or a member out of the scripts' reach even when its assembly is bound.
/// On a type it also hides the type's nested types and the members the type declares
/// (a bound type deriving from a hidden one does not expose the hidden base's members).
/// </summary>
[AttributeUsage(
    AttributeTargets.Class | AttributeTargets.Struct | AttributeTargets.Interface | AttributeTargets.Enum |
    AttributeTargets.Delegate | AttributeTargets.Method | AttributeTargets.Constructor | AttributeTargets.Property |
    AttributeTargets.Field | AttributeTargets.Event,
    Inherited = false)]
public sealed class ScriptHiddenAttribute : Attribute
{
}
