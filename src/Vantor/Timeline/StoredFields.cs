using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vantor.Timeline;

/// <summary>
/// The stored fields of timeline objects (tracks, clip assets, behaviours, stored assets and the plain objects they
/// hold): public instance fields that are not read-only and not marked <see cref="NonSerializedAttribute"/>, of a
/// storable kind, base types first in declaration order. Storable: numbers, booleans, texts, enums, vectors,
/// quaternions, colours, rectangles, assets (not scene objects or components), exposed references, behaviours and
/// classes marked <see cref="SerializableAttribute"/> (held by value), and arrays and lists of those.
/// </summary>
internal static class StoredFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Cache = new();

    public static FieldInfo[] Of(Type type) => Cache.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (var field in Of(type))
        {
            if (string.Equals(field.Name, name, StringComparison.Ordinal))
            {
                return field;
            }
        }

        return null;
    }

    public static bool IsStorable(Type type)
    {
        if (IsScalar(type))
        {
            return true;
        }

        var element = SceneValueCodec.ElementType(type);
        return element is not null && IsScalar(element);
    }

    /// <summary>Plain objects kept by value inside their owner (not the runtime's own classes, such as its collections).</summary>
    public static bool IsNested(Type type) =>
        type.IsClass && !type.IsAbstract && type.Assembly != typeof(object).Assembly && !typeof(EngineObject).IsAssignableFrom(type) &&
        (typeof(PlayableBehaviour).IsAssignableFrom(type) || type.IsDefined(typeof(SerializableAttribute), false)) &&
        type.GetConstructor(Type.EmptyTypes) is not null;

    public static bool IsExposedReference(Type type) =>
        type.IsGenericType && type.GetGenericTypeDefinition() == typeof(ExposedReference<>);

    public static bool IsAsset(Type type) =>
        typeof(EngineObject).IsAssignableFrom(type) && !SceneValueCodec.IsSceneReference(type);

    /// <summary>A new object of <paramref name="template"/>'s kind with copies of its stored fields; the rest keep their defaults.</summary>
    public static object CopyOf(object template)
    {
        var type = template.GetType();
        object copy = Activator.CreateInstance(type)!;
        foreach (var field in Of(type))
        {
            field.SetValue(copy, CopyValue(field.GetValue(template), field.FieldType));
        }

        return copy;
    }

    private static object? CopyValue(object? value, Type type)
    {
        if (value is null)
        {
            return null;
        }

        if (IsNested(type))
        {
            return CopyOf(value);
        }

        var element = SceneValueCodec.ElementType(type);
        if (element is null)
        {
            return value;
        }

        var items = (IList)value;
        if (type.IsArray)
        {
            var array = Array.CreateInstance(element, items.Count);
            for (int i = 0; i < items.Count; i++)
            {
                array.SetValue(CopyValue(items[i], element), i);
            }

            return array;
        }

        var list = (IList)Activator.CreateInstance(type)!;
        foreach (object? item in items)
        {
            list.Add(CopyValue(item, element));
        }

        return list;
    }

    private static bool IsScalar(Type type) =>
        SceneValueCodec.IsSimple(type) || IsAsset(type) || IsExposedReference(type) || IsNested(type);

    private static FieldInfo[] Collect(Type type) =>
        DeclaredFields.BaseFirst(type, IsEngineBase, static field =>
            !field.IsInitOnly && !field.IsLiteral && !field.IsDefined(typeof(NonSerializedAttribute), false) && IsStorable(field.FieldType));

    private static bool IsEngineBase(Type type) =>
        type == typeof(object) || type == typeof(EngineObject) || type == typeof(PlayableAsset) ||
        type == typeof(TrackAsset) || type == typeof(PlayableBehaviour) || type == typeof(StoredAsset);
}
