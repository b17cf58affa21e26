using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantor;

namespace UnusedInVesk;

/// <summary>
/// The value readers of the fish path file. A key given as JSON null reads as absent. A value of the wrong kind
/// raises a <see cref="JsonException"/> that names the key, so a script that creates a fish from a damaged file gets
/// one clear error.
/// </summary>
internal static class FishPathJson
{
    public static JsonObject AsObject(JsonNode? node, string what) =>
        node as JsonObject ?? throw new JsonException($"a fish path {what} must be a JSON object, not {KindOf(node)}");

    /// <summary>The value of <paramref name="key"/> when the object holds one that is not JSON null.</summary>
    public static bool TryGet(JsonObject json, string key, [NotNullWhen(true)] out JsonNode? value) =>
        json.TryGetPropertyValue(key, out value) && value is not null;

    /// <summary>The value of <paramref name="key"/>, or null after the warning "can't find {key}".</summary>
    public static JsonNode? Find(JsonObject json, string key)
    {
        if (TryGet(json, key, out var value))
        {
            return value;
        }

        EngineLog.LogWarning("can't find " + key);
        return null;
    }

    public static float ToSingle(JsonNode value, string key)
    {
        var number = Number(value, key);
        if (number.TryGetValue(out float single) && float.IsFinite(single))
        {
            return single;
        }

        throw new JsonException($"\"{key}\" does not fit a 32-bit float: {number.ToJsonString()}");
    }

    public static uint ToUInt32(JsonNode value, string key)
    {
        var number = Number(value, key);
        if (number.TryGetValue(out uint whole))
        {
            return whole;
        }

        // Integers written with a fraction part (5.0) count as integers.
        if (number.TryGetValue(out double real) && real >= 0 && real <= uint.MaxValue && Math.Floor(real) == real)
        {
            return (uint)real;
        }

        throw new JsonException($"\"{key}\" must be an unsigned 32-bit integer, not {number.ToJsonString()}");
    }

    public static string ToText(JsonNode value, string key) =>
        value.GetValueKind() == JsonValueKind.String
            ? value.GetValue<string>()
            : throw new JsonException($"\"{key}\" must be a string, not {KindOf(value)}");

    public static bool ToBoolean(JsonNode value, string key) =>
        value.GetValueKind() switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new JsonException($"\"{key}\" must be true or false, not {KindOf(value)}"),
        };

    private static JsonValue Number(JsonNode value, string key) =>
        value.GetValueKind() == JsonValueKind.Number
            ? value.AsValue()
            : throw new JsonException($"\"{key}\" must be a number, not {KindOf(value)}");

    private static string KindOf(JsonNode? node) => node is null ? "null" : node.GetValueKind() switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "an array",
        JsonValueKind.String => "a string",
        JsonValueKind.Number => "a number",
        JsonValueKind.True or JsonValueKind.False => "a boolean",
        _ => "null",
    };
}
