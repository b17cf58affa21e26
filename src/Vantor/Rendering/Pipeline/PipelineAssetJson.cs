/*
 * Turns JSON text into a PipelineAsset and back. Reading parses the root object, fills a new asset
 * from it and builds each renderer in turn; a renderer's features are made by type name, and their
 * "values" object is handed to MemberValues. Writing walks the live asset and builds the same tree
 * of keys, so a key added on one side has to be added on the other. The small helpers at the end
 * each check one node and throw InvalidDataException when it has the wrong kind. No state is kept
 * between calls.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor.Rendering;

/// <summary>
/// The pipeline asset description of content packages, read and written by this one class:
/// <code>
/// { "name": "DefaultRender", "renderScale": 1, "supportsHdr": false, "defaultRenderer": 0,
///   "renderers": [
///     { "name": "Game", "opaqueLayerMask": ["Default", "Fish"], "transparentLayerMask": -1,
///       "features": [
///         { "type": "OverrideCameraRenderFeature", "name": "OverrideCameraRenderFeature", "active": true,
///           "values": { "settings": { "cameraSettings": { "cameraFieldOfView": 15 } } } } ] } ] }
/// </code>
/// A feature's "values" set its stored members (public fields and properties; nested settings objects by their own
/// members, layer masks as numbers or layer names, materials by asset name, shaders by library name); members left
/// out keep the defaults the feature was made with. A renderer needs no features; an asset needs one renderer.
/// </summary>
public static class PipelineAssetJson
{
    /// <exception cref="InvalidDataException">The description is malformed or names an unknown feature type.</exception>
    public static PipelineAsset Read(string json, IAssetResolver? resolver = null)
    {
        var node = Parse(json);
        var asset = new PipelineAsset();
        // The constructor puts one renderer in the list. Left there, it would take index 0 and
        // shift every described renderer up by one, so "defaultRenderer" would name the wrong one.
        asset.Renderers.Clear();
        asset.Name = Text(node, "name") ?? "Pipeline";
        if (node["renderScale"] is { } scale)
        {
            // The property setter clamps to 0.1 to 2, so a scale of 3 is stored as 2 instead of
            // being refused.
            asset.RenderScale = Number(scale, "\"renderScale\"");
        }

        // A missing key and a JSON null both come back as null from the indexer, and both mean
        // false.
        asset.SupportsHdr = node["supportsHdr"] is { } hdr && Flag(hdr, "\"supportsHdr\"");
        if (node["renderers"] is not JsonArray renderers || renderers.Count == 0)
        {
            throw new InvalidDataException("A pipeline asset needs a \"renderers\" array with at least one renderer.");
        }

        for (int i = 0; i < renderers.Count; i++)
        {
            asset.Renderers.Add(ReadRenderer(renderers[i] as JsonObject ?? throw new InvalidDataException($"Renderer {i} is not an object."), i, resolver));
        }

        // Read after the renderers because the index is checked against their count. Left out, the
        // index stays 0.
        if (node["defaultRenderer"] is { } index)
        {
            int value = (int)Number(index, "\"defaultRenderer\"");
            // The unsigned comparison covers both ends: -1 becomes 4294967295, which is never
            // below the count. A fraction was already cut off by the cast, so 1.9 selects renderer
            // 1.
            if ((uint)value >= (uint)asset.Renderers.Count)
            {
                throw new InvalidDataException($"\"defaultRenderer\" {value} names no renderer of {asset.Renderers.Count}.");
            }

            asset.DefaultRendererIndex = value;
        }

        return asset;
    }

    public static string Write(PipelineAsset asset, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        var renderers = new JsonArray();
        foreach (var renderer in asset.Renderers)
        {
            var features = new JsonArray();
            foreach (var feature in renderer.Features)
            {
                // The full type name is what RendererFeatureTypes.Resolve is given when the text
                // is read back.
                features.Add(new JsonObject
                {
                    ["type"] = feature.GetType().FullName,
                    ["name"] = feature.Name,
                    ["active"] = feature.IsActive,
                    ["values"] = MemberValues.Write(feature, resolver),
                });
            }

            renderers.Add(new JsonObject
            {
                ["name"] = renderer.Name,
                ["opaqueLayerMask"] = renderer.OpaqueLayerMask,
                ["transparentLayerMask"] = renderer.TransparentLayerMask,
                ["features"] = features,
            });
        }

        var node = new JsonObject
        {
            ["name"] = asset.Name,
            ["renderScale"] = asset.RenderScale,
            ["supportsHdr"] = asset.SupportsHdr,
            ["defaultRenderer"] = asset.DefaultRendererIndex,
            ["renderers"] = renderers,
        };
        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static CameraRenderer ReadRenderer(JsonObject node, int index, IAssetResolver? resolver)
    {
        // Unnamed renderers are numbered from zero, so the third one becomes "Renderer2".
        var renderer = new CameraRenderer { Name = Text(node, "name") ?? "Renderer" + index };
        string where = "renderer '" + renderer.Name + "'";
        renderer.OpaqueLayerMask = Mask(node["opaqueLayerMask"], where + " \"opaqueLayerMask\"");
        renderer.TransparentLayerMask = Mask(node["transparentLayerMask"], where + " \"transparentLayerMask\"");
        // No "features" key, or a null one, means a renderer without features; any other value
        // that is not an array is an error.
        if (node["features"] is null)
        {
            return renderer;
        }

        if (node["features"] is not JsonArray features)
        {
            throw new InvalidDataException($"The \"features\" of {where} is not an array.");
        }

        foreach (var item in features)
        {
            if (item is not JsonObject featureNode)
            {
                throw new InvalidDataException($"A feature of {where} is not an object.");
            }

            string typeName = Text(featureNode, "type") ?? throw new InvalidDataException($"A feature of {where} has no \"type\".");
            var type = RendererFeatureTypes.Resolve(typeName)
                       ?? throw new InvalidDataException($"A feature of {where} names the type \"{typeName}\", which is no renderer feature.");
            // Needs a public parameterless constructor on the feature type.
            var feature = (RendererFeature)Activator.CreateInstance(type)!;
            feature.Name = Text(featureNode, "name") ?? type.Name;
            // A feature is active unless "active" is present and false.
            feature.IsActive = featureNode["active"] is not { } active || Flag(active, "\"active\"");
            if (featureNode["values"] is JsonObject values)
            {
                // Runs after the name is set, since the name is part of the path given for
                // messages, such as "renderer 'Game'/Outline". EnsureCreated is not called here,
                // so the values are stored before PipelineAsset.CreateRenderers can trigger it.
                MemberValues.Read(feature, values, resolver, where + "/" + feature.Name);
            }

            renderer.Features.Add(feature);
        }

        return renderer;
    }

    private static int Mask(JsonNode? node, string what)
    {
        if (node is null)
        {
            // All 32 bits set, so a mask left out includes every layer.
            return -1;
        }

        try
        {
            // The codec returns a boxed LayerMask; it is unboxed first and then converted to int
            // by the return.
            return (LayerMask)SceneValueCodec.Read(node, typeof(LayerMask), null, what)!;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException)
        {
            throw new InvalidDataException(e.Message, e);
        }
    }

    private static JsonObject Parse(string json)
    {
        try
        {
            // The text "null" parses to a null node and an array is not a JsonObject, so both end
            // in this exception, which the JsonException handler below lets through.
            return JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("The pipeline asset is not a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The pipeline asset is not valid JSON: " + e.Message, e);
        }
    }

    /// <summary>
    /// Null for a missing key lets callers choose their own fallback with ??, while a value of
    /// another kind, such as 5, throws instead of being converted.
    /// </summary>
    private static string? Text(JsonObject node, string name) =>
        node[name] switch
        {
            null => null,
            JsonValue value when value.TryGetValue(out string? text) => text,
            _ => throw new InvalidDataException($"\"{name}\" is not a text."),
        };

    /// <summary>
    /// Whole and fractional numbers both read as double; a quoted "1" is refused.
    /// </summary>
    private static float Number(JsonNode node, string what) =>
        node is JsonValue value && value.TryGetValue(out double number) && double.IsFinite(number)
            ? (float)number
            : throw new InvalidDataException($"{what} is not a number.");

    private static bool Flag(JsonNode node, string what) =>
        node is JsonValue value && value.TryGetValue(out bool flag) ? flag : throw new InvalidDataException($"{what} is not true or false.");
}
