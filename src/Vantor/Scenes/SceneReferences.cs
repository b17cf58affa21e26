using System.Text.Json.Nodes;

namespace Vantor;

/// <summary>
/// Members of components that name other objects of the same description: <c>{"path": "Root/Child"}</c> for a member
/// of type <see cref="SceneObject"/>, <see cref="Transform"/> or a component type (an array of such paths for an
/// array of them), the first segment naming a root of the description and the rest a path below it. They are set
/// once the whole description is built, before any object of it wakes, so an object may name one that comes after it.
/// </summary>
internal sealed class SceneReferences
{
    private readonly List<(Component Target, ComponentMember Member, string[] Paths, string Context)> _pending = [];

    /// <summary>Whether the member takes a reference written as <paramref name="node"/>; if so it is noted.</summary>
    public bool TryNote(Component target, ComponentMember member, JsonNode? node, string context)
    {
        if (IsReference(member.Type) && Path(node) is { } path)
        {
            _pending.Add((target, member, [path], context));
            return true;
        }

        if (member.Type.IsArray && IsReference(member.Type.GetElementType()!) && node is JsonArray items)
        {
            string[] paths = new string[items.Count];
            for (int i = 0; i < paths.Length; i++)
            {
                if (Path(items[i]) is not { } item)
                {
                    return false;
                }

                paths[i] = item;
            }

            _pending.Add((target, member, paths, context));
            return true;
        }

        return false;
    }

    public static bool IsReference(Type type) => type == typeof(SceneObject) || typeof(Component).IsAssignableFrom(type);

    /// <summary>Sets every noted member from the built roots; a path that names nothing fitting is logged and left unset.</summary>
    public void Resolve(IReadOnlyList<SceneObject> roots)
    {
        foreach (var (target, member, paths, context) in _pending)
        {
            if (!member.Type.IsArray)
            {
                if (Value(roots, member.Type, paths[0], context) is { } value)
                {
                    member.Set(target, value);
                }

                continue;
            }

            var element = member.Type.GetElementType()!;
            var array = Array.CreateInstance(element, paths.Length);
            for (int i = 0; i < paths.Length; i++)
            {
                array.SetValue(Value(roots, element, paths[i], context), i);
            }

            member.Set(target, array);
        }

        _pending.Clear();
    }

    private static string? Path(JsonNode? node) =>
        node is JsonObject reference && reference["path"] is JsonValue path && path.TryGetValue(out string? text) ? text : null;

    private static object? Value(IReadOnlyList<SceneObject> roots, Type type, string path, string context)
    {
        var found = Find(roots, path);
        object? value = found == null ? null
            : type == typeof(SceneObject) ? found
            : type == typeof(Transform) ? found.Transform
            : found.GetComponent(type);
        if (value == null)
        {
            EngineLog.LogWarning($"{context}: '{path}' names no {type.Name} of this description; the value is left unset.");
        }

        return value;
    }

    private static SceneObject? Find(IReadOnlyList<SceneObject> roots, string path)
    {
        int slash = path.IndexOf('/', StringComparison.Ordinal);
        string rootName = slash < 0 ? path : path[..slash];
        foreach (var root in roots)
        {
            if (root.IsDestroyed || root.Name != rootName)
            {
                continue;
            }

            return slash < 0 ? root : root.Transform.Find(path[(slash + 1)..])?.SceneObject;
        }

        return null;
    }
}
