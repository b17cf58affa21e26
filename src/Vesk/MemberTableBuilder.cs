/*
 * Uses reflection to decide which members of a bound type scripts can reach, and records them in
 * the type's static, instance, operator, indexer and constructor slots. Build drives the work:
 * enums get constants only, while other types go through methods, accessors, indexers, nested
 * types and constructors in that order. The order sets who wins a name, since accessors and nested
 * types do not replace an entry already in the table. IsVisible and IsCallable filter the
 * candidates, MakeOverloads removes hidden signatures, and the bindings object creates the groups
 * and accessors that are stored.
 */
using System.Reflection;

namespace Vesk;

/// <summary>
/// Fills a bound type's member tables from reflection, once. Only members whose declaring type is
/// visible to scripts are taken, so nothing inherited from unbound bases (object's own methods
/// included) is reachable; a derived member hides a base member of the same signature or name.
/// </summary>
internal static class MemberTableBuilder
{
    /// <summary>
    /// Instance lookups include inherited members by default, but public statics of base classes
    /// are returned only with FlattenHierarchy.
    /// </summary>
    private const BindingFlags InstanceFlags = BindingFlags.Public | BindingFlags.Instance;
    private const BindingFlags StaticFlags = BindingFlags.Public | BindingFlags.Static | BindingFlags.FlattenHierarchy;

    /// <summary>
    /// Maps C# operator method names to Lua metamethods. Inequality and the greater-than forms need
    /// no entry, because Lua negates __eq for ~= and swaps the operands of __lt and __le for &gt;
    /// and &gt;=.
    /// </summary>
    private static readonly Dictionary<string, string> OperatorNames = new(StringComparer.Ordinal)
    {
        ["op_Addition"] = "__add",
        ["op_Subtraction"] = "__sub",
        ["op_Multiply"] = "__mul",
        ["op_Division"] = "__div",
        ["op_Modulus"] = "__mod",
        ["op_UnaryNegation"] = "__unm",
        ["op_Equality"] = "__eq",
        ["op_LessThan"] = "__lt",
        ["op_LessThanOrEqual"] = "__le",
    };

    /// <summary>
    /// Fills the tables of one bound type and sets IsBuilt last, so an exception on the way leaves
    /// the flag unset.
    /// </summary>
    public static void Build(LuaBindings bindings, BoundType bound)
    {
        var type = bound.Type;
        if (type.IsEnum)
        {
            var underlying = Enum.GetUnderlyingType(type);
            foreach (var f in type.GetFields(BindingFlags.Public | BindingFlags.Static))
            {
                object raw = Convert.ChangeType(f.GetRawConstantValue()!, underlying, System.Globalization.CultureInfo.InvariantCulture);
                // Lua integers are signed, so a ulong constant keeps its bits and changes its
                // reading: 18446744073709551615 becomes -1. Convert.ToInt64 would throw an
                // overflow for it.
                long value = underlying == typeof(ulong) ? unchecked((long)(ulong)raw) : Convert.ToInt64(raw, System.Globalization.CultureInfo.InvariantCulture);
                bound.Statics[f.Name] = new ConstantMember(value);
            }
            bound.IsBuilt = true;
            return;
        }

        bool isDelegate = typeof(Delegate).IsAssignableFrom(type);
        // Methods go in before properties and fields, so a method keeps its name if an accessor in
        // the same table shares it.
        AddMethods(bindings, bound, type.GetMethods(StaticFlags), bound.Statics, isInstance: false);
        AddMethods(bindings, bound, type.GetMethods(InstanceFlags), bound.Instances, isInstance: true);
        AddAccessors(bindings, bound, type.GetProperties(StaticFlags), type.GetFields(StaticFlags), bound.Statics, isStatic: true);
        AddAccessors(bindings, bound, type.GetProperties(InstanceFlags), type.GetFields(InstanceFlags), bound.Instances, isStatic: false);
        AddIndexers(bindings, bound, type.GetProperties(InstanceFlags));

        foreach (var nested in type.GetNestedTypes(BindingFlags.Public))
        {
            var nestedBound = bindings.FindLocked(nested);
            // A nested type appears under its simple name only if it is bound itself and no static
            // member has taken that name.
            if (nestedBound != null && !bound.Statics.ContainsKey(nested.Name))
            {
                bound.Statics[nested.Name] = new NestedTypeMember(nestedBound);
            }
        }

        // Abstract types, which include interfaces and static classes, cannot be created, and
        // delegate types get no constructor group either.
        if (!type.IsAbstract && !isDelegate)
        {
            var overloads = new List<Overload>();
            foreach (var ctor in type.GetConstructors(BindingFlags.Public | BindingFlags.Instance))
            {
                if (IsCallable(ctor))
                {
                    overloads.Add(new Overload(bound.DisplayName, ctor, type));
                }
            }
            // Reflection does not list the implicit parameterless constructor of a struct, so an
            // overload without a constructor method stands for the default value.
            if (type.IsValueType && !overloads.Exists(o => o.Parameters.Length == 0))
            {
                overloads.Insert(0, new Overload(bound.DisplayName, null, type));
            }
            if (overloads.Count > 0)
            {
                bound.Constructor = bindings.AddGroup(bound.DisplayName, [.. overloads], isInstance: false);
            }
        }
        bound.IsBuilt = true;
    }

    /// <summary>
    /// Sorts the methods into named groups and operator groups, then registers each group as one
    /// overload set. A name already in the table is overwritten, which is why this step runs first.
    /// </summary>
    private static void AddMethods(LuaBindings bindings, BoundType bound, MethodInfo[] methods,
        Dictionary<string, BoundMember> table, bool isInstance)
    {
        var byName = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        var operators = new Dictionary<string, List<MethodInfo>>(StringComparer.Ordinal);
        foreach (var m in methods)
        {
            if (!IsVisible(bindings, m) || !IsCallable(m) || m.IsGenericMethodDefinition)
            {
                continue;
            }
            if (m.IsSpecialName)
            {
                // Operators are taken only from the bound type's own declarations; those that
                // FlattenHierarchy brings in from a base class are passed over.
                if (!isInstance && OperatorNames.TryGetValue(m.Name, out string? metamethod) && m.DeclaringType == bound.Type)
                {
                    Collect(operators, metamethod, m);
                }
                // Property accessors are reached as properties; event accessors stay methods
                // (obj:add_Changed(f), obj:remove_Changed(f)).
                if (!m.Name.StartsWith("add_", StringComparison.Ordinal) &&
                    !m.Name.StartsWith("remove_", StringComparison.Ordinal))
                {
                    continue;
                }
            }
            Collect(byName, m.Name, m);
        }
        foreach ((string name, var list) in byName)
        {
            table[name] = bindings.AddGroup(bound.DisplayName + "." + name, MakeOverloads(bound, list), isInstance);
        }
        foreach ((string metamethod, var list) in operators)
        {
            // C# operators are static and take their operands as ordinary parameters, so the group
            // is not an instance group.
            bound.Operators[metamethod] = bindings.AddGroup(bound.DisplayName + "." + list[0].Name, MakeOverloads(bound, list), false);
        }
    }

    /// <summary>
    /// Turns methods of one group into overloads, keeping one for each signature. The sort has to
    /// come first, because the first method to claim a signature stays.
    /// </summary>
    private static Overload[] MakeOverloads(BoundType bound, List<MethodInfo> methods)
    {
        // A method hidden by a derived one of the same signature is dropped; the most derived
        // declarations come first, so ties in overload choice go to them.
        methods.Sort((a, b) => Depth(b.DeclaringType!) - Depth(a.DeclaringType!));
        var kept = new List<Overload>();
        var signatures = new HashSet<string>(StringComparer.Ordinal);
        foreach (var m in methods)
        {
            var overload = new Overload(bound.DisplayName + "." + m.Name, m, m.DeclaringType!);
            if (signatures.Add(overload.Signature))
            {
                kept.Add(overload);
            }
        }
        return [.. kept];
    }

    /// <summary>
    /// Adds properties and fields under their names. Candidates are collected first so that the
    /// most derived declaration of a name can be chosen before anything is registered.
    /// </summary>
    private static void AddAccessors(LuaBindings bindings, BoundType bound, PropertyInfo[] properties, FieldInfo[] fields,
        Dictionary<string, BoundMember> table, bool isStatic)
    {
        var chosen = new Dictionary<string, MemberInfo>(StringComparer.Ordinal);
        foreach (var p in properties)
        {
            // Properties with index parameters are left to AddIndexers.
            if (p.GetIndexParameters().Length > 0 || !IsVisible(bindings, p) || !IsUsableType(p.PropertyType))
            {
                continue;
            }
            Keep(chosen, p);
        }
        foreach (var f in fields)
        {
            if (!IsVisible(bindings, f) || !IsUsableType(f.FieldType))
            {
                continue;
            }
            // A const has no storage to access, so its value is stored directly. It enters the
            // table ahead of the chosen members and thus wins over a property of the same name.
            if (f.IsLiteral)
            {
                if (!table.ContainsKey(f.Name))
                {
                    table[f.Name] = new ConstantMember(f.GetRawConstantValue());
                }
                continue;
            }
            Keep(chosen, f);
        }
        foreach ((string name, var member) in chosen)
        {
            if (!table.ContainsKey(name))
            {
                table[name] = bindings.AddAccessor(bound.DisplayName + "." + name, member, isStatic);
            }
        }
    }

    /// <summary>
    /// Only indexers with one parameter are taken, since Lua's obj[key] passes a single key.
    /// Several key types become overloads of one group.
    /// </summary>
    private static void AddIndexers(LuaBindings bindings, BoundType bound, PropertyInfo[] properties)
    {
        var getters = new List<MethodInfo>();
        var setters = new List<MethodInfo>();
        foreach (var p in properties)
        {
            if (p.GetIndexParameters().Length != 1 || !IsVisible(bindings, p) || !IsUsableType(p.PropertyType))
            {
                continue;
            }
            // Each accessor is tested by itself, so an indexer with a public getter and a private
            // setter can be read but not assigned.
            if (p.GetMethod is { IsPublic: true } get && IsCallable(get))
            {
                getters.Add(get);
            }
            if (p.SetMethod is { IsPublic: true } set && IsCallable(set))
            {
                setters.Add(set);
            }
        }
        if (getters.Count > 0)
        {
            bound.IndexerGet = bindings.AddGroup(bound.DisplayName + "[]", MakeOverloads(bound, getters), isInstance: true);
        }
        if (setters.Count > 0)
        {
            bound.IndexerSet = bindings.AddGroup(bound.DisplayName + "[]", MakeOverloads(bound, setters), isInstance: true);
        }
    }

    /// <summary>
    /// Keeps the declaration furthest down the inheritance chain. On equal depth the earlier one
    /// stays, so a property, offered before the fields, is not displaced by a field.
    /// </summary>
    private static void Keep(Dictionary<string, MemberInfo> chosen, MemberInfo member)
    {
        if (!chosen.TryGetValue(member.Name, out var existing) || Depth(member.DeclaringType!) > Depth(existing.DeclaringType!))
        {
            chosen[member.Name] = member;
        }
    }

    private static void Collect(Dictionary<string, List<MethodInfo>> groups, string key, MethodInfo method)
    {
        if (!groups.TryGetValue(key, out var list))
        {
            groups[key] = list = [];
        }
        list.Add(method);
    }

    /// <summary>
    /// The hidden attribute is looked up without inheritance, so marking a base method does not
    /// hide an override of it; the override needs its own mark.
    /// </summary>
    private static bool IsVisible(LuaBindings bindings, MemberInfo member) =>
        member.DeclaringType != null &&
        bindings.IsVisibleDeclaringTypeLocked(member.DeclaringType) &&
        !member.IsDefined(typeof(ScriptHiddenAttribute), false) &&
        !bindings.IsHiddenMemberLocked(member);

    /// <summary>
    /// Rejects signatures that a script call cannot supply or receive: open generics, by-reference
    /// returns, and unusable parameter or return types.
    /// </summary>
    private static bool IsCallable(MethodBase method)
    {
        if (method.ContainsGenericParameters)
        {
            return false;
        }
        if (method is MethodInfo m && (m.ReturnType.IsByRef || !IsUsableType(m.ReturnType)))
        {
            return false;
        }
        foreach (var p in method.GetParameters())
        {
            // A ref, out or in parameter is judged by the type it refers to, so ref int passes
            // while Span<int> does not.
            var t = p.ParameterType.IsByRef ? p.ParameterType.GetElementType()! : p.ParameterType;
            if (!IsUsableType(t))
            {
                return false;
            }
        }
        return true;
    }

    /// <summary>
    /// Pointers, function pointers and ref structs cannot be boxed as objects, and a type with open
    /// generic parameters has no values.
    /// </summary>
    private static bool IsUsableType(Type t) => !t.IsPointer && !t.IsByRefLike && !t.IsFunctionPointer && !t.ContainsGenericParameters;

    /// <summary>
    /// Counts the base classes above a type: object gives 0, a class directly below it 1, and a
    /// class derived from that 2. Interfaces have no base type and give 0.
    /// </summary>
    private static int Depth(Type t)
    {
        int depth = 0;
        for (var b = t.BaseType; b != null; b = b.BaseType)
        {
            depth++;
        }
        return depth;
    }
}
