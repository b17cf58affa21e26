using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor;

/// <summary>
/// One object of a scene or prefab description, split from its children: <see cref="Own"/> holds its own members (name,
/// flags, transform, components) and <see cref="Children"/> the descriptions below it. The JSON document model takes
/// time in proportion to the depth for each nested node it reaches, so a description as deep as content can make it is
/// read as a stream into this shape instead, on an explicit stack, and only each object's own members become nodes.
/// </summary>
internal sealed class ObjectDescription
{
    public JsonObject Own { get; } = new();

    public List<ObjectDescription> Children { get; } = [];

    /// <summary>Reads the object whose start the reader is on, with everything below it; the reader ends on its end.
    /// A "children" member that is not an array, and children that are not objects, are left out.</summary>
    /// <exception cref="JsonException">The text is not JSON.</exception>
    public static ObjectDescription Read(ref Utf8JsonReader reader)
    {
        var root = new ObjectDescription();
        // A frame is a description being read and whether the reader is inside its "children" array.
        var frames = new Stack<(ObjectDescription Description, bool InChildren)>();
        frames.Push((root, false));
        while (frames.Count > 0)
        {
            if (!reader.Read())
            {
                throw new JsonException("The text ends inside an object.");
            }

            var (description, inChildren) = frames.Peek();
            if (inChildren)
            {
                switch (reader.TokenType)
                {
                    case JsonTokenType.EndArray:
                        frames.Pop();
                        frames.Push((description, false));
                        break;
                    case JsonTokenType.StartObject:
                        var child = new ObjectDescription();
                        description.Children.Add(child);
                        frames.Push((child, false));
                        break;
                    default:
                        reader.Skip();
                        break;
                }

                continue;
            }

            if (reader.TokenType == JsonTokenType.EndObject)
            {
                frames.Pop();
                continue;
            }

            string name = reader.GetString()!;
            if (!reader.Read())
            {
                throw new JsonException("The text ends inside an object.");
            }

            if (name == "children" && reader.TokenType == JsonTokenType.StartArray)
            {
                frames.Pop();
                frames.Push((description, true));
                continue;
            }

            description.Own[name] = ReadValue(ref reader);
        }

        return root;
    }

    /// <summary>The value the reader is on; texts, flags and null without a document of their own.</summary>
    private static JsonNode? ReadValue(ref Utf8JsonReader reader) => reader.TokenType switch
    {
        JsonTokenType.String => JsonValue.Create(reader.GetString()),
        JsonTokenType.True => JsonValue.Create(true),
        JsonTokenType.False => JsonValue.Create(false),
        JsonTokenType.Null => null,
        _ => JsonNode.Parse(ref reader),
    };

    /// <summary>The same split of an object node built in memory.</summary>
    public static ObjectDescription From(JsonObject node)
    {
        var root = new ObjectDescription();
        var pending = new Stack<(JsonObject Node, ObjectDescription Description)>();
        pending.Push((node, root));
        while (pending.Count > 0)
        {
            var (current, description) = pending.Pop();
            foreach (var (name, value) in current)
            {
                if (name != "children" || value is not JsonArray)
                {
                    description.Own[name] = value?.DeepClone();
                }
            }

            if (current["children"] is not JsonArray children)
            {
                continue;
            }

            var made = new List<(JsonObject, ObjectDescription)>();
            foreach (var child in children)
            {
                if (child is JsonObject childNode)
                {
                    var childDescription = new ObjectDescription();
                    description.Children.Add(childDescription);
                    made.Add((childNode, childDescription));
                }
            }

            foreach (var entry in made)
            {
                pending.Push(entry);
            }
        }

        return root;
    }
}
