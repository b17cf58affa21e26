using System.Reflection;

namespace Vantor.Timeline;

/// <summary>
/// The kinds of tracks, clip assets and stored assets that timeline files name, by full or simple type name. The
/// engine's own are known from the start; loaded assemblies that build on the engine are looked through when a
/// name is not known yet, and a program may register its assemblies up front.
/// </summary>
public static class TimelineTypes
{
    private static readonly NamedTypeRegistry Registry = new(static type =>
        typeof(PlayableAsset).IsAssignableFrom(type) || typeof(StoredAsset).IsAssignableFrom(type));

    public static void Register(Assembly assembly) => Registry.Register(assembly);

    /// <summary>The type of this name that is a kind of <paramref name="family"/>, or null.</summary>
    public static Type? Resolve(string name, Type family)
    {
        ArgumentNullException.ThrowIfNull(family);
        var type = Registry.Resolve(name);
        return type is not null && family.IsAssignableFrom(type) && type.GetConstructor(Type.EmptyTypes) is not null ? type : null;
    }
}
