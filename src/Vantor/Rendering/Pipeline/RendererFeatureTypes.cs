using System.Reflection;

namespace Vantor.Rendering;

/// <summary>
/// The renderer feature types that pipeline asset files name, by full or simple type name. Loaded assemblies that
/// build on the engine are looked through when a name is not known yet; a program may register its assemblies first.
/// </summary>
public static class RendererFeatureTypes
{
    private static readonly NamedTypeRegistry Registry = new(static type =>
        typeof(RendererFeature).IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null);

    public static void Register(Assembly assembly) => Registry.Register(assembly);

    /// <summary>The feature type of this name, or null.</summary>
    public static Type? Resolve(string name) => Registry.Resolve(name) is { } type && typeof(RendererFeature).IsAssignableFrom(type) ? type : null;
}
