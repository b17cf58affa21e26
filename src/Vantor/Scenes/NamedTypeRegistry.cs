using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor;

/// <summary>
/// Types of one family (components, timeline tracks, ...) by name, for descriptions that name them. Assemblies
/// register themselves; a full name always resolves, a simple name when one registered type has it. A name not
/// registered yet makes the loaded assemblies that build on the engine register first, so a program need not list
/// them all.
/// </summary>
internal sealed class NamedTypeRegistry
{
    private readonly ConcurrentDictionary<string, Type> _byFullName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Type?> _bySimpleName = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<Assembly, bool> _registered = new();
    private readonly ConcurrentDictionary<Assembly, bool> _examined = new();
    private readonly Func<Type, bool> _belongs;

    /// <param name="belongs">Whether a non-abstract type of a registered assembly belongs to the family.</param>
    public NamedTypeRegistry(Func<Type, bool> belongs)
    {
        _belongs = belongs;
        Register(typeof(NamedTypeRegistry).Assembly);
    }

    public void Register(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!_registered.TryAdd(assembly, true))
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
            if (!type.IsAbstract && type.FullName is not null && !type.ContainsGenericParameters && _belongs(type))
            {
                Register(type);
            }
        }
    }

    public void Register(Type type)
    {
        _byFullName[type.FullName!] = type;

        // A simple name shared by two types resolves to neither; their full names still do.
        _bySimpleName.AddOrUpdate(type.Name, type, (_, existing) => existing == type ? type : null);
    }

    public Type? Resolve(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        var type = Lookup(name);
        if (type is null && RegisterLoadedAssemblies())
        {
            type = Lookup(name);
        }

        return type;
    }

    private Type? Lookup(string name)
    {
        if (_byFullName.TryGetValue(name, out var type))
        {
            return type;
        }

        return _bySimpleName.TryGetValue(name, out var simple) ? simple : null;
    }

    private bool RegisterLoadedAssemblies() => EngineAssemblies.RegisterNew(_examined, _registered.ContainsKey, Register);
}
