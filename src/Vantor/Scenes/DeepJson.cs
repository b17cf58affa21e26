using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor;

/// <summary>
/// JSON text of scene and prefab descriptions, for trees of any depth. A description nests two levels per object
/// ("children", then the child), so a hierarchy that content or a script makes deep is deeper still in JSON: the
/// reader's depth limit is raised (the streaming reader keeps its place on the heap, so depth costs memory only; see
/// <see cref="ObjectDescription"/>), and nodes are written by a walk on an explicit stack instead of the nodes' own
/// recursive writer.
/// </summary>
internal static class DeepJson
{
    /// <summary>The deepest nesting a description may have.</summary>
    public const int MaxDepth = 1 << 22;

    /// <summary>The reader's options for descriptions: the default ones with the depth limit raised.</summary>
    public static JsonReaderOptions ReaderOptions => new() { MaxDepth = MaxDepth };

    /// <summary>Nesting up to which the text is indented: indentation grows with the depth, so the text of a very deep
    /// tree would grow with the square of its depth.</summary>
    public const int MaxIndentedDepth = 64;

    /// <summary>The node as JSON text: indented as <see cref="JsonNode.ToJsonString"/> with indentation writes it, or
    /// compact when it nests deeper than <see cref="MaxIndentedDepth"/>.</summary>
    public static string Write(JsonNode node)
    {
        using var buffer = new MemoryStream();
        var options = new JsonWriterOptions { Indented = !NestsDeeperThan(node, MaxIndentedDepth), MaxDepth = MaxDepth };
        using (var writer = new Utf8JsonWriter(buffer, options))
        {
            Write(writer, node);
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    private static void Write(Utf8JsonWriter writer, JsonNode root)
    {
        // A frame is a container being written and the position of its next member; a container's end is written when
        // its members run out.
        var frames = new Stack<(JsonNode Container, IEnumerator<KeyValuePair<string, JsonNode?>>? Members, int Next)>();
        Open(writer, root, frames);
        while (frames.Count > 0)
        {
            var (container, members, next) = frames.Pop();
            JsonNode? value;
            if (members is not null)
            {
                if (!members.MoveNext())
                {
                    writer.WriteEndObject();
                    members.Dispose();
                    continue;
                }

                frames.Push((container, members, next));
                writer.WritePropertyName(members.Current.Key);
                value = members.Current.Value;
            }
            else
            {
                var array = (JsonArray)container;
                if (next >= array.Count)
                {
                    writer.WriteEndArray();
                    continue;
                }

                frames.Push((container, null, next + 1));
                value = array[next];
            }

            if (value is null)
            {
                writer.WriteNullValue();
            }
            else
            {
                Open(writer, value, frames);
            }
        }
    }

    private static bool NestsDeeperThan(JsonNode root, int limit)
    {
        var pending = new Stack<(JsonNode Node, int Depth)>();
        pending.Push((root, 1));
        while (pending.Count > 0)
        {
            var (node, depth) = pending.Pop();
            if (depth > limit)
            {
                return true;
            }

            switch (node)
            {
                case JsonObject obj:
                    foreach (var (_, value) in obj)
                    {
                        if (value is JsonObject or JsonArray)
                        {
                            pending.Push((value, depth + 1));
                        }
                    }

                    break;
                case JsonArray array:
                    foreach (var value in array)
                    {
                        if (value is JsonObject or JsonArray)
                        {
                            pending.Push((value, depth + 1));
                        }
                    }

                    break;
            }
        }

        return false;
    }

    /// <summary>Writes a value, or the start of a container and a frame for its members.</summary>
    private static void Open(Utf8JsonWriter writer,
        JsonNode node, Stack<(JsonNode, IEnumerator<KeyValuePair<string, JsonNode?>>?, int)> frames)
    {
        switch (node)
        {
            case JsonObject obj:
                writer.WriteStartObject();
                frames.Push((obj, obj.GetEnumerator(), 0));
                break;
            case JsonArray array:
                writer.WriteStartArray();
                frames.Push((array, null, 0));
                break;
            default:
                node.WriteTo(writer);
                break;
        }
    }
}
