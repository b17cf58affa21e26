namespace Vantor;

/// <summary>
/// An object in a scene: a transform, an ordered list of components, a layer, a tag and an active flag.
/// Root objects belong to a scene; children belong to their root's scene.
/// </summary>
public sealed class SceneObject : EngineObject
{
    private readonly List<Component> _components = new(4);
    private Transform _transform;
    private int _layer;
    private string _tag = "Untagged";

    // Set over the whole tree while it is torn down, so callbacks that destroy parts of it leave the lists alone.
    private bool _tearingDown;

    /// <summary>Creates a root object in the active scene.</summary>
    public SceneObject(string name = "SceneObject")
        : this(name, Engine.Current.Scenes.ActiveScene, rectTransform: false)
    {
    }

    /// <summary>Creates a root object in the active scene with the given components added in order.</summary>
    public SceneObject(string name, params Type[] components)
        : this(name, Engine.Current.Scenes.ActiveScene, rectTransform: HasRectTransform(components))
    {
        foreach (var type in components)
        {
            if (type != typeof(Transform) && type != typeof(RectTransform))
            {
                AddComponent(type);
            }
        }
    }

    internal SceneObject(string name, Scene scene, bool rectTransform)
        : base(name)
    {
        Scene = scene;
        ActiveSelf = true;
        ActiveInHierarchy = true;
        _transform = rectTransform ? new RectTransform() : new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
        scene.AddRoot(this);
    }

    public Transform Transform => _transform;

    /// <summary>The layer, 0..31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is a number from 0 to 31.");
            }

            _layer = value;
        }
    }

    public string Tag
    {
        get => _tag;
        set => _tag = value ?? "Untagged";
    }

    public bool CompareTag(string tag) => string.Equals(_tag, tag, StringComparison.Ordinal);

    public bool ActiveSelf { get; private set; }

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy { get; private set; }

    public Scene Scene { get; internal set; }

    internal IReadOnlyList<Component> ComponentList => _components;

    public void SetActive(bool value)
    {
        if (IsDestroyed || ActiveSelf == value)
        {
            return;
        }

        ActiveSelf = value;
        RefreshActiveInHierarchy();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(typeof(T));

    /// <summary>
    /// Adds a behaviour that starts enabled or not: a disabled one wakes (on an active object) but its enable runs
    /// only when it is enabled, so nothing it starts in its enable runs before its owner wants it.
    /// </summary>
    public T AddComponent<T>(bool enabled) where T : Behaviour, new() => (T)AddComponent(typeof(T), enabled);

    public Component AddComponent(Type type) => AddComponent(type, enabled: true);

    private Component AddComponent(Type type, bool enabled)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (IsDestroyed)
        {
            throw new InvalidOperationException("Cannot add " + type.Name + " to the destroyed object '" + Name + "'.");
        }

        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException(type.FullName + " is not a component type that can be created.", nameof(type));
        }

        if (type == typeof(RectTransform))
        {
            return _transform as RectTransform ?? ReplaceTransformWithRect();
        }

        if (type == typeof(Transform))
        {
            return _transform;
        }

        var component = (Component)Activator.CreateInstance(type)!;
        if (component is Behaviour behaviour)
        {
            behaviour.Enabled = enabled;
        }

        AttachComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        var components = _components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T match && !components[i].IsDestroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                return component;
            }
        }

        return null;
    }

    /// <summary>The first component whose type (or a base type) has this simple or full name.</summary>
    public Component? GetComponent(string typeName)
    {
        ArgumentNullException.ThrowIfNull(typeName);
        foreach (var component in _components)
        {
            if (!component.IsDestroyed && ComponentTypes.IsNamed(component.GetType(), typeName))
            {
                return component;
            }
        }

        return null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var found = new List<T>();
        CollectComponents(found);
        return found.ToArray();
    }

    /// <summary>Fills <paramref name="results"/> (cleared first) with this object's components of <typeparamref name="T"/>, without allocating.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectComponents(results);
    }

    public Component[] GetComponents(Type type)
    {
        var found = new List<Component>();
        foreach (var component in _components)
        {
            if (type.IsInstanceOfType(component) && !component.IsDestroyed)
            {
                found.Add(component);
            }
        }

        return found.ToArray();
    }

    /// <summary>This object's component or the first in its descendants (depth first, in child order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        using var walk = new HierarchyWalk(_transform);
        while (walk.MoveNext(includeInactive, out var obj))
        {
            if (obj.GetComponent<T>() is { } found)
            {
                return found;
            }
        }

        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var found = new List<T>();
        CollectComponentsInChildren(found, includeInactive);
        return found.ToArray();
    }

    /// <summary>
    /// Fills <paramref name="results"/> (cleared first) with the components of this object and its descendants, depth
    /// first in child order, without allocating; walks that run often reuse one list.
    /// </summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        CollectComponentsInChildren(results, includeInactive);
    }

    /// <summary>This object's component or the first in its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var current = _transform; current is not null; current = current.Parent)
        {
            var found = current.SceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Calls the method of this name on every component that has one (no parameter, or one parameter that accepts
    /// <paramref name="argument"/>). An error is logged when no component has it.
    /// </summary>
    public void SendMessage(string methodName, object? argument = null)
    {
        if (!SendMessageCore(methodName, argument))
        {
            EngineLog.LogError("SendMessage " + methodName + " has no receiver on '" + Name + "'.");
        }
    }

    /// <summary>Like <see cref="SendMessage"/>, but silent when no component has the method.</summary>
    public bool TrySendMessage(string methodName, object? argument = null) => SendMessageCore(methodName, argument);

    /// <summary>
    /// Finds an active object by path ("Application/SplashCanvas/splash"). A leading '/' anchors the first name at a
    /// root; otherwise the first name may be at any depth. A name without '/' finds the first object so named.
    /// </summary>
    public static SceneObject? Find(string path) => Engine.Current.Scenes.FindByPath(path);

    /// <summary>Copies an object tree (components by their public fields and properties) under <paramref name="parent"/>.</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null) =>
        SceneObjectCopier.Copy(original, parent, worldPositionStays: false);

    public static SceneObject Instantiate(SceneObject original, System.Numerics.Vector3 position,
        System.Numerics.Quaternion rotation, Transform? parent = null)
    {
        var copy = SceneObjectCopier.Copy(original, parent, worldPositionStays: false, position, rotation);
        return copy;
    }

    /// <summary>Moves the object's root tree into the scene that survives scene loads.</summary>
    public static void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        if (obj.IsDestroyed)
        {
            return;
        }

        var root = obj.Transform.Root;
        root.SceneObject.MoveToScene(Engine.Current.Scenes.SurvivingScene);
    }

    internal static bool HasRectTransform(Type[] components)
    {
        foreach (var type in components)
        {
            if (type == typeof(RectTransform))
            {
                return true;
            }
        }

        return false;
    }

    internal void AttachComponent(Component component)
    {
        component.Attach(this);
        _components.Add(component);
        component.OnAttached();
        if (component is Behaviour behaviour)
        {
            behaviour.Refresh();
        }
        else if (ActiveInHierarchy)
        {
            component.OnHierarchyActiveChanged(true);
        }
    }

    /// <summary>Recomputes the active-in-hierarchy state of this object and its subtree, running enable and disable callbacks.</summary>
    internal void RefreshActiveInHierarchy()
    {
        using var walk = new HierarchyWalk(_transform);
        while (walk.MoveNext(out var node))
        {
            if (!node.SceneObject.RefreshOwnActiveState())
            {
                walk.SkipChildren();
            }
        }
    }

    /// <summary>Recomputes this object's own active-in-hierarchy state from its parent's and runs its callbacks; false
    /// when its subtree needs nothing more (the state did not change, or a callback changed it again, which already
    /// ran through the subtree).</summary>
    private bool RefreshOwnActiveState()
    {
        var parent = _transform.Parent;
        bool active = ActiveSelf && !IsDestroyed && (parent is null || parent.SceneObject.ActiveInHierarchy);
        if (active == ActiveInHierarchy)
        {
            return false;
        }

        ActiveInHierarchy = active;

        // Components added by a callback during this loop handle their own activation when added.
        for (int i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (component.IsDestroyed)
            {
                continue;
            }

            if (component is Behaviour behaviour)
            {
                behaviour.Refresh();
            }
            else
            {
                component.OnHierarchyActiveChanged(active);
            }

            if (ActiveInHierarchy != active)
            {
                return false;
            }
        }

        return true;
    }

    internal void MoveToScene(Scene scene)
    {
        if (_transform.Parent is not null)
        {
            _transform.SetParent(null, worldPositionStays: true);
        }

        if (Scene == scene)
        {
            return;
        }

        Scene.RemoveRoot(this);
        scene.AddRoot(this);
        SetSceneRecursive(scene);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        using var walk = new HierarchyWalk(_transform);
        while (walk.MoveNext(out var node))
        {
            node.SceneObject.Scene = scene;
        }
    }

    internal void RemoveComponentNow(Component component)
    {
        if (component is Transform)
        {
            EngineLog.LogError("The transform of '" + Name + "' cannot be destroyed; destroy the object instead.");
            return;
        }

        if (component is Behaviour behaviour)
        {
            behaviour.Teardown();
        }

        component.OnTeardown();
        if (!_tearingDown)
        {
            // While the tree is torn down, the component stays listed so the teardown loops keep their places.
            _components.Remove(component);
        }

        component.MarkDestroyed();
    }

    /// <summary>Tears down this object and its subtree: disable callbacks, then destroy callbacks, children first.</summary>
    internal override void DestroyNow()
    {
        if (IsDestroyed || _tearingDown)
        {
            return;
        }

        // Leave the hierarchy first so the rest of the scene no longer sees it.
        DisableTree();
        DestroyTree();
        var parent = _transform.Parent;
        if (parent is not null)
        {
            parent.RemoveChildInternal(_transform);
            var parentObject = parent.SceneObject;
            if (!parentObject.IsDestroyed && !parentObject._tearingDown)
            {
                EngineMessages.Send(parentObject, EngineMessages.TransformChildrenChanged);
            }
        }
        else
        {
            Scene.RemoveRoot(this);
        }
    }

    private void DisableTree()
    {
        using var walk = new HierarchyWalk(_transform);
        while (walk.MoveNext(out var node))
        {
            node.SceneObject.DisableOwn();
        }
    }

    private void DisableOwn()
    {
        _tearingDown = true;
        if (!ActiveInHierarchy)
        {
            return;
        }

        ActiveInHierarchy = false;
        for (int i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (component is Behaviour behaviour)
            {
                behaviour.Refresh();
            }
            else
            {
                component.OnHierarchyActiveChanged(false);
            }
        }
    }

    /// <summary>Marks the tree destroyed from the top down, then tears every object down, children first and the last
    /// child before the first, as the tree was built in reverse.</summary>
    private void DestroyTree()
    {
        // Frames of the thread's walk stack: a transform and the index of its next child to tear down (counting down);
        // -1 once its children are done.
        var stack = HierarchyWalk.Stack;
        int bottom = stack.Count;
        try
        {
            MarkDestroyed();
            stack.Add((_transform, _transform.ChildCount - 1));
            while (stack.Count > bottom)
            {
                int top = stack.Count - 1;
                var (node, next) = stack[top];
                var live = node.SceneObject.Transform;
                next = Math.Min(next, live.ChildCount - 1);
                if (next >= 0)
                {
                    stack[top] = (node, next - 1);
                    var child = live.GetChild(next);
                    child.SceneObject.MarkDestroyed();
                    stack.Add((child, child.ChildCount - 1));
                    continue;
                }

                stack.RemoveAt(top);
                node.SceneObject.TearDownOwnComponents();
            }
        }
        finally
        {
            stack.RemoveRange(bottom, stack.Count - bottom);
        }
    }

    private void TearDownOwnComponents()
    {
        for (int i = 0; i < _components.Count; i++)
        {
            var component = _components[i];
            if (component.IsDestroyed)
            {
                // Destroyed at once by a callback of this teardown.
                continue;
            }

            if (component is Behaviour behaviour)
            {
                behaviour.Teardown();
            }

            component.OnTeardown();
        }

        foreach (var component in _components)
        {
            component.MarkDestroyed();
        }
    }

    private void CollectComponents<T>(List<T> found) where T : class
    {
        foreach (var component in _components)
        {
            if (component is T match && !component.IsDestroyed)
            {
                found.Add(match);
            }
        }
    }

    private void CollectComponentsInChildren<T>(List<T> found, bool includeInactive) where T : class
    {
        using var walk = new HierarchyWalk(_transform);
        while (walk.MoveNext(includeInactive, out var obj))
        {
            obj.CollectComponents(found);
        }
    }

    private bool SendMessageCore(string methodName, object? argument)
    {
        ArgumentNullException.ThrowIfNull(methodName);
        bool received = false;
        var snapshot = _components.ToArray();
        foreach (var component in snapshot)
        {
            if (component.IsDestroyed)
            {
                continue;
            }

            received |= MethodByName.Invoke(component, methodName, argument);
        }

        return received;
    }

    private RectTransform ReplaceTransformWithRect()
    {
        var old = _transform;
        var rect = new RectTransform();
        rect.Attach(this);
        rect.TakeOverFrom(old);
        _components[_components.IndexOf(old)] = rect;
        _transform = rect;
        old.MarkDestroyed();
        return rect;
    }
}
