using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor;

/// <summary>
/// Component types by name, for scene and prefab descriptions and for lookups by type name. Assemblies register
/// themselves; the engine's own is registered from the start. A full name always resolves; a simple name resolves when
/// one registered type has it.
/// </summary>
public static class ComponentTypes
{
    private static readonly ConcurrentDictionary<string, Type> ByFullName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<string, Type?> BySimpleName = new(StringComparer.Ordinal);
    private static readonly ConcurrentDictionary<Assembly, bool> Registered = new();
    private static readonly ConcurrentDictionary<Assembly, bool> Examined = new();

    static ComponentTypes()
    {
        Register(typeof(ComponentTypes).Assembly);
    }

    public static void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!Registered.TryAdd(assembly, true))
        {
            return;
        }

        Type[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException exception)
        {
            types = Array.FindAll(exception.Types, static type => type is not null)!;
        }

        foreach (var type in types)
        {
            if (!type.IsAbstract && typeof(Component).IsAssignableFrom(type) && type.FullName is not null)
            {
                Register(type);
            }
        }
    }

    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type))
        {
            throw new ArgumentException(type.FullName + " is not a component type.", nameof(type));
        }

        ByFullName[type.FullName!] = type;

        // A simple name shared by two types resolves to neither; their full names still do.
        BySimpleName.AddOrUpdate(type.Name, type, (_, existing) => existing == type ? type : null);
    }

    /// <summary>
    /// The component type with this full or simple name, or null. A name not registered yet makes the loaded
    /// assemblies that build on the engine register first, so a program need not list them all.
    /// </summary>
    public static Type? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var type = Lookup(name);
        if (type is null && RegisterLoadedAssemblies())
        {
            type = Lookup(name);
        }

        return type;
    }

    private static Type? Lookup(string name)
    {
        if (ByFullName.TryGetValue(name, out var type))
        {
            return type;
        }

        return BySimpleName.TryGetValue(name, out var simple) ? simple : null;
    }

    private static bool RegisterLoadedAssemblies()
    {
        string engine = typeof(ComponentTypes).Assembly.GetName().Name!;
        bool added = false;
        foreach (var assembly in AppDomain.CurrentDomain.GetAssemblies())
        {
            // Each assembly is looked at once, so names that stay unknown cost little.
            if (assembly.IsDynamic || Registered.ContainsKey(assembly) || !Examined.TryAdd(assembly, true))
            {
                continue;
            }

            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name == engine)
                {
                    Register(assembly);
                    added = true;
                    break;
                }
            }
        }

        return added;
    }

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
