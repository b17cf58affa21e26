using System.Collections;
using System.Numerics;

namespace Vantor;

/// <summary>
/// Copies an object tree: objects, transforms and components, with every component's public fields and properties.
/// References to objects and components inside the copied tree point to their copies; arrays and lists are copied so
/// the two trees never share one. The copy is built inactive and activated at the end, so its Awakes see it whole.
/// </summary>
internal static class SceneObjectCopier
{
    public static SceneObject Copy(SceneObject original, Transform? parent, bool worldPositionStays,
        Vector3? position = null, Quaternion? rotation = null)
    {
        ArgumentNullException.ThrowIfNull(original);
        if (original.IsDestroyed)
        {
            throw new ArgumentException("Cannot copy the destroyed object '" + original.Name + "'.", nameof(original));
        }

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        var pairs = new List<(Component From, Component To)>();
        var scene = parent?.SceneObject.Scene ?? Engine.Current.Scenes.ActiveScene;
        var copy = CopyTree(original, scene, map, pairs);
        copy.Name = original.Name + "(Clone)";

        foreach ((var from, var to) in pairs)
        {
            CopyMembers(from, to, map);
        }

        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays);
        }

        if (position is not null)
        {
            copy.Transform.Position = position.Value;
        }

        if (rotation is not null)
        {
            copy.Transform.Rotation = rotation.Value;
        }

        copy.SetActive(original.ActiveSelf);
        return copy;
    }

    /// <summary>
    /// Copies the tree depth first, parents before children, on an explicit stack (a tree may be as deep as content or
    /// a script makes it). Every copy starts inactive below an inactive root, so setting each child's own flag right
    /// after it is made runs no callbacks.
    /// </summary>
    private static SceneObject CopyTree(SceneObject original, Scene scene, Dictionary<EngineObject, EngineObject> map,
        List<(Component, Component)> pairs)
    {
        var root = CopyOne(original, scene, null, map, pairs);
        var stack = new List<(Transform From, Transform To, int Next)> { (original.Transform, root.Transform, 0) };
        while (stack.Count > 0)
        {
            int top = stack.Count - 1;
            var (from, to, next) = stack[top];
            if (next >= from.ChildCount)
            {
                stack.RemoveAt(top);
                continue;
            }

            stack[top] = (from, to, next + 1);
            var child = from.GetChild(next).SceneObject;
            if (child.IsDestroyed)
            {
                continue;
            }

            var childCopy = CopyOne(child, scene, to, map, pairs);
            childCopy.SetActive(child.ActiveSelf);
            stack.Add((child.Transform, childCopy.Transform, 0));
        }

        return root;
    }

    /// <summary>One object of the tree: the object, its transform's values and its components, inactive.</summary>
    private static SceneObject CopyOne(SceneObject original, Scene scene, Transform? parent,
        Dictionary<EngineObject, EngineObject> map, List<(Component, Component)> pairs)
    {
        var from = original.Transform;
        var copy = new SceneObject(original.Name, scene, from is RectTransform);
        copy.SetActive(false);
        map[original] = copy;
        map[from] = copy.Transform;
        if (parent is not null)
        {
            copy.Transform.SetParent(parent, worldPositionStays: false);
        }

        copy.Layer = original.Layer;
        copy.Tag = original.Tag;
        var to = copy.Transform;
        if (from is RectTransform fromRect && to is RectTransform toRect)
        {
            toRect.AnchorMin = fromRect.AnchorMin;
            toRect.AnchorMax = fromRect.AnchorMax;
            toRect.Pivot = fromRect.Pivot;
            toRect.SizeDelta = fromRect.SizeDelta;
        }

        to.LocalRotation = from.LocalRotation;
        to.LocalScale = from.LocalScale;
        to.LocalPosition = from.LocalPosition;
        if (from is RectTransform anchoredFrom && to is RectTransform anchoredTo)
        {
            // The anchored position, not the local one, is what stays when the copy lands in another rectangle.
            anchoredTo.AnchoredPosition = anchoredFrom.AnchoredPosition;
        }

        foreach (var component in original.ComponentList)
        {
            if (component is Transform || component.IsDestroyed)
            {
                continue;
            }

            var added = copy.AddComponent(component.GetType());
            if (component is Behaviour behaviour)
            {
                ((Behaviour)added).Enabled = behaviour.Enabled;
            }

            map[component] = added;
            pairs.Add((component, added));
        }

        return copy;
    }

    private static void CopyMembers(Component from, Component to, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var member in ComponentMembers.Of(from.GetType()))
        {
            try
            {
                member.Set(to, Remap(member.Get(from), map));
            }
            catch (Exception exception)
            {
                var cause = exception is System.Reflection.TargetInvocationException { InnerException: { } inner }
                    ? inner
                    : exception;
                EngineLog.LogError("Copy of '" + from.Name + "': " + from.GetType().Name + "." + member.Name +
                                   " could not be set: " + cause.Message);
            }
        }
    }

    private static object? Remap(object? value, Dictionary<EngineObject, EngineObject> map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject engineObject:
                return map.TryGetValue(engineObject, out var copied) ? copied : engineObject;
            case Array array:
                var arrayCopy = (Array)array.Clone();
                if (!array.GetType().GetElementType()!.IsValueType)
                {
                    for (int i = 0; i < arrayCopy.Length; i++)
                    {
                        arrayCopy.SetValue(Remap(arrayCopy.GetValue(i), map), i);
                    }
                }

                return arrayCopy;
            case IList list when value.GetType().IsGenericType &&
                                 value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                var listCopy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (object? item in list)
                {
                    listCopy.Add(Remap(item, map));
                }

                return listCopy;
            default:
                return value;
        }
    }
}
