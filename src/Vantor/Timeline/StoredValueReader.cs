/*
 * Turns JSON nodes back into typed values and sets them on objects through reflection. ReadFields
 * looks up each named field and hands its node to ReadValue, which picks a branch by the declared
 * type; a nested object goes back through ReadFields and an array item through ReadValue. Types
 * with no branch of their own go to SceneValueCodec together with the resolver. The context string
 * grows at each level, so an error names the path to the value that failed.
 */
using System.Collections;
using System.Numerics;
using System.Text.Json.Nodes;

namespace Vantor.Timeline;

/// <summary>Reads stored fields (see <see cref="StoredFields"/>) from JSON; assets are found by name through a resolver.</summary>
internal sealed class StoredValueReader
{
    private readonly IAssetResolver? _resolver;

    public StoredValueReader(IAssetResolver? resolver)
    {
        _resolver = resolver;
    }

    /// <summary>Sets the fields named in <paramref name="values"/>; names that are not stored fields are warned about and skipped.</summary>
    /// <exception cref="FormatException">A value does not fit its field.</exception>
    public void ReadFields(object target, JsonObject? values, string context)
    {
        var type = target.GetType();
        if (values is not null)
        {
            foreach (var (name, node) in values)
            {
                var field = StoredFields.Find(type, name);
                if (field is null)
                {
                    EngineLog.LogWarning(context + ": " + type.Name + " has no stored field \"" + name + "\"; the value is ignored.");
                    continue;
                }

                field.SetValue(target, ReadValue(node, field.FieldType, context + "." + name));
            }
        }

        // Runs after the loop, so the target sees its whole set of fields, and also when no values
        // were given. A nested object gets its call while the outer loop is still running, before
        // the outer object's own.
        if (target is IStoreCallbacks callbacks)
        {
            callbacks.OnAfterDeserialize();
        }
    }

    public object? ReadValue(JsonNode? node, Type type, string context)
    {
        if (StoredFields.IsExposedReference(type))
        {
            // A null node still yields an instance, one with a null name, where the branches below
            // return null or throw.
            string? name = node is null ? null : Text(node, context);
            return Activator.CreateInstance(type, name);
        }

        if (StoredFields.IsNested(type))
        {
            if (node is null)
            {
                return null;
            }

            var values = node as JsonObject ?? throw new FormatException(context + ": expected an object of " + type.Name + " fields.");
            // Held as object so that a struct stays in one box; fields set through reflection on
            // an unboxed copy would be lost.
            object nested = Activator.CreateInstance(type)!;
            ReadFields(nested, values, context);
            return nested;
        }

        if (type == typeof(Quaternion))
        {
            // Kept as stored: a quaternion that is not of unit length (even zero) is a value its owner may rely on.
            float[] n = SceneValueCodec.Floats(node ?? throw new FormatException(context + ": null is not a Quaternion."), 4, context);
            return new Quaternion(n[0], n[1], n[2], n[3]);
        }

        var element = SceneValueCodec.ElementType(type);
        if (element is null)
        {
            return SceneValueCodec.Read(node, type, _resolver, context);
        }

        if (node is null)
        {
            return null;
        }

        var array = node as JsonArray ?? throw new FormatException(context + ": expected an array.");
        // The element count is known here, so a list field is also filled through a typed array
        // first and copied over below.
        var items = Array.CreateInstance(element, array.Count);
        for (int i = 0; i < array.Count; i++)
        {
            items.SetValue(ReadValue(array[i], element, context + "[" + i + "]"), i);
        }

        if (type.IsArray)
        {
            return items;
        }

        var list = (IList)Activator.CreateInstance(type)!;
        foreach (object? item in items)
        {
            list.Add(item);
        }

        return list;
    }

    private static string Text(JsonNode node, string context) =>
        node is JsonValue value && value.TryGetValue(out string? text) ? text : throw new FormatException(context + ": expected a text.");
}
