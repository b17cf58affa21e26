/*
 * Builds a Material from its JSON description in one pass. Read parses the text, finds the shader
 * first because the Material is constructed from it, and then applies whichever optional settings
 * are present. The private helpers each turn one JSON node into a typed value, or throw an
 * InvalidDataException that names the setting at fault. No state is kept between calls, and
 * textures come from the caller's resolver.
 */
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor.Content;

/// <summary>
/// The material description of content packages:
/// <code>
/// { "shader": "Vantor/Sprite", "renderQueue": 3000, "color": [1, 1, 1, 1], "mainTexture": "fish",
///   "floats": { "_Cutoff": 0.5 }, "colors": { "_RimColor": [1, 0, 0, 1] }, "vectors": { "_Offset": [0, 0, 0, 0] },
///   "textures": { "_NoiseTex": "noise" }, "keywords": [ "RIM_ON" ] }
/// </code>
/// Only "shader" is required, and it must name a built-in shader. Colours have 3 or 4 numbers, vectors up to 4;
/// textures are asset names resolved through the given resolver.
/// </summary>
public static class MaterialJson
{
    /// <exception cref="InvalidDataException">The description is malformed, names an unknown shader or a texture the resolver lacks.</exception>
    public static Material Read(string json, IAssetResolver? resolver)
    {
        var node = Parse(json);
        string shaderName = Text(node["shader"], "\"shader\"") ?? throw new InvalidDataException("The material has no \"shader\".");
        var shader = Shader.Find(shaderName) ?? throw new InvalidDataException($"The material names the shader \"{shaderName}\", which is not built in.");
        var material = new Material(shader);
        // The indexer gives null both for a missing key and for an explicit JSON null, so either
        // one leaves the setting as the constructor made it.
        if (node["renderQueue"] is { } queue)
        {
            material.RenderQueue = Integer(queue, "\"renderQueue\"");
        }

        if (node["color"] is { } color)
        {
            material.Color = ToColor(color, "\"color\"");
        }

        if (node["mainTexture"] is { } main)
        {
            material.MainTexture = ResolveTexture(main, "\"mainTexture\"", resolver);
        }

        // Each key is used as the property name as it stands: "_Cutoff": 0.5 becomes
        // SetFloat("_Cutoff", 0.5f). A null value inside a section is not skipped like a null
        // top-level setting; Number receives it and throws.
        foreach (var (name, value) in Section(node, "floats"))
        {
            material.SetFloat(name, Number(value, name));
        }

        foreach (var (name, value) in Section(node, "colors"))
        {
            material.SetColor(name, ToColor(value, name));
        }

        foreach (var (name, value) in Section(node, "vectors"))
        {
            material.SetVector(name, ToVector(value, name));
        }

        foreach (var (name, value) in Section(node, "textures"))
        {
            material.SetTexture(name, ResolveTexture(value, name, resolver));
        }

        if (node["keywords"] is { } keywords)
        {
            if (keywords is not JsonArray list)
            {
                throw new InvalidDataException("The material's \"keywords\" is not an array.");
            }

            foreach (var keyword in list)
            {
                material.EnableKeyword(Text(keyword, "a keyword") ?? throw new InvalidDataException("A material keyword is empty."));
            }
        }
        return material;
    }

    private static JsonObject Parse(string json)
    {
        try
        {
            // The JSON literal null parses to a null reference and an array is no JsonObject, so
            // both end in this exception. It is not a JsonException, so it passes the catch
            // unchanged.
            return JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("The material description is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The material description is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// A missing section gives an empty sequence, so the loops in Read need no null check; a
    /// section of another kind, such as an array, throws.
    /// </summary>
    private static IEnumerable<KeyValuePair<string, JsonNode?>> Section(JsonObject node, string name)
    {
        var section = node[name];
        if (section is null)
        {
            return [];
        }

        return section as JsonObject ?? throw new InvalidDataException($"The material's \"{name}\" is not an object.");
    }

    private static Texture ResolveTexture(JsonNode? node, string what, IAssetResolver? resolver)
    {
        string name = Text(node, what) ?? throw new InvalidDataException($"The material's {what} names no texture.");
        // A null resolver, a null result and an asset that is no Texture all end in the same
        // exception, so a null resolver will do only for a material that names no textures.
        return resolver?.Resolve(name, typeof(Texture)) as Texture
            ?? throw new InvalidDataException($"The material's {what} names the texture \"{name}\", which cannot be found.");
    }

    /// <summary>
    /// Three numbers give an opaque colour: [1, 0, 0] becomes (1, 0, 0, 1).
    /// </summary>
    private static Color ToColor(JsonNode? node, string what)
    {
        float[] n = Numbers(node, what, 3, 4);
        return new Color(n[0], n[1], n[2], n.Length == 4 ? n[3] : 1f);
    }

    /// <summary>
    /// Components left out at the end become 0: [2, 3] gives (2, 3, 0, 0). An empty array is
    /// refused.
    /// </summary>
    private static Vector4 ToVector(JsonNode? node, string what)
    {
        float[] n = Numbers(node, what, 1, 4);
        return new Vector4(n[0], n.Length > 1 ? n[1] : 0f, n.Length > 2 ? n[2] : 0f, n.Length > 3 ? n[3] : 0f);
    }

    /// <summary>
    /// Both bounds are inclusive, and callers rely on the minimum to index the first elements
    /// without a check.
    /// </summary>
    private static float[] Numbers(JsonNode? node, string what, int min, int max)
    {
        if (node is not JsonArray array || array.Count < min || array.Count > max)
        {
            throw new InvalidDataException($"The material's {what} needs {min} to {max} numbers.");
        }

        float[] numbers = new float[array.Count];
        for (int i = 0; i < numbers.Length; i++)
        {
            numbers[i] = Number(array[i], what);
        }

        return numbers;
    }

    private static float Number(JsonNode? node, string what) =>
        node is JsonValue value && value.TryGetValue(out double number) && double.IsFinite(number)
            ? (float)number
            : throw new InvalidDataException($"The material's {what} is not a number.");

    /// <summary>
    /// A fraction such as 3000.5 or a number outside the int range fails the conversion and throws,
    /// rather than being rounded or clipped.
    /// </summary>
    private static int Integer(JsonNode node, string what) =>
        node is JsonValue value && value.TryGetValue(out int number)
            ? number
            : throw new InvalidDataException($"The material's {what} is not a whole number.");

    /// <summary>
    /// Gives null only for an empty text, so that the caller can word its own error; a missing node
    /// or another kind of value throws here.
    /// </summary>
    private static string? Text(JsonNode? node, string what) =>
        node is JsonValue value && value.TryGetValue(out string? text)
            ? (text.Length > 0 ? text : null)
            : throw new InvalidDataException($"The material's {what} is not a text.");
}
