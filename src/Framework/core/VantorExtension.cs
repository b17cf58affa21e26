using System.Numerics;
using Vantor;

/// <summary>
/// Helpers on scene objects and transforms: get-or-add a component, the in-scene test, layers, per-axis position and
/// scale setters, a ground-plane look-at, and conversions between ground-plane 2D points and 3D points.
/// </summary>
public static class VantorExtension
{
    // Reused by SetLayerRecursively so that a walk allocates nothing.
    private static readonly List<Transform> s_CachedTransforms = new();

    public static Component GetOrAddComponent(this SceneObject gameObject, Type type) =>
        gameObject.GetComponent(type) ?? gameObject.AddComponent(type);

    public static T GetOrAddComponent<T>(this Component component) where T : Component, new() =>
        component.SceneObject.GetComponent<T>() ?? component.SceneObject.AddComponent<T>();

    /// <summary>True when the object belongs to a scene, false for an object that only exists as a template.</summary>
    public static bool InScene(this SceneObject gameObject) => !string.IsNullOrEmpty(gameObject.Scene?.Name);

    /// <summary>Sets the layer of the object and of every object below it, inactive ones included.</summary>
    public static void SetLayerRecursively(this SceneObject gameObject, int layer)
    {
        s_CachedTransforms.Clear();
        gameObject.GetComponentsInChildren(true, s_CachedTransforms);
        foreach (var transform in s_CachedTransforms)
        {
            transform.SceneObject.Layer = layer;
        }

        s_CachedTransforms.Clear();
    }

    public static void SetPositionX(this Transform transform, float v) => transform.Position = transform.Position with { X = v };

    public static void SetPositionY(this Transform transform, float v) => transform.Position = transform.Position with { Y = v };

    public static void SetPositionZ(this Transform transform, float v) => transform.Position = transform.Position with { Z = v };

    public static void SetLocalPositionX(this Transform transform, float v) =>
        transform.LocalPosition = transform.LocalPosition with { X = v };

    public static void SetLocalPositionY(this Transform transform, float v) =>
        transform.LocalPosition = transform.LocalPosition with { Y = v };

    public static void SetLocalPositionZ(this Transform transform, float v) =>
        transform.LocalPosition = transform.LocalPosition with { Z = v };

    public static void SetLocalScaleX(this Transform transform, float v) => transform.LocalScale = transform.LocalScale with { X = v };

    public static void SetLocalScaleY(this Transform transform, float v) => transform.LocalScale = transform.LocalScale with { Y = v };

    public static void SetLocalScaleZ(this Transform transform, float v) => transform.LocalScale = transform.LocalScale with { Z = v };

    public static void AddPositionX(this Transform transform, float v) => transform.SetPositionX(transform.Position.X + v);

    public static void AddPositionY(this Transform transform, float v) => transform.SetPositionY(transform.Position.Y + v);

    public static void AddPositionZ(this Transform transform, float v) => transform.SetPositionZ(transform.Position.Z + v);

    public static void AddLocalPositionX(this Transform transform, float v) =>
        transform.SetLocalPositionX(transform.LocalPosition.X + v);

    public static void AddLocalPositionY(this Transform transform, float v) =>
        transform.SetLocalPositionY(transform.LocalPosition.Y + v);

    public static void AddLocalPositionZ(this Transform transform, float v) =>
        transform.SetLocalPositionZ(transform.LocalPosition.Z + v);

    public static void AddLocalScaleX(this Transform transform, float v) => transform.SetLocalScaleX(transform.LocalScale.X + v);

    public static void AddLocalScaleY(this Transform transform, float v) => transform.SetLocalScaleY(transform.LocalScale.Y + v);

    public static void AddLocalScaleZ(this Transform transform, float v) => transform.SetLocalScaleZ(transform.LocalScale.Z + v);

    public static void SetLocalScale(this Transform transform, float x, float y, float z) =>
        transform.LocalScale = new Vector3(x, y, z);

    /// <summary>
    /// Turns the transform to look along the ground plane towards <paramref name="target"/>, whose second component is
    /// a world z value, with world up as up. A target at the transform's own ground position changes nothing.
    /// </summary>
    public static void LookAt2D(this Transform transform, Vector2 target)
    {
        var position = transform.Position;
        var direction = new Vector3(target.X - position.X, 0f, target.Y - position.Z);
        if (direction.LengthSquared() == 0f)
        {
            return;
        }

        transform.LookAt(position + direction, Vector3.UnitY);
    }

    /// <summary>The ground-plane point (x, z) of a 3D point.</summary>
    public static Vector2 ToVector2(this Vector3 point) => new(point.X, point.Z);

    /// <summary>The 3D point (x, 0, y) of a ground-plane point.</summary>
    public static Vector3 ToVector3(this Vector2 point) => new(point.X, 0f, point.Y);

    /// <summary>The 3D point (x, y, point.y) of a ground-plane point at height <paramref name="y"/>.</summary>
    public static Vector3 ToVector3(this Vector2 point, float y) => new(point.X, y, point.Y);
}
