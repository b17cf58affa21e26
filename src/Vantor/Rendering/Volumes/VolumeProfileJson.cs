/*
 * Converts volume profiles to and from JSON text. Reading parses the root object, then resolves
 * each component's type by name, adds it to a new profile and sets its parameters by field name;
 * the first malformed entry throws, so no partly read profile is returned. Writing walks the same
 * components and parameters and picks the plain or object form from the override flag, which lets
 * reading restore that flag. Both directions leave the encoding of single values to
 * SceneValueCodec, driven by the parameter's value type.
 */
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor.Rendering;

/// <summary>
/// The volume profile description of content packages, read and written by this one class:
/// <code>
/// { "name": "BossEntrance",
///   "components": [
///     { "type": "ColorAdjustments", "active": true,
///       "parameters": { "saturation": 20, "colorFilter": [1, 0.9, 0.8, 1],
///                       "contrast": { "override": false, "value": 0 } } } ] }
/// </code>
/// A parameter given as a plain value is overridden with it; one given as an object says its override flag and
/// value. Parameters left out keep their defaults and are not overridden. Values outside a parameter's range are
/// clamped into it.
/// </summary>
public static class VolumeProfileJson
{
    /// <exception cref="InvalidDataException">The description is malformed, names an unknown component type or parameter, or a component twice.</exception>
    public static VolumeProfile Read(string json)
    {
        JsonObject node;
        try
        {
            // The text null parses to a null node, so it fails here just as an array or a number
            // does.
            node = JsonNode.Parse(json) as JsonObject ?? throw new InvalidDataException("A volume profile is a JSON object.");
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("The volume profile is not valid JSON: " + e.Message, e);
        }

        var profile = new VolumeProfile { Name = Text(node, "name", "the profile") ?? "VolumeProfile" };
        // The indexer gives null for a missing key and for an explicit null, so both yield a
        // profile without components.
        if (node["components"] is null)
        {
            return profile;
        }

        if (node["components"] is not JsonArray components)
        {
            throw new InvalidDataException($"The \"components\" of volume profile '{profile.Name}' is not an array.");
        }

        for (int i = 0; i < components.Count; i++)
        {
            string where = $"volume profile '{profile.Name}', component {i}";
            var item = components[i] as JsonObject ?? throw new InvalidDataException($"In {where}: not an object.");
            string typeName = Text(item, "type", where) ?? throw new InvalidDataException($"In {where}: no \"type\".");
            var type = VolumeComponentTypes.Resolve(typeName)
                       ?? throw new InvalidDataException($"In {where}: \"{typeName}\" is no volume component type.");
            // Checking here reports a duplicate with its position as InvalidDataException; Add
            // would throw InvalidOperationException instead.
            if (profile.Has(type))
            {
                throw new InvalidDataException($"In {where}: the profile has a {type.Name} already.");
            }

            // Add leaves the parameters not overridden, so only those named in the description can
            // become overridden.
            var component = profile.Add(type);
            // A missing or null flag keeps the component's default, which is active.
            if (item["active"] is { } active)
            {
                component.Active = active is JsonValue value && value.TryGetValue(out bool flag)
                    ? flag
                    : throw new InvalidDataException($"In {where}: \"active\" is not true or false.");
            }

            if (item["parameters"] is JsonObject parameters)
            {
                ReadParameters(component, parameters, where + " (" + type.Name + ")");
            }
            else if (item["parameters"] is not null)
            {
                throw new InvalidDataException($"In {where}: \"parameters\" is not an object.");
            }
        }

        return profile;
    }

    /// <summary>
    /// Writes parameters that are not overridden too, since their values may differ from the
    /// defaults. The type is written by full name, which Read resolves as well as the simple one.
    /// </summary>
    public static string Write(VolumeProfile profile)
    {
        ArgumentNullException.ThrowIfNull(profile);
        var components = new JsonArray();
        foreach (var component in profile.Components)
        {
            var parameters = new JsonObject();
            for (int i = 0; i < component.Parameters.Count; i++)
            {
                var parameter = component.Parameters[i];
                var value = SceneValueCodec.Write(parameter.BoxedValue, parameter.ValueType, null);
                // Index i fits both calls because parameters and field names come from the same
                // ordered field list.
                parameters[component.ParameterName(i)] = parameter.OverrideState
                    ? value
                    : new JsonObject { ["override"] = false, ["value"] = value };
            }

            components.Add(new JsonObject
            {
                ["type"] = component.GetType().FullName,
                ["active"] = component.Active,
                ["parameters"] = parameters,
            });
        }

        var node = new JsonObject { ["name"] = profile.Name, ["components"] = components };
        return node.ToJsonString(new JsonSerializerOptions { WriteIndented = true });
    }

    private static void ReadParameters(VolumeComponent component, JsonObject parameters, string where)
    {
        foreach ((string name, var valueNode) in parameters)
        {
            // Names match the component's public fields exactly, including case.
            var parameter = component.FindParameter(name)
                            ?? throw new InvalidDataException($"In {where}: no parameter \"{name}\".");
            string context = where + "." + name;
            bool overridden = true;
            var value = valueNode;
            if (valueNode is JsonObject explicitForm)
            {
                // An object without an override flag counts as overridden: { "value": 20 } acts
                // like a plain 20, while { "override": false, "value": 20 } stores 20 but leaves
                // the flag off.
                overridden = explicitForm["override"] is not { } flag || (flag is JsonValue flagValue && flagValue.TryGetValue(out bool on)
                    ? on
                    : throw new InvalidDataException($"In {context}: \"override\" is not true or false."));
                value = explicitForm["value"];
            }

            try
            {
                // A null or missing value keeps the default, yet the flag below is still set:
                // "contrast": null overrides with 0.
                if (value is not null)
                {
                    // The setter clamps: a contrast of 250 is stored as 100.
                    parameter.BoxedValue = SceneValueCodec.Read(value, parameter.ValueType, null, context);
                }
            }
            catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidCastException or OverflowException)
            {
                throw new InvalidDataException(e.Message, e);
            }

            parameter.OverrideState = overridden;
        }
    }

    /// <summary>
    /// Returns null for a missing or null entry, leaving the caller to choose between a fallback
    /// and an error; a value of another kind, such as a number, throws.
    /// </summary>
    private static string? Text(JsonObject node, string name, string where) =>
        node[name] switch
        {
            null => null,
            JsonValue value when value.TryGetValue(out string? text) => text,
            _ => throw new InvalidDataException($"In {where}: \"{name}\" is not a text."),
        };
}
