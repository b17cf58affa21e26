using Vantor;

/// <summary>
/// Finders of objects and components below a parent, given as a scene object or a transform. By name: a direct
/// child (or relative path, as the engine's child lookup reads it) of that name wins, otherwise each child in
/// sibling order is searched the same way, depth first, and the first hit is returned. By path: one direct child
/// per name, none as soon as a name is missing; an empty path is the parent itself. Inactive objects are found too.
/// A component finder gives none when the object is found but lacks the component; a missing parent gives none.
/// </summary>
public static class UI
{
    public static Transform? FindTransform(Transform? parent, string? sonName)
    {
        if (parent is null || parent.IsDestroyed || sonName is null)
        {
            return null;
        }

        if (parent.Find(sonName) is { } direct)
        {
            return direct;
        }

        for (int i = 0; i < parent.ChildCount; i++)
        {
            if (FindTransform(parent.GetChild(i), sonName) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public static Transform? FindTransform(SceneObject? parent, string? sonName) => FindTransform(TransformOf(parent), sonName);

    public static SceneObject? FindGameObject(Transform? parent, string? sonName) => FindTransform(parent, sonName)?.SceneObject;

    public static SceneObject? FindGameObject(SceneObject? parent, string? sonName) => FindTransform(TransformOf(parent), sonName)?.SceneObject;

    public static Component? FindComponentByType(Transform? parent, string? sonName, Type? comType) =>
        ComponentOf(FindTransform(parent, sonName), comType);

    public static Component? FindComponentByType(SceneObject? parent, string? sonName, Type? comType) =>
        ComponentOf(FindTransform(TransformOf(parent), sonName), comType);

    public static Component? FindComponentByTypeName(Transform? parent, string? sonName, string? comName) =>
        ComponentOf(FindTransform(parent, sonName), comName);

    public static Component? FindComponentByTypeName(SceneObject? parent, string? sonName, string? comName) =>
        ComponentOf(FindTransform(TransformOf(parent), sonName), comName);

    public static T? FindComponent<T>(Transform? parent, string? sonName) where T : class =>
        FindTransform(parent, sonName)?.SceneObject.GetComponent<T>();

    public static T? FindComponent<T>(SceneObject? parent, string? sonName) where T : class =>
        FindTransform(TransformOf(parent), sonName)?.SceneObject.GetComponent<T>();

    public static Transform? FindTransformByPath(Transform? parent, string[]? sonNames)
    {
        if (parent is null || parent.IsDestroyed || sonNames is null)
        {
            return null;
        }

        var current = parent;
        foreach (string name in sonNames)
        {
            current = name is null ? null : current.FindChild(name);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }

    public static Transform? FindTransformByPath(SceneObject? parent, string[]? sonNames) => FindTransformByPath(TransformOf(parent), sonNames);

    public static SceneObject? FindGameObjectByPath(Transform? parent, string[]? sonNames) => FindTransformByPath(parent, sonNames)?.SceneObject;

    public static SceneObject? FindGameObjectByPath(SceneObject? parent, string[]? sonNames) =>
        FindTransformByPath(TransformOf(parent), sonNames)?.SceneObject;

    public static Component? FindComponentByPathAndType(Transform? parent, string[]? sonNames, Type? comType) =>
        ComponentOf(FindTransformByPath(parent, sonNames), comType);

    public static Component? FindComponentByPathAndType(SceneObject? parent, string[]? sonNames, Type? comType) =>
        ComponentOf(FindTransformByPath(TransformOf(parent), sonNames), comType);

    public static Component? FindComponentByPathAndTypeName(Transform? parent, string[]? sonNames, string? comName) =>
        ComponentOf(FindTransformByPath(parent, sonNames), comName);

    public static Component? FindComponentByPathAndTypeName(SceneObject? parent, string[]? sonNames, string? comName) =>
        ComponentOf(FindTransformByPath(TransformOf(parent), sonNames), comName);

    public static T? FindComponent<T>(Transform? parent, string[]? sonNames) where T : class =>
        FindTransformByPath(parent, sonNames)?.SceneObject.GetComponent<T>();

    public static T? FindComponent<T>(SceneObject? parent, string[]? sonNames) where T : class =>
        FindTransformByPath(TransformOf(parent), sonNames)?.SceneObject.GetComponent<T>();

    private static Transform? TransformOf(SceneObject? obj) => EngineObject.IsAlive(obj) ? obj.Transform : null;

    private static Component? ComponentOf(Transform? found, Type? type) =>
        found is null || type is null ? null : found.SceneObject.GetComponent(type);

    private static Component? ComponentOf(Transform? found, string? typeName) =>
        found is null || typeName is null ? null : found.SceneObject.GetComponent(typeName);
}
