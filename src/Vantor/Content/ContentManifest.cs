/*
 * Converts a package's manifest between JSON text and records, with Parse reading and ToJsonBytes
 * writing. Parse checks the format number before it looks at the lists, then builds the entries
 * through small helpers that each read one kind of value. The helpers report bad input as
 * InvalidDataException and take a "where" phrase, so that the message names the object at fault.
 * Only the shape of the manifest is judged here; whether the named archive entries and sprite
 * textures exist is checked by ContentPackage.Validate. A property added to the format needs both
 * a reading step in Parse and a writing step in WriteObject.
 */
using System.Numerics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor.Content;

/// <summary>
/// The manifest of a content package, the archive entry "manifest.json":
/// <code>
/// { "format": 1,
///   "objects": [ { "name": "fish", "type": "texture", "entry": "objects/0.png" },
///                { "name": "fish_small", "type": "sprite", "texture": "fish",
///                  "rect": { "x": 0, "y": 0, "width": 16, "height": 16 } } ],
///   "scenes":  [ { "name": "QuonMain", "entry": "scenes/0.json" } ] }
/// </code>
/// Objects and scenes keep their manifest order. This is the one reader and writer of the manifest.
/// </summary>
public sealed record ContentManifest(IReadOnlyList<ContentObjectEntry> Objects, IReadOnlyList<ContentSceneEntry> Scenes)
{
    public const string EntryName = "manifest.json";
    /// <summary>
    /// Written into new manifests and required exactly by Parse, so raising it makes Parse refuse
    /// manifests that carry the earlier number.
    /// </summary>
    public const int FormatVersion = 1;

    /// <summary>Reads a manifest.</summary>
    /// <exception cref="InvalidDataException">The text is not a manifest of this format; the message says what is wrong.</exception>
    public static ContentManifest Parse(string json)
    {
        JsonNode? root;
        try
        {
            // A property given twice is damage, reported here rather than when the object is first indexed.
            root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowDuplicateProperties = false });
        }
        catch (JsonException e)
        {
            // Rethrown as InvalidDataException because ContentPackage.LoadFromFile turns that type
            // into a logged error and a null result; a JsonException would pass through to its
            // caller.
            throw new InvalidDataException("The manifest is not valid JSON: " + e.Message, e);
        }
        // The JSON text "null" parses to a null node and is refused here as well.
        if (root is not JsonObject manifest)
        {
            throw new InvalidDataException("The manifest is not a JSON object.");
        }

        int format = Integer(manifest, "format", "the manifest");
        if (format != FormatVersion)
        {
            throw new InvalidDataException($"The manifest has format {format}; this program reads format {FormatVersion}.");
        }

        var objects = new List<ContentObjectEntry>();
        foreach (var item in Items(manifest, "objects"))
        {
            // Read before the other properties because their error messages quote it.
            string name = Text(item, "name", "an object")!;
            string where = $"object \"{name}\"";
            string type = Text(item, "type", where)!;
            // A sprite is cut from a texture, so it must have "texture" and "rect" and may lack
            // "entry"; for other types it is the reverse. Optional properties that are present are
            // still checked and kept.
            bool sprite = type == ContentObjectTypes.Sprite;
            var entry = new ContentObjectEntry(name, type, Text(item, "entry", where, required: !sprite),
                Text(item, "texture", where, required: sprite), ReadRect(item, where, sprite), ReadPivot(item, where),
                ReadPixelsPerUnit(item, where));
            objects.Add(entry);
        }
        var scenes = new List<ContentSceneEntry>();
        foreach (var item in Items(manifest, "scenes"))
        {
            string name = Text(item, "name", "a scene")!;
            // Scenes need both properties; the name is read first so that a missing entry is
            // reported as, for example, scene "QuonMain".
            scenes.Add(new ContentSceneEntry(name, Text(item, "entry", $"scene \"{name}\"")!));
        }
        return new ContentManifest(objects, scenes);
    }

    /// <summary>Writes the manifest as indented UTF-8 JSON.</summary>
    public byte[] ToJsonBytes()
    {
        using var stream = new MemoryStream();
        // The writer buffers its output, so it is disposed by this inner block before ToArray;
        // otherwise the end of the JSON could be missing from the bytes.
        using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            writer.WriteStartObject();
            writer.WriteNumber("format", FormatVersion);
            writer.WriteStartArray("objects");
            foreach (var entry in Objects)
            {
                WriteObject(writer, entry);
            }

            writer.WriteEndArray();
            writer.WriteStartArray("scenes");
            foreach (var scene in Scenes)
            {
                writer.WriteStartObject();
                writer.WriteString("name", scene.Name);
                writer.WriteString("entry", scene.Entry);
                writer.WriteEndObject();
            }
            writer.WriteEndArray();
            writer.WriteEndObject();
        }
        return stream.ToArray();
    }

    public string ToJson() => Encoding.UTF8.GetString(ToJsonBytes());

    /// <summary>
    /// Properties that are null are left out instead of being written as defaults, so Parse gives
    /// null for them again and the default is still chosen when the sprite is made.
    /// </summary>
    private static void WriteObject(Utf8JsonWriter writer, ContentObjectEntry entry)
    {
        writer.WriteStartObject();
        writer.WriteString("name", entry.Name);
        writer.WriteString("type", entry.Type);
        if (entry.Entry is not null)
        {
            writer.WriteString("entry", entry.Entry);
        }

        if (entry.Texture is not null)
        {
            writer.WriteString("texture", entry.Texture);
        }

        if (entry.Rect is { } rect)
        {
            writer.WriteStartObject("rect");
            writer.WriteNumber("x", rect.X);
            writer.WriteNumber("y", rect.Y);
            writer.WriteNumber("width", rect.Width);
            writer.WriteNumber("height", rect.Height);
            writer.WriteEndObject();
        }
        if (entry.Pivot is { } pivot)
        {
            writer.WriteStartArray("pivot");
            writer.WriteNumberValue(pivot.X);
            writer.WriteNumberValue(pivot.Y);
            writer.WriteEndArray();
        }
        if (entry.PixelsPerUnit is { } pixelsPerUnit)
        {
            writer.WriteNumber("pixelsPerUnit", pixelsPerUnit);
        }

        writer.WriteEndObject();
    }

    /// <summary>
    /// An absent or null list counts as empty. As an iterator it runs its checks only while Parse
    /// enumerates it, so a bad third item is reported after the first two have been read.
    /// </summary>
    private static IEnumerable<JsonObject> Items(JsonObject manifest, string property)
    {
        var node = manifest[property];
        if (node is null)
        {
            yield break;
        }

        if (node is not JsonArray array)
        {
            throw new InvalidDataException($"The manifest's \"{property}\" is not an array.");
        }

        foreach (var item in array)
        {
            yield return item as JsonObject ?? throw new InvalidDataException($"An item of the manifest's \"{property}\" is not an object.");
        }
    }

    /// <summary>
    /// Gives null only when the rectangle is absent or null and not required. A "rect" of another
    /// kind, such as a number, throws for any object type.
    /// </summary>
    private static ContentRect? ReadRect(JsonObject item, string where, bool required)
    {
        if (item["rect"] is not JsonObject rect)
        {
            if (required || item["rect"] is not null)
            {
                throw new InvalidDataException($"The manifest's {where} needs a \"rect\" object.");
            }

            return null;
        }
        string inRect = where + " rect";
        var result = new ContentRect(Integer(rect, "x", inRect), Integer(rect, "y", inRect), Integer(rect, "width", inRect), Integer(rect, "height", inRect));
        // The corner may be 0 but the size must be at least 1: 0, 0, 16, 16 passes, while a width
        // of 0 or an x of -1 throws.
        if (result.X < 0 || result.Y < 0 || result.Width <= 0 || result.Height <= 0)
        {
            throw new InvalidDataException($"The manifest's {where} has an empty or negative rectangle.");
        }

        return result;
    }

    /// <summary>
    /// Null means no pivot was given, and ContentObjectReaders.ReadSprite then uses the centre.
    /// Values outside 0 to 1 are accepted.
    /// </summary>
    private static Vector2? ReadPivot(JsonObject item, string where)
    {
        var node = item["pivot"];
        if (node is null)
        {
            return null;
        }

        // The finite checks are needed because a number too large for a float, such as 1e39, can
        // be read as infinity instead of failing.
        if (node is JsonArray { Count: 2 } pair && pair[0] is JsonValue x && x.TryGetValue(out float px)
            && pair[1] is JsonValue y && y.TryGetValue(out float py) && float.IsFinite(px) && float.IsFinite(py))
        {
            return new Vector2(px, py);
        }

        throw new InvalidDataException($"The manifest's {where} has a \"pivot\" that is not two numbers.");
    }

    /// <summary>
    /// Null means the property is absent, and the sprite reader then uses 100. Zero, negative and
    /// infinite values throw, so a value that is returned can be divided by.
    /// </summary>
    private static float? ReadPixelsPerUnit(JsonObject item, string where)
    {
        var node = item["pixelsPerUnit"];
        if (node is null)
        {
            return null;
        }

        if (node is JsonValue value && value.TryGetValue(out float number) && number > 0 && float.IsFinite(number))
        {
            return number;
        }

        throw new InvalidDataException($"The manifest's {where} has a \"pixelsPerUnit\" that is not a positive number.");
    }

    /// <summary>
    /// With required left true the result is not null, which the "!" at the call sites relies on.
    /// With required false only an absent or null property gives null; an empty string or a number
    /// still throws.
    /// </summary>
    private static string? Text(JsonObject item, string property, string where, bool required = true)
    {
        var node = item[property];
        if (node is null)
        {
            if (required)
            {
                throw new InvalidDataException($"The manifest's {where} has no \"{property}\".");
            }

            return null;
        }
        if (node is JsonValue value && value.TryGetValue(out string? text) && text.Length > 0)
        {
            return text;
        }

        throw new InvalidDataException($"The manifest's {where} has a \"{property}\" that is not a non-empty text.");
    }

    /// <summary>
    /// Has no default: an absent property, a quoted "1", a fraction such as 1.5 and a number
    /// outside the int range all throw.
    /// </summary>
    private static int Integer(JsonObject item, string property, string where)
    {
        if (item[property] is JsonValue value && value.TryGetValue(out int number))
        {
            return number;
        }

        throw new InvalidDataException($"The manifest's {where} has no integer \"{property}\".");
    }
}
