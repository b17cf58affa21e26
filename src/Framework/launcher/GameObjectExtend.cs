using System.Numerics;
using Vantor;

/// <summary>
/// Helpers on a scene object for the scripts: its timer, parent and children, the size of its rectangle (changed
/// keeping the pivot in place), its local and world position and scale, copies and destruction. A missing object
/// makes an operation do nothing or give none.
/// </summary>
public static class GameObjectExtend
{
    /// <summary>Clears the object's timer; with <paramref name="cleanup"/> the timer component is destroyed too.</summary>
    public static void StopTimer(SceneObject? gameObject, bool cleanup)
    {
        if (TimerOf(gameObject) is not { } timer)
        {
            return;
        }

        timer.Clear();
        if (cleanup)
        {
            EngineObject.Destroy(timer);
        }
    }

    /// <summary>Pauses every event of the object's timer.</summary>
    public static void PauseTimer(SceneObject? gameObject) => TimerOf(gameObject)?.Pause(0);

    public static void ResumeTimer(SceneObject? gameObject) => TimerOf(gameObject)?.Resume(0);

    public static SceneObject? GetParent(SceneObject? gameObject) => Alive(gameObject)?.Transform.Parent?.SceneObject;

    /// <summary>The direct child (or relative path) named <paramref name="name"/>.</summary>
    public static SceneObject? GetChildByName(SceneObject? gameObject, string? name) =>
        name is null ? null : Alive(gameObject)?.Transform.Find(name)?.SceneObject;

    /// <summary>Destroys the object (at the end of the frame).</summary>
    public static void RemoveFromParent(SceneObject? gameObject) => EngineObject.Destroy(Alive(gameObject));

    /// <summary>Destroys the named direct child (or relative path), like the other removal helpers destroy objects.</summary>
    public static void RemoveChildByName(SceneObject? gameObject, string? name) => EngineObject.Destroy(GetChildByName(gameObject, name));

    /// <summary>Makes <paramref name="child"/> a child of the object, keeping its local placement.</summary>
    public static void AddChild(SceneObject? gameObject, SceneObject? child)
    {
        if (Alive(gameObject) is { } parent && Alive(child) is { } added)
        {
            added.Transform.SetParent(parent.Transform, worldPositionStays: false);
        }
    }

    /// <summary>Destroys every child, last to first, then detaches them all, so the object has no children from now on.</summary>
    public static void RemoveAllChildren(SceneObject? gameObject)
    {
        if (Alive(gameObject) is not { } parent)
        {
            return;
        }

        var transform = parent.Transform;
        var children = new Transform[transform.ChildCount];
        for (int i = children.Length - 1; i >= 0; i--)
        {
            children[i] = transform.GetChild(i);
            EngineObject.Destroy(children[i].SceneObject);
        }

        foreach (var child in children)
        {
            child.SetParent(null, worldPositionStays: true);
        }
    }

    /// <summary>The size of the object's rectangle; (0, 0) without a rectangle transform.</summary>
    public static Vector2 GetContentSize(SceneObject? gameObject) => RectOf(gameObject)?.Rect.Size ?? Vector2.Zero;

    /// <summary>The object's rectangle (local, around its pivot); the zero rectangle without a rectangle transform.</summary>
    public static Rect GetContentRect(SceneObject? gameObject) => RectOf(gameObject)?.Rect ?? Rect.Zero;

    public static void SetContentSize(SceneObject? gameObject, Vector2 size) => SetContentSize(gameObject, size.X, size.Y);

    /// <summary>
    /// Resizes the rectangle keeping its pivot where it is: the lower-left corner moves out by the growth times the
    /// pivot, the upper-right corner by the growth times one minus the pivot.
    /// </summary>
    public static void SetContentSize(SceneObject? gameObject, float width, float height) => Resize(gameObject, width, height, true, true);

    public static void SetContentWidth(SceneObject? gameObject, float width) => Resize(gameObject, width, 0f, true, false);

    public static void SetContentHeight(SceneObject? gameObject, float height) => Resize(gameObject, 0f, height, false, true);

    /// <summary>A uniform local scale.</summary>
    public static void SetLocalScale(SceneObject? gameObject, float scale)
    {
        if (Alive(gameObject) is { } obj)
        {
            obj.Transform.LocalScale = new Vector3(scale);
        }
    }

    public static void SetLocalPosition(SceneObject? gameObject, float x, float y, float z)
    {
        if (Alive(gameObject) is { } obj)
        {
            obj.Transform.LocalPosition = new Vector3(x, y, z);
        }
    }

    public static void SetLocalPositionX(SceneObject? gameObject, float x) => Alive(gameObject)?.Transform.SetLocalPositionX(x);

    public static void SetLocalPositionY(SceneObject? gameObject, float y) => Alive(gameObject)?.Transform.SetLocalPositionY(y);

    public static void SetLocalPositionZ(SceneObject? gameObject, float z) => Alive(gameObject)?.Transform.SetLocalPositionZ(z);

    public static void SetLocalPositionXY(SceneObject? gameObject, float x, float y) => ChangeLocal(gameObject, x, y, null);

    public static void SetLocalPositionXZ(SceneObject? gameObject, float x, float z) => ChangeLocal(gameObject, x, null, z);

    public static void SetLocalPositionYZ(SceneObject? gameObject, float y, float z) => ChangeLocal(gameObject, null, y, z);

    public static void SetPosition(SceneObject? gameObject, float x, float y, float z)
    {
        if (Alive(gameObject) is { } obj)
        {
            obj.Transform.Position = new Vector3(x, y, z);
        }
    }

    public static void SetPositionX(SceneObject? gameObject, float x) => Alive(gameObject)?.Transform.SetPositionX(x);

    public static void SetPositionY(SceneObject? gameObject, float y) => Alive(gameObject)?.Transform.SetPositionY(y);

    public static void SetPositionZ(SceneObject? gameObject, float z) => Alive(gameObject)?.Transform.SetPositionZ(z);

    public static void SetPositionXY(SceneObject? gameObject, float x, float y) => ChangeWorld(gameObject, x, y, null);

    public static void SetPositionXZ(SceneObject? gameObject, float x, float z) => ChangeWorld(gameObject, x, null, z);

    public static void SetPositionYZ(SceneObject? gameObject, float y, float z) => ChangeWorld(gameObject, null, y, z);

    /// <summary>A copy of the object at the scene root.</summary>
    public static SceneObject? Clone(SceneObject? gameObject) => Alive(gameObject) is { } obj ? SceneObject.Instantiate(obj) : null;

    /// <summary>Destroys the object at the end of the frame.</summary>
    public static void Destroy(SceneObject? gameObject) => EngineObject.Destroy(gameObject);

    public static void DestroyImmediate(SceneObject? gameObject) => EngineObject.DestroyImmediate(gameObject);

    private static SceneObject? Alive(SceneObject? gameObject) => EngineObject.IsAlive(gameObject) ? gameObject : null;

    private static Timer? TimerOf(SceneObject? gameObject) => Alive(gameObject)?.GetComponent<Timer>();

    private static RectTransform? RectOf(SceneObject? gameObject) => Alive(gameObject)?.Transform as RectTransform;

    private static void Resize(SceneObject? gameObject, float width, float height, bool changeWidth, bool changeHeight)
    {
        if (RectOf(gameObject) is not { } rect)
        {
            return;
        }

        var size = rect.Rect.Size;
        var pivot = rect.Pivot;
        var growth = new Vector2(changeWidth ? width - size.X : 0f, changeHeight ? height - size.Y : 0f);
        if (growth == Vector2.Zero)
        {
            return;
        }

        rect.OffsetMin -= growth * pivot;
        rect.OffsetMax += growth * (Vector2.One - pivot);
    }

    private static void ChangeLocal(SceneObject? gameObject, float? x, float? y, float? z)
    {
        if (Alive(gameObject) is { } obj)
        {
            var position = obj.Transform.LocalPosition;
            obj.Transform.LocalPosition = new Vector3(x ?? position.X, y ?? position.Y, z ?? position.Z);
        }
    }

    private static void ChangeWorld(SceneObject? gameObject, float? x, float? y, float? z)
    {
        if (Alive(gameObject) is { } obj)
        {
            var position = obj.Transform.Position;
            obj.Transform.Position = new Vector3(x ?? position.X, y ?? position.Y, z ?? position.Z);
        }
    }
}
