using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Vantor;

/// <summary>
/// The one reader and writer of scene and prefab descriptions (JSON). An object is
/// <c>{"name", "active", "layer", "tag", "transform" | "rectTransform", "components", "children"}</c>; a transform is
/// <c>{"position": [x,y,z], "rotation": [x,y,z] (Euler degrees) or [x,y,z,w], "scale": [x,y,z]}</c> in local space; a
/// rectangle transform adds <c>"anchorMin", "anchorMax", "pivot", "anchoredPosition", "sizeDelta"</c>; a component is
/// <c>{"type": name, "enabled": bool, "values": {member: value}}</c>; a member that names another object of the same
/// description is <c>{"path": "Root/Child"}</c> (see <see cref="SceneReferences"/>). A scene is
/// <c>{"name", "objects": [...]}</c>.
/// Objects of a tree are built inactive and activated once the whole tree stands, so every Awake sees the complete tree.
/// </summary>
public static class SceneObjectJson
{
    /// <summary>A failure deep in a tree names this many objects of its path at each end.</summary>
    private const int NamedLevels = 8;

    /// <summary>Builds an object tree under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public static SceneObject ReadObject(string json, Transform? parent = null, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(json);
        return ReadObject(ParseObject(json), parent, resolver);
    }

    public static SceneObject ReadObject(JsonObject node, Transform? parent = null, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(node);
        return ReadObject(ObjectDescription.From(node), parent, resolver);
    }

    private static SceneObject ReadObject(ObjectDescription description, Transform? parent, IAssetResolver? resolver)
    {
        var scene = parent?.SceneObject.Scene ?? Engine.Current.Scenes.ActiveScene;
        var references = new SceneReferences();
        var root = Build(description, scene, parent, resolver, references, out bool active);
        references.Resolve([root]);
        root.SetActive(active);
        return root;
    }

    public static string WriteObject(SceneObject obj, IAssetResolver? resolver = null) => DeepJson.Write(WriteObjectNode(obj, resolver));

    /// <summary>
    /// The description of an object and its subtree, built from the leaves up on an explicit stack: a node is made once
    /// its children's nodes stand, since adding a node below a deep chain of nodes takes time in proportion to the
    /// chain.
    /// </summary>
    public static JsonObject WriteObjectNode(SceneObject obj, IAssetResolver? resolver = null)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var stack = new List<(Transform Transform, int Next, List<JsonNode?> Children)> { (obj.Transform, 0, []) };
        JsonObject? written = null;
        while (stack.Count > 0)
        {
            int top = stack.Count - 1;
            var (transform, next, children) = stack[top];
            if (next < transform.ChildCount)
            {
                stack[top] = (transform, next + 1, children);
                stack.Add((transform.GetChild(next), 0, []));
                continue;
            }

            stack.RemoveAt(top);
            written = WriteOwnNode(transform.SceneObject, resolver, new JsonArray([.. children]));
            if (top > 0)
            {
                stack[top - 1].Children.Add(written);
            }
        }

        return written!;
    }

    /// <summary>An object's own description with the given "children" array.</summary>
    private static JsonObject WriteOwnNode(SceneObject obj, IAssetResolver? resolver, JsonArray children)
    {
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

        return DeepJson.Write(new JsonObject { ["name"] = name, ["objects"] = objects });
    }

    public static string WriteScene(Scene scene, IAssetResolver? resolver = null) =>
        WriteScene(scene.Name, scene.Roots, resolver);

    internal static SceneDescription ParseScene(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        string? name = null;
        List<ObjectDescription?>? objects = null;
        Parse(json, "scene description", (ref Utf8JsonReader reader) =>
        {
            while (reader.Read() && reader.TokenType == JsonTokenType.PropertyName)
            {
                string member = reader.GetString()!;
                reader.Read();
                if (member == "objects" && reader.TokenType == JsonTokenType.StartArray)
                {
                    objects = [];
                    while (reader.Read() && reader.TokenType != JsonTokenType.EndArray)
                    {
                        if (reader.TokenType == JsonTokenType.StartObject)
                        {
                            objects.Add(ObjectDescription.Read(ref reader));
                        }
                        else
                        {
                            reader.Skip();
                            objects.Add(null);
                        }
                    }
                }
                else if (member == "objects" && reader.TokenType != JsonTokenType.Null)
                {
                    throw new FormatException("\"objects\" of a scene description is an array.");
                }
                else if (member == "name")
                {
                    name = JsonNode.Parse(ref reader)?.GetValue<string>();
                }
                else
                {
                    reader.Skip();
                }
            }
        });
        return new SceneDescription(name, objects ?? []);
    }

    /// <summary>Builds every root of the description into <paramref name="scene"/>, then activates them in order.</summary>
    internal static void BuildScene(SceneDescription description, Scene scene, IAssetResolver? resolver)
    {
        var built = new List<(SceneObject Root, bool Active)>(description.Objects.Count);
        var references = new SceneReferences();
        foreach (var objectDescription in description.Objects)
        {
            if (objectDescription is null)
            {
                EngineLog.LogError("Scene '" + scene.Path + "': an entry of \"objects\" is not an object.");
                continue;
            }

            try
            {
                var root = Build(objectDescription, scene, null, resolver, references, out bool active);
                built.Add((root, active));
            }
            catch (Exception exception) when (exception is FormatException or InvalidOperationException or JsonException)
            {
                EngineLog.LogError("Scene '" + scene.Path + "': " + exception.Message);
            }
        }

        references.Resolve(built.ConvertAll(static entry => entry.Root));
        foreach ((var root, bool active) in built)
        {
            if (!root.IsDestroyed)
            {
                root.SetActive(active);
            }
        }
    }

    private static ObjectDescription ParseObject(string json)
    {
        ObjectDescription? description = null;
        Parse(json, "object description", (ref Utf8JsonReader reader) => description = ObjectDescription.Read(ref reader));
        return description!;
    }

    private delegate void RootReader(ref Utf8JsonReader reader);

    /// <summary>Reads a description whose root must be an object: <paramref name="read"/> starts on the root's start and
    /// ends on its end; nothing but white space may follow.</summary>
    private static void Parse(string json, string what, RootReader read)
    {
        try
        {
            var reader = new Utf8JsonReader(System.Text.Encoding.UTF8.GetBytes(json), DeepJson.ReaderOptions);
            if (!reader.Read())
            {
                throw new JsonException("The text is empty.");
            }
            if (reader.TokenType != JsonTokenType.StartObject)
            {
                throw new FormatException("The " + what + " is not a JSON object.");
            }

            read(ref reader);
            if (reader.Read())
            {
                throw new JsonException("Text follows the end of the " + what + ".");
            }
        }
        catch (JsonException exception)
        {
            throw new FormatException("The " + what + " is not valid JSON: " + exception.Message, exception);
        }
    }

    /// <summary>
    /// Builds one object and its subtree, the object itself inactive; <paramref name="active"/> is its stored flag. The
    /// subtree is built depth first on an explicit stack (content can nest objects as deep as it likes). Below the
    /// inactive object every child's own flag is set as soon as it is made, which runs no callbacks. A failure drops
    /// the whole tree and names the objects on its path.
    /// </summary>
    private static SceneObject Build(ObjectDescription description, Scene scene, Transform? parent, IAssetResolver? resolver,
        SceneReferences references, out bool active)
    {
        var root = BuildOne(description.Own, scene, parent, resolver, references, out active);
        var stack = new List<(List<ObjectDescription> Children, int Next, SceneObject Object)> { (description.Children, 0, root) };
        try
        {
            while (stack.Count > 0)
            {
                int top = stack.Count - 1;
                var (children, next, obj) = stack[top];
                if (next >= children.Count)
                {
                    stack.RemoveAt(top);
                    continue;
                }

                stack[top] = (children, next + 1, obj);
                var childDescription = children[next];
                var child = BuildOne(childDescription.Own, scene, obj.Transform, resolver, references, out bool childActive);
                child.SetActive(childActive);
                stack.Add((childDescription.Children, 0, child));
            }
        }
        catch (Exception exception) when (exception is InvalidOperationException or FormatException)
        {
            // A half-built tree would surprise its behaviours: drop it whole and report which object failed.
            string path = PathOf(stack);
            EngineObject.DestroyImmediate(root);
            throw new FormatException(path + exception.Message, exception);
        }

        return root;
    }

    /// <summary>One object of a description: made inactive under <paramref name="parent"/>, with its transform and
    /// components. A failure drops the object and names it.</summary>
    private static SceneObject BuildOne(JsonObject node, Scene scene, Transform? parent, IAssetResolver? resolver,
        SceneReferences references, out bool active)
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
                        ReadComponent(obj, componentObject, resolver, references);
                    }
                }
            }
        }
        catch (Exception exception) when (exception is InvalidOperationException or FormatException)
        {
            EngineObject.DestroyImmediate(obj);
            throw new FormatException("object '" + name + "': " + exception.Message, exception);
        }

        return obj;
    }

    /// <summary>"object 'a': object 'b': " for the objects being built, the middle of a long path left out.</summary>
    private static string PathOf(List<(List<ObjectDescription> Children, int Next, SceneObject Object)> stack)
    {
        var path = new System.Text.StringBuilder();
        for (int i = 0; i < stack.Count; i++)
        {
            if (i == NamedLevels && stack.Count > 2 * NamedLevels)
            {
                path.Append("... (").Append(stack.Count - 2 * NamedLevels).Append(" more objects): ");
                i = stack.Count - NamedLevels - 1;
                continue;
            }

            path.Append("object '").Append(stack[i].Object.Name).Append("': ");
        }

        return path.ToString();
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

    private static void ReadComponent(SceneObject obj, JsonObject node, IAssetResolver? resolver, SceneReferences references)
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

        MemberValues.Read(component, values, resolver, obj.Name + "/" + type.Name, references);
    }

    private static Vector2 ReadVector2(JsonNode node, string context)
    {
        float[] v = SceneValueCodec.Floats(node, 2, context);
        return new Vector2(v[0], v[1]);
    }

    private static JsonArray Numbers(Vector2 value) => SceneValueCodec.Numbers(value.X, value.Y);

    private static JsonArray Numbers(Vector3 value) => SceneValueCodec.Numbers(value.X, value.Y, value.Z);
}
