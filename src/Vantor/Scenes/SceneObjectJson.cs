using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor;

/// <summary>
/// The one reader and writer of scene and prefab descriptions (JSON). An object is
/// <c>{"name", "active", "layer", "tag", "transform" | "rectTransform", "components", "children"}</c>; a transform is
/// <c>{"position": [x,y,z], "rotation": [x,y,z] (Euler degrees) or [x,y,z,w], "scale": [x,y,z]}</c> in local space; a
/// rectangle transform adds <c>"anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"</c>; a component is
/// <c>{"type": name, "enabled": bool, "values": {member: value}}</c>. A scene is <c>{"name", "objects": [...]}</c>.
/// Objects of a tree are built inactive and activated once the whole tree stands, so every Awake sees the complete tree.
/// </summary>
public static class SceneObjectJson
{
    private static readonly JsonSerializerOptions Indented = new() { WriteIndented = true };

    /// <summary>Builds an object tree under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public static SceneObject ReadObject(string json, Transform? parent = null, IAssetResolver? resolver = null)
    {
        var node = ParseObject(json, "object description");
        return ReadObject(node, parent, resolver);
    }

    public static SceneObject ReadObject(JsonObject node, Transform? parent = null, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        var scene = parent?.SceneObject.Scene ?? Engine.Current.Scenes.ActiveScene;
        var root = Build(node, scene, parent, resolver, out bool active);
        root.SetActive(active);
        return root;
    }

    public static string WriteObject(SceneObject obj, IAssetResolver? resolver = null) =>
        WriteObjectNode(obj, resolver).ToJsonString(Indented);

    public static JsonObject WriteObjectNode(SceneObject obj, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var node = new JsonObject
        {
            ["name"] = obj.Name,
            ["active"] = obj.ActiveSelf,
            ["layer"] = obj.Layer,
            ["tag"] = obj.Tag,
        };
        var transform = obj.Transform;
        var transformNode = new JsonObject();
        if (transform is RectTransform rect)
        {
            transformNode["anchorMin"] = Numbers(rect.AnchorMin);
            transformNode["anchorMax"] = Numbers(rect.AnchorMax);
            transformNode["pivot"] = Numbers(rect.Pivot);
            transformNode["anchoredPosition"] = Numbers(rect.AnchoredPosition);
            transformNode["sizeDelta"] = Numbers(rect.SizeDelta);
            transformNode["z"] = rect.LocalPosition.Z;
        }
        else
        {
            transformNode["position"] = Numbers(transform.LocalPosition);
        }

        transformNode["rotation"] = Numbers(transform.LocalEulerAngles);
        transformNode["scale"] = Numbers(transform.LocalScale);
        node[transform is RectTransform ? "rectTransform" : "transform"] = transformNode;

        var components = new JsonArray();
        foreach (var component in obj.ComponentList)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var type = component.GetType();
            var componentNode = new JsonObject { ["type"] = type.FullName };
            if (component is Behaviour behaviour)
            {
                componentNode["enabled"] = behaviour.Enabled;
            }

            componentNode["values"] = MemberValues.Write(component, resolver);
            components.Add(componentNode);
        }

        node["components"] = components;
        var children = new JsonArray();
        for (int i = 0; i < transform.ChildCount; i++)
        {
            children.Add(WriteObjectNode(transform.GetChild(i).SceneObject, resolver));
        }

        node["children"] = children;
        return node;
    }

    public static string WriteScene(string name, IEnumerable<SceneObject> roots, IAssetResolver? resolver = null)
    {
        var objects = new JsonArray();
        foreach (var root in roots)
        {
            objects.Add(WriteObjectNode(root, resolver));
        }

        return new JsonObject { ["name"] = name, ["objects"] = objects }.ToJsonString(Indented);
    }

    public static string WriteScene(Scene scene, IAssetResolver? resolver = null) =>
        WriteScene(scene.Name, scene.Roots, resolver);

    internal static SceneDescription ParseScene(string json)
    {
        var node = ParseObject(json, "scene description");
        if (node["objects"] is not JsonArray objects)
        {
            if (node["objects"] is null)
            {
                objects = new JsonArray();
            }
            else
            {
                throw new FormatException("\"objects\" of a scene description is an array.");
            }
        }

        return new SceneDescription(node["name"]?.GetValue<string>(), objects);
    }

    /// <summary>Builds every root of the description into <paramref name="scene"/>, then activates them in order.</summary>
    internal static void BuildScene(SceneDescription description, Scene scene, IAssetResolver? resolver)
    {
        var built = new List<(SceneObject Root, bool Active)>(description.Objects.Count);
        foreach (var child in description.Objects)
        {
            if (child is not JsonObject objectNode)
            {
                EngineLog.LogError("Scene '" + scene.Path + "': an entry of \"objects\" is not an object.");
                continue;
            }

            try
            {
                var root = Build(objectNode, scene, null, resolver, out bool active);
                built.Add((root, active));
            }
            catch (Exception exception) when (exception is FormatException or InvalidOperationException or JsonException)
            {
                EngineLog.LogError("Scene '" + scene.Path + "': " + exception.Message);
            }
        }

        foreach ((var root, bool active) in built)
        {
            if (!root.IsDestroyed)
            {
                root.SetActive(active);
            }
        }
    }

    private static JsonObject ParseObject(string json, string what)
    {
        ArgumentNullException.ThrowIfNull(json);
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(json);
        }
        catch (JsonException exception)
        {
            throw new FormatException("The " + what + " is not valid JSON: " + exception.Message, exception);
        }

        return node as JsonObject ?? throw new FormatException("The " + what + " is not a JSON object.");
    }

    /// <summary>Builds one object and its subtree, the object itself inactive; <paramref name="active"/> is its stored flag.</summary>
    private static SceneObject Build(JsonObject node, Scene scene, Transform? parent, IAssetResolver? resolver,
        out bool active)
    {
        string name = node["name"]?.GetValue<string>() ?? "SceneObject";
        active = node["active"]?.GetValue<bool>() ?? true;
        var rectNode = node["rectTransform"] as JsonObject;
        var obj = new SceneObject(name, scene, rectNode is not null);
        obj.SetActive(false);
        if (parent is not null)
        {
            obj.Transform.SetParent(parent, worldPositionStays: false);
        }

        try
        {
            if (node["layer"] is JsonNode layer)
            {
                obj.Layer = layer.GetValue<int>();
            }

            if (node["tag"] is JsonNode tag)
            {
                obj.Tag = tag.GetValue<string>();
            }

            ReadTransform(obj.Transform, rectNode ?? node["transform"] as JsonObject, name);
            if (node["components"] is JsonArray components)
            {
                foreach (var componentNode in components)
                {
                    if (componentNode is JsonObject componentObject)
                    {
                        ReadComponent(obj, componentObject, resolver);
                    }
                }
            }

            if (node["children"] is JsonArray children)
            {
                foreach (var childNode in children)
                {
                    if (childNode is JsonObject childObject)
                    {
                        Build(childObject, scene, obj.Transform, resolver, out bool childActive);
                        obj.Transform.GetChild(obj.Transform.ChildCount - 1).SceneObject.SetActive(childActive);
                    }
                }
            }
        }
        catch (Exception exception) when (exception is InvalidOperationException or FormatException)
        {
            // A half-built tree would surprise its behaviours: drop it whole and report which object failed.
            EngineObject.DestroyImmediate(obj);
            throw new FormatException("object '" + name + "': " + exception.Message, exception);
        }

        return obj;
    }

    private static void ReadTransform(Transform transform, JsonObject? node, string objectName)
    {
        if (node is null)
        {
            return;
        }

        string context = "transform of '" + objectName + "'";
        if (transform is RectTransform rect)
        {
            if (node["anchorMin"] is JsonNode anchorMin)
            {
                rect.AnchorMin = ReadVector2(anchorMin, context);
            }

            if (node["anchorMax"] is JsonNode anchorMax)
            {
                rect.AnchorMax = ReadVector2(anchorMax, context);
            }

            if (node["pivot"] is JsonNode pivot)
            {
                rect.Pivot = ReadVector2(pivot, context);
            }

            if (node["sizeDelta"] is JsonNode sizeDelta)
            {
                rect.SizeDelta = ReadVector2(sizeDelta, context);
            }

            if (node["z"] is JsonNode z)
            {
                var local = rect.LocalPosition;
                rect.LocalPosition = local with { Z = z.GetValue<float>() };
            }

            if (node["anchoredPosition"] is JsonNode anchored)
            {
                rect.AnchoredPosition = ReadVector2(anchored, context);
            }
        }
        else if (node["position"] is JsonNode position)
        {
            float[] p = SceneValueCodec.Floats(position, 3, context);
            transform.LocalPosition = new Vector3(p[0], p[1], p[2]);
        }

        if (node["rotation"] is JsonNode rotation)
        {
            float[] r = SceneValueCodec.Floats(rotation, -1, context);
            transform.LocalRotation = r.Length switch
            {
                3 => EngineMath.Euler(r[0], r[1], r[2]),
                4 => new Quaternion(r[0], r[1], r[2], r[3]),
                _ => throw new FormatException(context + ": a rotation has 3 (Euler) or 4 (quaternion) numbers."),
            };
        }

        if (node["scale"] is JsonNode scale)
        {
            float[] s = SceneValueCodec.Floats(scale, 3, context);
            transform.LocalScale = new Vector3(s[0], s[1], s[2]);
        }
    }

    private static void ReadComponent(SceneObject obj, JsonObject node, IAssetResolver? resolver)
    {
        string? typeName = node["type"]?.GetValue<string>();
        var type = typeName is null ? null : ComponentTypes.Resolve(typeName);
        if (type is null)
        {
            EngineLog.LogError("Object '" + obj.Name + "': unknown component type '" + typeName + "'; it is left out.");
            return;
        }

        var component = obj.AddComponent(type);
        if (component is Behaviour behaviour && node["enabled"] is JsonNode enabled)
        {
            behaviour.Enabled = enabled.GetValue<bool>();
        }

        if (node["values"] is not JsonObject values)
        {
            return;
        }

        MemberValues.Read(component, values, resolver, obj.Name + "/" + type.Name);
    }

    private static Vector2 ReadVector2(JsonNode node, string context)
    {
        float[] v = SceneValueCodec.Floats(node, 2, context);
        return new Vector2(v[0], v[1]);
    }

    private static JsonArray Numbers(Vector2 value) => SceneValueCodec.Numbers(value.X, value.Y);

    private static JsonArray Numbers(Vector3 value) => SceneValueCodec.Numbers(value.X, value.Y, value.Z);
}
