/*
 * Turns the stored fields of an object into JSON, the reverse of StoredValueReader. WriteFields
 * and WriteValue call each other for nested objects, while assets are reduced to their names.
 * Assets met on the way gather in StoredAssets, which lasts as long as the writer, so one writer
 * has to serve a whole timeline for the list to be complete.
 */
using System.Collections;
using System.Text.Json.Nodes;

namespace Vantor.Timeline;

/// <summary>Writes stored fields (see <see cref="StoredFields"/>) as JSON; assets as their names, collecting the stored assets named.</summary>
internal sealed class StoredValueWriter
{
    public List<StoredAsset> StoredAssets { get; } = new();

    public JsonObject WriteFields(object source)
    {
        // Comes before the fields are read, so what the callback changes in them is written.
        if (source is IStoreCallbacks callbacks)
        {
            callbacks.OnBeforeSerialize();
        }

        var values = new JsonObject();
        foreach (var field in StoredFields.Of(source.GetType()))
        {
            values[field.Name] = WriteValue(field.GetValue(source), field.FieldType);
        }

        return values;
    }

    public JsonNode? WriteValue(object? value, Type type)
    {
        if (value is null)
        {
            return null;
        }

        if (StoredFields.IsExposedReference(type))
        {
            string? name = (string?)type.GetField(nameof(ExposedReference<EngineObject>.ExposedName))!.GetValue(value);
            return name is null ? null : JsonValue.Create(name);
        }

        if (StoredFields.IsNested(type))
        {
            return WriteFields(value);
        }

        if (value is StoredAsset asset)
        {
            // Keeps one entry per asset, in the order first met; the caller writes the contents.
            if (!StoredAssets.Contains(asset))
            {
                StoredAssets.Add(asset);
            }

            return JsonValue.Create(asset.Name);
        }

        var element = SceneValueCodec.ElementType(type);
        if (element is null)
        {
            return SceneValueCodec.Write(value, type, null);
        }

        var array = new JsonArray();
        foreach (object? item in (IEnumerable)value)
        {
            array.Add(WriteValue(item, element));
        }

        return array;
    }
}
