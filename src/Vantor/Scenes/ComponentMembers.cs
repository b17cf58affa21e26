/*
 * Works out by reflection which members of a component type are stored and copied, and caches the
 * list per type. Of returns the cached array, running Collect on a miss, and Find searches that
 * array by name. Collect walks from the type up to the first engine base, then gathers members
 * from the base down.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor;

/// <summary>
/// The members of a component type that descriptions store and copies carry over: public instance fields that are not
/// read-only and public properties with a public getter and setter, base types first, in declaration order. The
/// engine's own base classes contribute none (name, tag and enabled are stored on their own).
/// </summary>
internal static class ComponentMembers
{
    /// <summary>
    /// Callers get the cached array itself, so writing to it would change the result for everyone.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, ComponentMember[]> Cache = new();

    public static ComponentMember[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static ComponentMember? Find(Type type, string name)
    {
        var members = Of(type);
        foreach (var member in members)
        {
            if (string.Equals(member.Name, name, StringComparison.Ordinal))
            {
                return member;
            }
        }

        // Runs only after no exact match, so with members Speed and speed each exact name finds
        // its own, while SPEED gets whichever is listed first.
        foreach (var member in members)
        {
            if (string.Equals(member.Name, name, StringComparison.OrdinalIgnoreCase))
            {
                return member;
            }
        }

        return null;
    }

    private static ComponentMember[] Collect(Type type)
    {
        var chain = new List<Type>();
        for (var current = type; current is not null && !IsEngineBase(current); current = current.BaseType)
        {
            chain.Add(current);
        }

        chain.Reverse();
        var members = new List<ComponentMember>();
        // DeclaredOnly keeps inherited members from being listed again at each level of the chain.
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly;
        foreach (var current in chain)
        {
            var declared = new List<(int Token, ComponentMember Member)>();
            foreach (var field in current.GetFields(flags))
            {
                if (!field.IsInitOnly && !field.IsLiteral && !field.IsDefined(typeof(NotStoredAttribute), inherit: true))
                {
                    declared.Add((field.MetadataToken, new ComponentMember(field)));
                }
            }

            foreach (var property in current.GetProperties(flags))
            {
                if (property.GetIndexParameters().Length == 0 && property.GetMethod is { IsPublic: true } &&
                    property.SetMethod is { IsPublic: true } && !IsOverride(property) &&
                    !property.IsDefined(typeof(NotStoredAttribute), inherit: true))
                {
                    declared.Add((property.MetadataToken, new ComponentMember(property)));
                }
            }

            // A token's high byte is its metadata table, 0x04 for fields and 0x17 for properties,
            // so a type's fields all precede its properties.
            declared.Sort(static (a, b) => a.Token.CompareTo(b.Token));
            foreach ((_, var member) in declared)
            {
                members.Add(member);
            }
        }

        return members.ToArray();
    }

    private static bool IsEngineBase(Type type) =>
        type == typeof(Component) || type == typeof(Behaviour) || type == typeof(EngineObject) ||
        type == typeof(Transform) || type == typeof(object);

    /// <summary>
    /// An overriding getter's base definition lies in another type; the property is listed at the
    /// level that first declared it, unless that is an engine base.
    /// </summary>
    private static bool IsOverride(PropertyInfo property)
    {
        var getter = property.GetMethod!;
        return getter.GetBaseDefinition().DeclaringType != getter.DeclaringType;
    }
}
