using System.Reflection;

namespace Vantor.Rendering;

/// <summary>
/// The volume component types that profile files name, by full or simple type name, from the assemblies that build
/// on the engine.
/// </summary>
public static class VolumeComponentTypes
{
    private static readonly NamedTypeRegistry Registry = new(static type =>
        typeof(VolumeComponent).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null);

    public static void Register(Assembly assembly) => Registry.Register(assembly);

    /// <summary>The component type of this name, or null.</summary>
    public static Type? Resolve(string name) =>
        Registry.Resolve(name) is { } type && typeof(VolumeComponent).IsAssignableFrom(type) ? type : null;
}
