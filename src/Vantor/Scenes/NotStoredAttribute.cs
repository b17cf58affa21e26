namespace Vantor;

/// <summary>
/// Leaves a public member of a component out of scene and prefab descriptions and out of copies: for members whose
/// reading has an effect (a renderer's own material copies) or that only restate others.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class NotStoredAttribute : Attribute
{
}
