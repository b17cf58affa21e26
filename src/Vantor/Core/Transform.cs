using System.Numerics;

namespace Vantor;

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, and the ordered list of its children.
/// Matrices follow System.Numerics conventions (row vectors, translation in M41..M43): a point p in local space is
/// <c>Vector3.Transform(p, LocalToWorldMatrix)</c> in world space. World matrices are cached until a local value of the
/// transform or of an ancestor changes.
/// </summary>
public class Transform : Component
{
    private readonly List<Transform> _children = new();
    private Transform? _parent;
    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;
    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private bool _worldDirty = true;

    [ThreadStatic]
    private static List<Transform>? s_dirtyWalk;

    /// <summary>Counts up whenever any transform's world placement changes, so a reader can tell that nothing moved at all.</summary>
    internal static int ChangeStamp { get; private set; }

    /// <summary>Counts up whenever this transform's world placement changes after it was last read.</summary>
    internal int Version { get; private set; }

    public Transform? Parent
    {
        get => _parent;
        set => SetParent(value, worldPositionStays: true);
    }

    public Transform Root
    {
        get
        {
            var current = this;
            while (current._parent is not null)
            {
                current = current._parent;
            }

            return current;
        }
    }

    public int ChildCount => _children.Count;

    public Vector3 LocalPosition
    {
        get => _localPosition;
        set
        {
            SetLocalPositionCore(value);
        }
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set
        {
            _localRotation = Quaternion.Normalize(value);
            MarkWorldDirty();
        }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set
        {
            _localScale = value;
            MarkWorldDirty();
        }
    }

    /// <summary>Local rotation as Euler angles (degrees, each 0..360).</summary>
    public Vector3 LocalEulerAngles
    {
        get => EngineMath.ToEuler(_localRotation);
        set => LocalRotation = EngineMath.Euler(value);
    }

    public Vector3 Position
    {
        get
        {
            var world = LocalToWorldMatrix;
            return new Vector3(world.M41, world.M42, world.M43);
        }
        set => LocalPosition = _parent is null ? value : _parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get
        {
            // Up the chain, not through the parent's getter: a deep hierarchy must not recurse.
            var rotation = _localRotation;
            for (var ancestor = _parent; ancestor is not null; ancestor = ancestor._parent)
            {
                rotation = Quaternion.Normalize(ancestor._localRotation * rotation);
            }

            return rotation;
        }
        set => LocalRotation = _parent is null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    /// <summary>World rotation as Euler angles (degrees, each 0..360).</summary>
    public Vector3 EulerAngles
    {
        get => EngineMath.ToEuler(Rotation);
        set => Rotation = EngineMath.Euler(value);
    }

    /// <summary>The world scale, ignoring the skew that rotated, non-uniformly scaled parents introduce.</summary>
    public Vector3 LossyScale
    {
        get
        {
            var scale = _localScale;
            for (var ancestor = _parent; ancestor is not null; ancestor = ancestor._parent)
            {
                scale = ancestor._localScale * scale;
            }

            return scale;
        }
    }

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (_worldDirty)
            {
                if (_parent is null || !_parent._worldDirty)
                {
                    RebuildWorld();
                }
                else
                {
                    RebuildDirtyChain();
                }
            }

            return _localToWorld;
        }
    }

    public Matrix4x4 WorldToLocalMatrix =>
        Matrix4x4.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = EngineMath.LookRotation(value, Vector3.UnitY);
    }

    /// <summary>The world direction of local +X; setting it turns the transform the shortest way from the world right axis.</summary>
    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = EngineMath.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
    }

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)_children.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index,
                "'" + Name + "' has " + _children.Count + " children.");
        }

        return _children[index];
    }

    /// <summary>Finds a descendant by a relative path of child names separated by '/'; null when any name is missing.</summary>
    public Transform? Find(string relativePath)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var current = this;
        bool anySegment = false;
        foreach (var range in relativePath.AsSpan().Split('/'))
        {
            var segment = relativePath.AsSpan()[range];
            if (segment.IsEmpty)
            {
                continue;
            }

            anySegment = true;
            current = current.FindChild(segment);
            if (current is null)
            {
                return null;
            }
        }

        return anySegment ? current : null;
    }

    /// <summary>The first direct child with this name.</summary>
    public Transform? FindChild(ReadOnlySpan<char> name)
    {
        foreach (var child in _children)
        {
            if (!child.IsDestroyed && name.SequenceEqual(child.SceneObject.Name))
            {
                return child;
            }
        }

        return null;
    }

    public bool IsChildOf(Transform parent)
    {
        for (var current = this; current is not null; current = current._parent)
        {
            if (current == parent)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (or to the root of its scene for null), appended as the
    /// last child. With <paramref name="worldPositionStays"/> the world position, rotation and scale are kept; otherwise
    /// the local values are kept.
    /// </summary>
    public void SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (parent == _parent)
        {
            return;
        }

        // Only a transform with children can have the new parent below it; the walk up from the parent is as long as
        // the hierarchy is deep, so a chain built by adding to its end skips it.
        if (parent is not null && (parent == this || (_children.Count > 0 && parent.IsChildOf(this))))
        {
            EngineLog.LogError("Cannot make '" + Name + "' a child of its own descendant '" + parent.Name + "'.");
            return;
        }

        if (parent is not null && parent.IsDestroyed)
        {
            EngineLog.LogError("Cannot make '" + Name + "' a child of the destroyed object '" + parent.Name + "'.");
            return;
        }

        Vector3 worldPosition = default;
        Quaternion worldRotation = default;
        Vector3 worldScale = default;
        if (worldPositionStays)
        {
            worldPosition = Position;
            worldRotation = Rotation;
            worldScale = LossyScale;
        }

        var owner = SceneObject;
        var oldParent = _parent;
        if (_parent is not null)
        {
            _parent._children.Remove(this);
        }
        else
        {
            owner.Scene.RemoveRoot(owner);
        }

        _parent = parent;
        if (parent is not null)
        {
            parent._children.Add(this);
            if (owner.Scene != parent.SceneObject.Scene)
            {
                owner.SetSceneRecursive(parent.SceneObject.Scene);
            }
        }
        else
        {
            owner.Scene.AddRoot(owner);
        }

        if (worldPositionStays)
        {
            _localRotation = parent is null
                ? worldRotation
                : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRotation);
            var parentScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(Divide(worldScale.X, parentScale.X), Divide(worldScale.Y, parentScale.Y),
                Divide(worldScale.Z, parentScale.Z));
            SetLocalPositionCore(parent is null ? worldPosition : parent.InverseTransformPoint(worldPosition));
        }

        OnParentChanged();
        MarkWorldDirty();
        owner.RefreshActiveInHierarchy();

        // The moved object and everything below it hear of their new parent; both parents of their changed children.
        EngineMessages.SendToTree(owner, EngineMessages.TransformParentChanged);
        if (oldParent is { IsDestroyed: false })
        {
            EngineMessages.Send(oldParent.SceneObject, EngineMessages.TransformChildrenChanged);
        }

        if (parent is not null)
        {
            EngineMessages.Send(parent.SceneObject, EngineMessages.TransformChildrenChanged);
        }
    }

    public int GetSiblingIndex()
    {
        if (_parent is not null)
        {
            return _parent._children.IndexOf(this);
        }

        return SceneObject.Scene.IndexOfRoot(SceneObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (_parent is not null)
        {
            var siblings = _parent._children;
            siblings.Remove(this);
            siblings.Insert(Math.Clamp(index, 0, siblings.Count), this);
        }
        else
        {
            SceneObject.Scene.MoveRoot(SceneObject, index);
        }

        OnSiblingOrderChanged();
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public Vector3 TransformPoint(Vector3 point) => Vector3.Transform(point, LocalToWorldMatrix);

    public Vector3 InverseTransformPoint(Vector3 point) => Vector3.Transform(point, WorldToLocalMatrix);

    /// <summary>Rotates a direction from local to world space (scale does not apply).</summary>
    public Vector3 TransformDirection(Vector3 direction) => Vector3.Transform(direction, Rotation);

    public Vector3 InverseTransformDirection(Vector3 direction) =>
        Vector3.Transform(direction, Quaternion.Inverse(Rotation));

    /// <summary>Transforms a vector from local to world space with rotation and scale, without position.</summary>
    public Vector3 TransformVector(Vector3 vector) => Vector3.TransformNormal(vector, LocalToWorldMatrix);

    public Vector3 InverseTransformVector(Vector3 vector) => Vector3.TransformNormal(vector, WorldToLocalMatrix);

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    /// <summary>Turns the transform so that its forward (+Z) points at <paramref name="target"/>.</summary>
    public void LookAt(Vector3 target, Vector3 up)
    {
        var direction = target - Position;
        if (direction.LengthSquared() < 1e-12f)
        {
            return;
        }

        Rotation = EngineMath.LookRotation(direction, up);
    }

    public void LookAt(Transform target) => LookAt(target.Position, Vector3.UnitY);

    /// <summary>Rotates by Euler angles in local space (applied after the current rotation's own axes).</summary>
    public void Rotate(Vector3 eulerAngles) => LocalRotation = _localRotation * EngineMath.Euler(eulerAngles);

    /// <summary>Rotates by Euler angles about the world axes.</summary>
    public void RotateInWorld(Vector3 eulerAngles) => Rotation = EngineMath.Euler(eulerAngles) * Rotation;

    public void Translate(Vector3 translation) => Position += TransformDirection(translation);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Rotation = rotation;
        Position = position;
    }

    internal IReadOnlyList<Transform> Children => _children;

    internal void AddChildInternal(Transform child) => _children.Add(child);

    internal void RemoveChildInternal(Transform child) => _children.Remove(child);

    internal void SetParentInternal(Transform? parent) => _parent = parent;

    /// <summary>Moves the hierarchy and local values of <paramref name="old"/> to this transform.</summary>
    internal void TakeOverFrom(Transform old)
    {
        _parent = old._parent;
        if (_parent is not null)
        {
            int index = _parent._children.IndexOf(old);
            _parent._children[index] = this;
        }

        _children.AddRange(old._children);
        old._children.Clear();
        foreach (var child in _children)
        {
            // A child's cached world matrix was built from the old transform; this one starts dirty, and a dirty
            // transform never marks its children, so they are marked here. So is a rectangle child's size.
            child._parent = this;
            child.MarkWorldDirty();
            (child as RectTransform)?.ForgetSizes();
        }

        _localRotation = old._localRotation;
        _localScale = old._localScale;
        SetLocalPositionCore(old._localPosition);
        MarkWorldDirty();
    }

    internal virtual void SetLocalPositionCore(Vector3 value)
    {
        _localPosition = value;
        MarkWorldDirty();
    }

    internal void SetLocalPositionRaw(Vector3 value)
    {
        _localPosition = value;
        MarkWorldDirty();
    }

    /// <summary>Called after the parent changed, before the world matrix is rebuilt.</summary>
    internal virtual void OnParentChanged()
    {
    }

    /// <summary>Called after this transform moved among its siblings.</summary>
    internal virtual void OnSiblingOrderChanged()
    {
    }

    private void MarkWorldDirty()
    {
        // A dirty transform's descendants are dirty too: a clean matrix is only ever built from a clean parent.
        if (_worldDirty)
        {
            return;
        }

        MarkThisDirty();
        if (_children.Count == 0)
        {
            return;
        }

        // The clean part below, in any order, on the thread's own stack of transforms (no recursion: a hierarchy can
        // be as deep as content or a script makes it).
        var pending = s_dirtyWalk ??= new List<Transform>(32);
        int bottom = pending.Count;
        AddCleanChildren(pending);
        while (pending.Count > bottom)
        {
            int top = pending.Count - 1;
            var next = pending[top];
            pending.RemoveAt(top);
            next.MarkThisDirty();
            next.AddCleanChildren(pending);
        }
    }

    private void AddCleanChildren(List<Transform> pending)
    {
        var children = _children;
        for (int i = 0; i < children.Count; i++)
        {
            if (!children[i]._worldDirty)
            {
                pending.Add(children[i]);
            }
        }
    }

    private void MarkThisDirty()
    {
        _worldDirty = true;
        Version++;
        ChangeStamp++;
    }

    /// <summary>The world matrix from the local values and the parent's clean matrix.</summary>
    private void RebuildWorld()
    {
        // Scale, then rotation, then translation, written out: each rotation row times its axis's scale.
        var local = Matrix4x4.CreateFromQuaternion(_localRotation);
        local.M11 *= _localScale.X;
        local.M12 *= _localScale.X;
        local.M13 *= _localScale.X;
        local.M21 *= _localScale.Y;
        local.M22 *= _localScale.Y;
        local.M23 *= _localScale.Y;
        local.M31 *= _localScale.Z;
        local.M32 *= _localScale.Z;
        local.M33 *= _localScale.Z;
        local.M41 = _localPosition.X;
        local.M42 = _localPosition.Y;
        local.M43 = _localPosition.Z;
        _localToWorld = _parent is null ? local : local * _parent._localToWorld;
        _worldDirty = false;
    }

    /// <summary>Rebuilds this transform's dirty ancestors from the topmost down, then this one. A short dirty chain is
    /// kept in a buffer on the stack; a longer one (as deep as the hierarchy can be) on the thread's walk stack.</summary>
    private void RebuildDirtyChain()
    {
        var shortChain = default(ShortChain);
        int count = 0;
        var dirty = this;
        for (; dirty is not null && dirty._worldDirty && count < ShortChain.Length; dirty = dirty._parent)
        {
            shortChain[count++] = dirty;
        }

        if (dirty is null || !dirty._worldDirty)
        {
            for (int i = count - 1; i >= 0; i--)
            {
                shortChain[i].RebuildWorld();
            }

            return;
        }

        // Longer: the rest of the chain goes on the walk stack and is rebuilt first.
        var chain = HierarchyWalk.Stack;
        int bottom = chain.Count;
        try
        {
            for (; dirty is not null && dirty._worldDirty; dirty = dirty._parent)
            {
                chain.Add((dirty, 0));
            }

            for (int i = chain.Count - 1; i >= bottom; i--)
            {
                chain[i].Node.RebuildWorld();
            }
        }
        finally
        {
            chain.RemoveRange(bottom, chain.Count - bottom);
        }

        for (int i = count - 1; i >= 0; i--)
        {
            shortChain[i].RebuildWorld();
        }
    }

    [System.Runtime.CompilerServices.InlineArray(Length)]
    private struct ShortChain
    {
        public const int Length = 16;

        private Transform _first;
    }

    private static float Divide(float value, float by) => by == 0f ? 0f : value / by;
}
