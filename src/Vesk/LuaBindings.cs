using System.Reflection;

namespace Vesk;

/// <summary>
/// The set of .NET types that scripts can reach, and the binding data built for them.
/// Build one set at start-up (the system's assemblies plus the engine types the scripts use) and
/// hand it to every interpreter; member tables and compiled invokers are built once per set, on
/// first use. Register everything before the first interpreter runs a script: a member whose
/// declaring type is registered later stays hidden on types that were already used.
/// </summary>
/// <remarks>
/// Bound: the public types of a registered assembly, except generic type definitions (their
/// constructed forms lend their members to derived bound types, as a singleton base lends its
/// static instance), types in the namespace <c>UnusedInVesk</c> and types marked
/// <see cref="ScriptHiddenAttribute"/> or given to <see cref="Hide"/>, with the public types nested in them.
/// </remarks>
public sealed class LuaBindings
{
    /// <summary>The namespace that scripts never see, whatever assembly it is in.</summary>
    public const string UnusedNamespace = "UnusedInVesk";

    private readonly object _sync = new();
    private readonly Dictionary<Type, BoundType> _byType = [];
    private readonly Dictionary<string, BoundType> _byPath = new(StringComparer.Ordinal);
    private readonly HashSet<string> _namespaces = new(StringComparer.Ordinal);
    private readonly HashSet<Type> _genericDefinitions = [];
    private readonly HashSet<Assembly> _assemblies = [];
    private readonly HashSet<Type> _hidden = [];
    private readonly HashSet<(Module, int)> _hiddenMembers = [];
    private readonly Dictionary<Type, TypeShape> _shapes = [];
    private BoundType[] _types = new BoundType[64];
    private int _typeCount = 1; // id 0 is never used, so 0 can mean "none" in per-interpreter tables
    private MethodGroup[] _groups = new MethodGroup[256];
    private int _groupCount;
    private Accessor[] _accessors = new Accessor[256];
    private int _accessorCount;

    /// <summary>
    /// Keeps a type (with the types nested in it) or a member out of the scripts' reach, as
    /// <see cref="ScriptHiddenAttribute"/> does, for an assembly that cannot carry the attribute. Call it before the
    /// type's assembly is added and before any script runs.
    /// </summary>
    public LuaBindings Hide(MemberInfo member)
    {
        ArgumentNullException.ThrowIfNull(member);
        lock (_sync)
        {
            if (member is Type type)
            {
                if (_byType.ContainsKey(type))
                {
                    throw new InvalidOperationException($"{type} is bound already: hide it before its assembly is added.");
                }
                _hidden.Add(type);
            }
            else
            {
                _hiddenMembers.Add((member.Module, member.MetadataToken));
            }
        }
        return this;
    }

    /// <summary>Whether <paramref name="member"/> was given to <see cref="Hide"/> (compared by its metadata, not by how it was reflected).</summary>
    internal bool IsHiddenMemberLocked(MemberInfo member) => _hiddenMembers.Count > 0 && _hiddenMembers.Contains((member.Module, member.MetadataToken));

    /// <summary>Binds every public type of <paramref name="assembly"/> (see the remarks of this class).</summary>
    public LuaBindings AddAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        lock (_sync)
        {
            if (!_assemblies.Add(assembly))
            {
                return this;
            }
            foreach (var type in assembly.GetExportedTypes())
            {
                if (type.IsNested || IsExcluded(type))
                {
                    continue;
                }
                if (type.IsGenericTypeDefinition)
                {
                    _genericDefinitions.Add(type);
                    continue;
                }
                Register(type, PathOf(type));
            }
        }
        return this;
    }

    /// <summary>Binds one public type (and its public nested types), e.g. an engine value type.</summary>
    public LuaBindings AddType(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!(type.IsPublic || type.IsNestedPublic) || type.ContainsGenericParameters || type.IsByRefLike ||
            type.IsPointer || type.IsArray)
        {
            throw new ArgumentException($"{type} cannot be bound: only public, non-generic, non-array types can.", nameof(type));
        }
        lock (_sync)
        {
            if (!_byType.ContainsKey(type))
            {
                string path = type.IsNested ? PathOf(type.DeclaringType!) + "." + type.Name : PathOf(type);
                Register(type, path);
            }
        }
        return this;
    }

    /// <summary>Whether scripts can name and use <paramref name="type"/>.</summary>
    public bool IsBound(Type type)
    {
        lock (_sync)
        {
            return _byType.ContainsKey(type);
        }
    }

    internal BoundType GetType(int id) => _types[id];

    internal MethodGroup GetGroup(int id) => _groups[id];

    internal Accessor GetAccessor(int id) => _accessors[id];

    internal bool IsValidType(int id) => id > 0 && id < _typeCount;

    internal bool IsValidGroup(int id) => id >= 0 && id < _groupCount;

    internal bool IsValidAccessor(int id) => id >= 0 && id < _accessorCount;

    internal BoundType? FindByPath(string path)
    {
        lock (_sync)
        {
            return _byPath.GetValueOrDefault(path);
        }
    }

    internal bool IsNamespace(string path)
    {
        lock (_sync)
        {
            return _namespaces.Contains(path);
        }
    }

    internal BoundType? Find(Type type)
    {
        lock (_sync)
        {
            return _byType.GetValueOrDefault(type);
        }
    }

    /// <summary>
    /// How values of a runtime type appear in Lua: with the members of the nearest bound type in
    /// its base chain, as a list (arrays and lists of unbound types), or as an opaque value.
    /// </summary>
    internal TypeShape ShapeOf(Type runtimeType)
    {
        lock (_sync)
        {
            if (_shapes.TryGetValue(runtimeType, out var shape))
            {
                return shape;
            }
            shape = ComputeShape(runtimeType);
            _shapes.Add(runtimeType, shape);
            return shape;
        }
    }

    /// <summary>Members are visible when their declaring type is bound or a constructed bound generic.</summary>
    internal bool IsVisibleDeclaringType(Type type)
    {
        lock (_sync)
        {
            return IsVisibleDeclaringTypeLocked(type);
        }
    }

    internal void EnsureBuilt(BoundType type)
    {
        if (type.IsBuilt)
        {
            return;
        }
        lock (_sync)
        {
            if (!type.IsBuilt)
            {
                MemberTableBuilder.Build(this, type);
            }
        }
    }

    internal MethodGroup AddGroup(string name, Overload[] overloads, bool isInstance)
    {
        var group = new MethodGroup(_groupCount, name, overloads, isInstance);
        Append(ref _groups, ref _groupCount, group);
        return group;
    }

    internal Accessor AddAccessor(string name, MemberInfo member, bool isStatic)
    {
        var accessor = new Accessor(_accessorCount, name, member, isStatic);
        Append(ref _accessors, ref _accessorCount, accessor);
        return accessor;
    }

    internal BoundType? FindLocked(Type type) => _byType.GetValueOrDefault(type);

    internal bool IsVisibleDeclaringTypeLocked(Type type)
    {
        if (_byType.ContainsKey(type))
        {
            return true;
        }
        return type.IsConstructedGenericType && _genericDefinitions.Contains(type.GetGenericTypeDefinition());
    }

    private static void Append<T>(ref T[] items, ref int count, T item)
    {
        if (count == items.Length)
        {
            Array.Resize(ref items, items.Length * 2);
        }
        items[count++] = item;
    }

    private TypeShape ComputeShape(Type runtimeType)
    {
        for (var t = runtimeType; t != null; t = t.BaseType)
        {
            if (_byType.TryGetValue(t, out var bound))
            {
                return new TypeShape(TypeShapeKind.Bound, bound);
            }
            if (t.IsConstructedGenericType && _genericDefinitions.Contains(t.GetGenericTypeDefinition()))
            {
                // A constructed form of a bound generic: bound on first sight, under no name.
                var constructed = new BoundType(_typeCount, t, FriendlyName(t));
                Append(ref _types, ref _typeCount, constructed);
                _byType.Add(t, constructed);
                return new TypeShape(TypeShapeKind.Bound, constructed);
            }
        }
        // A non-public class handed out through a bound interface is used through that interface.
        foreach (var implemented in runtimeType.GetInterfaces())
        {
            if (_byType.TryGetValue(implemented, out var contract))
            {
                return new TypeShape(TypeShapeKind.Bound, contract);
            }
        }
        if (typeof(System.Collections.IList).IsAssignableFrom(runtimeType))
        {
            return new TypeShape(TypeShapeKind.List, null);
        }
        return new TypeShape(TypeShapeKind.Opaque, null);
    }

    private void Register(Type type, string path)
    {
        var bound = new BoundType(_typeCount, type, path);
        Append(ref _types, ref _typeCount, bound);
        _byType.Add(type, bound);
        _byPath[path] = bound;
        AddNamespaces(path);
        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            if (IsExcluded(nested) || _byType.ContainsKey(nested))
            {
                continue;
            }
            if (nested.IsGenericTypeDefinition)
            {
                _genericDefinitions.Add(nested);
                continue;
            }
            Register(nested, path + "." + nested.Name);
        }
    }

    private void AddNamespaces(string path)
    {
        for (int dot = path.IndexOf('.'); dot >= 0; dot = path.IndexOf('.', dot + 1))
        {
            _namespaces.Add(path[..dot]);
        }
    }

    private bool IsExcluded(Type type)
    {
        if (_hidden.Contains(type))
        {
            return true;
        }
        string? ns = type.Namespace;
        if (ns != null && (ns == UnusedNamespace || ns.StartsWith(UnusedNamespace + ".", StringComparison.Ordinal)))
        {
            return true;
        }
        return type.IsDefined(typeof(ScriptHiddenAttribute), false) ||
               type.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute), false);
    }

    private static string PathOf(Type type)
    {
        if (type.IsNested)
        {
            return PathOf(type.DeclaringType!) + "." + type.Name;
        }
        return string.IsNullOrEmpty(type.Namespace) ? type.Name : type.Namespace + "." + type.Name;
    }

    internal static string FriendlyName(Type type)
    {
        if (type.IsArray)
        {
            return FriendlyName(type.GetElementType()!) + "[]";
        }
        if (!type.IsGenericType)
        {
            return type.IsNested ? FriendlyName(type.DeclaringType!) + "." + type.Name : type.Name;
        }
        string name = type.Name;
        int tick = name.IndexOf('`');
        if (tick >= 0)
        {
            name = name[..tick];
        }
        return name + "<" + string.Join(", ", type.GetGenericArguments().Select(FriendlyName)) + ">";
    }
}
