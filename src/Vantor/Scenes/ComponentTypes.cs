using System.Reflection;

namespace Vantor;

/// <summary>
/// Component types by name, for scene and prefab descriptions and for lookups by type name. Assemblies register
/// themselves; the engine's own is registered from the start. A full name always resolves; a simple name resolves when
/// one registered type has it.
/// </summary>
public static class ComponentTypes
{
    private static readonly NamedTypeRegistry Registry = new(static type => typeof(Component).IsAssignableFrom(type));

    public static void Register(Assembly assembly) => Registry.Register(assembly);

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException(type.FullName + " is not a component type.", nameof(type));
        }

        Registry.Register(type);
    }

    /// <summary>
    /// The component type with this full or simple name, or null. A name not registered yet makes the loaded
    /// assemblies that build on the engine register first, so a program need not list them all.
    /// </summary>
    public static Type? Resolve(string name) => Registry.Resolve(name);

    /// <summary>Whether the type or one of its base types has this simple or full name.</summary>
    public static bool IsNamed(Type type, string name)
    {
        for (var current = type; current is not null && current != typeof(EngineObject); current = current.BaseType)
        {
            if (string.Equals(current.Name, name, StringComparison.Ordinal) ||
                string.Equals(current.FullName, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
