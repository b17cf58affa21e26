using System.Reflection;

namespace Vantor;

/// <summary>The public instance fields of a type in a stable order: base classes first, each in declaration order.</summary>
internal static class DeclaredFields
{
    /// <param name="isRoot">A base type whose fields (and whose bases' fields) are left out.</param>
    /// <param name="keep">Whether a field belongs to the list.</param>
    public static FieldInfo[] BaseFirst(Type type, Func<Type, bool> isRoot, Func<FieldInfo, bool> keep)
    {
        var chain = new List<Type>();
        for (var current = type; current is not null && !isRoot(current); current = current.BaseType)
        {
            chain.Add(current);
        }

        chain.Reverse();
        var fields = new List<FieldInfo>();
        foreach (var current in chain)
        {
            var declared = current.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            Array.Sort(declared, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
            foreach (var field in declared)
            {
                if (keep(field))
                {
                    fields.Add(field);
                }
            }
        }

        return [.. fields];
    }
}
