using System.Numerics;

namespace Vantor;

/// <summary>What a tree query calls for each leaf whose box it reaches.</summary>
internal interface IAabbVisitor<T>
{
    /// <summary>Handles one item; false ends the query.</summary>
    bool Visit(T item);
}

/// <summary>What a tree ray walk calls for each leaf whose box the ray reaches within the current distance.</summary>
internal interface IRayVisitor<T>
{
    /// <summary>Handles one item and returns the distance the walk goes on to: a hit closer than <paramref name="maxDistance"/> shortens it.</summary>
    float Visit(T item, float maxDistance);
}

/// <summary>
/// The broad phase: a bounding-volume tree over enlarged boxes of its items. An item is re-inserted only when its
/// tight box leaves its enlarged one, so a small move costs a containment test; inserts pick the sibling that adds
/// the least surface area, and rotations keep the tree balanced, so queries and ray walks visit few nodes. Queries
/// and walks run on a reused stack with struct visitors: no allocation once the arrays have grown.
/// </summary>
internal sealed class AabbTree<T> where T : class
{
    private const int Null = -1;

    private Node[] _nodes = new Node[16];
    private int[] _stack = new int[64];
    private int _root = Null;
    private int _free;

    public AabbTree()
    {
        LinkFree(0);
    }

    /// <summary>How many items the tree holds.</summary>
    public int Count { get; private set; }

    /// <summary>The height of the tree (0 for a single leaf or an empty tree), for tests of its balance.</summary>
    public int Height => _root == Null ? 0 : _nodes[_root].Height;

    public T GetItem(int proxy) => _nodes[proxy].Item!;

    /// <summary>The enlarged box kept for the item.</summary>
    public void GetFatBox(int proxy, out Vector3 min, out Vector3 max)
    {
        min = _nodes[proxy].Min;
        max = _nodes[proxy].Max;
    }

    /// <summary>Adds an item with its tight box; returns its proxy id.</summary>
    public int Add(T item, Vector3 min, Vector3 max)
    {
        int proxy = Allocate();
        ref var node = ref _nodes[proxy];
        Enlarge(min, max, out node.Min, out node.Max);
        node.Item = item;
        node.Height = 0;
        InsertLeaf(proxy);
        Count++;
        return proxy;
    }

    public void Remove(int proxy)
    {
        RemoveLeaf(proxy);
        Release(proxy);
        Count--;
    }

    /// <summary>Gives the item its new tight box; true when it left its enlarged box and was placed anew.</summary>
    public bool Move(int proxy, Vector3 min, Vector3 max)
    {
        ref var node = ref _nodes[proxy];
        if (node.Min.X <= min.X && node.Min.Y <= min.Y && node.Min.Z <= min.Z
            && node.Max.X >= max.X && node.Max.Y >= max.Y && node.Max.Z >= max.Z)
        {
            return false;
        }

        RemoveLeaf(proxy);
        ref var moved = ref _nodes[proxy];
        Enlarge(min, max, out moved.Min, out moved.Max);
        InsertLeaf(proxy);
        return true;
    }

    /// <summary>Visits every item whose enlarged box overlaps the box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public void Query<TVisitor>(Vector3 min, Vector3 max, ref TVisitor visitor) where TVisitor : struct, IAabbVisitor<T>
    {
        if (_root == Null)
        {
            return;
        }

        int top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            int index = _stack[--top];
            ref readonly var node = ref _nodes[index];
            if (node.Max.X < min.X || node.Min.X > max.X || node.Max.Y < min.Y || node.Min.Y > max.Y
                || node.Max.Z < min.Z || node.Min.Z > max.Z)
            {
                continue;
            }

            if (node.IsLeaf)
            {
                if (!visitor.Visit(node.Item!))
                {
                    return;
                }

                continue;
            }

            int child1 = node.Child1;
            int child2 = node.Child2;
            Push(ref top, child1);
            Push(ref top, child2);
        }
    }

    /// <summary>
    /// Walks the items whose enlarged boxes the ray from <paramref name="origin"/> along the unit
    /// <paramref name="direction"/> reaches within the distance, which each visit may shorten. With
    /// <paramref name="extents"/> the ray stands for a box of those half sizes swept along it.
    /// </summary>
    public void Raycast<TVisitor>(Vector3 origin, Vector3 direction, float maxDistance, ref TVisitor visitor,
        Vector3 extents = default)
        where TVisitor : struct, IRayVisitor<T>
    {
        if (_root == Null)
        {
            return;
        }

        int top = 0;
        _stack[top++] = _root;
        while (top > 0)
        {
            int index = _stack[--top];
            ref readonly var node = ref _nodes[index];
            if (!RayReaches(origin, direction, node.Min - extents, node.Max + extents, maxDistance))
            {
                continue;
            }

            if (node.IsLeaf)
            {
                maxDistance = Math.Min(maxDistance, visitor.Visit(node.Item!, maxDistance));
                continue;
            }

            int child1 = node.Child1;
            int child2 = node.Child2;
            Push(ref top, child1);
            Push(ref top, child2);
        }
    }

    /// <summary>Whether a ray meets a box between distance 0 and <paramref name="maxDistance"/> (slab test).</summary>
    internal static bool RayReaches(Vector3 origin, Vector3 direction, Vector3 min, Vector3 max, float maxDistance)
    {
        float near = 0f;
        float far = maxDistance;
        return Slab(origin.X, direction.X, min.X, max.X, ref near, ref far)
               && Slab(origin.Y, direction.Y, min.Y, max.Y, ref near, ref far)
               && Slab(origin.Z, direction.Z, min.Z, max.Z, ref near, ref far);
    }

    private static bool Slab(float origin, float direction, float min, float max, ref float near, ref float far)
    {
        if (MathF.Abs(direction) < 1e-12f)
        {
            return origin >= min && origin <= max;
        }

        float inverse = 1f / direction;
        float t1 = (min - origin) * inverse;
        float t2 = (max - origin) * inverse;
        if (t1 > t2)
        {
            (t1, t2) = (t2, t1);
        }

        near = Math.Max(near, t1);
        far = Math.Min(far, t2);
        return near <= far;
    }

    // The margin grows with the item so that worlds of any scale re-insert moving items about equally often.
    private static void Enlarge(Vector3 min, Vector3 max, out Vector3 fatMin, out Vector3 fatMax)
    {
        var size = max - min;
        float margin = 0.1f * Math.Max(size.X, Math.Max(size.Y, size.Z)) + 1e-3f;
        var grow = new Vector3(margin);
        fatMin = min - grow;
        fatMax = max + grow;
    }

    private static float Area(Vector3 min, Vector3 max)
    {
        var d = max - min;
        return d.X * d.Y + d.Y * d.Z + d.Z * d.X;
    }

    private static float UnionArea(in Node a, in Node b) =>
        Area(Vector3.Min(a.Min, b.Min), Vector3.Max(a.Max, b.Max));

    private void Push(ref int top, int index)
    {
        if (top == _stack.Length)
        {
            Array.Resize(ref _stack, _stack.Length * 2);
        }

        _stack[top++] = index;
    }

    private int Allocate()
    {
        if (_free == Null)
        {
            int old = _nodes.Length;
            Array.Resize(ref _nodes, old * 2);
            LinkFree(old);
        }

        int index = _free;
        ref var node = ref _nodes[index];
        _free = node.Parent;
        node.Parent = Null;
        node.Child1 = Null;
        node.Child2 = Null;
        node.Height = 0;
        node.Item = null;
        return index;
    }

    private void Release(int index)
    {
        ref var node = ref _nodes[index];
        node.Item = null;
        node.Height = -1;
        node.Parent = _free;
        _free = index;
    }

    private void LinkFree(int from)
    {
        for (int i = from; i < _nodes.Length - 1; i++)
        {
            _nodes[i].Parent = i + 1;
            _nodes[i].Height = -1;
        }

        _nodes[^1].Parent = Null;
        _nodes[^1].Height = -1;
        _free = from;
    }

    private void InsertLeaf(int leaf)
    {
        if (_root == Null)
        {
            _root = leaf;
            _nodes[leaf].Parent = Null;
            return;
        }

        // Walk down to the sibling whose pairing with the leaf adds the least surface area.
        int index = _root;
        while (!_nodes[index].IsLeaf)
        {
            ref readonly var node = ref _nodes[index];
            int child1 = node.Child1;
            int child2 = node.Child2;
            float area = Area(node.Min, node.Max);
            float combinedArea = UnionArea(node, _nodes[leaf]);
            float cost = 2f * combinedArea;
            float inheritance = 2f * (combinedArea - area);
            float cost1 = DescendCost(child1, leaf) + inheritance;
            float cost2 = DescendCost(child2, leaf) + inheritance;
            if (cost < cost1 && cost < cost2)
            {
                break;
            }

            index = cost1 < cost2 ? child1 : child2;
        }

        int sibling = index;
        int oldParent = _nodes[sibling].Parent;
        int newParent = Allocate();
        ref var parent = ref _nodes[newParent];
        parent.Parent = oldParent;
        parent.Min = Vector3.Min(_nodes[leaf].Min, _nodes[sibling].Min);
        parent.Max = Vector3.Max(_nodes[leaf].Max, _nodes[sibling].Max);
        parent.Height = _nodes[sibling].Height + 1;
        parent.Child1 = sibling;
        parent.Child2 = leaf;
        ReplaceChild(oldParent, sibling, newParent);

        _nodes[sibling].Parent = newParent;
        _nodes[leaf].Parent = newParent;
        Refit(_nodes[leaf].Parent);
    }

    private float DescendCost(int child, int leaf)
    {
        ref readonly var node = ref _nodes[child];
        float union = UnionArea(node, _nodes[leaf]);
        return node.IsLeaf ? union : union - Area(node.Min, node.Max);
    }

    private void RemoveLeaf(int leaf)
    {
        if (leaf == _root)
        {
            _root = Null;
            return;
        }

        int parent = _nodes[leaf].Parent;
        int grand = _nodes[parent].Parent;
        int sibling = _nodes[parent].Child1 == leaf ? _nodes[parent].Child2 : _nodes[parent].Child1;
        ReplaceChild(grand, parent, sibling);
        _nodes[sibling].Parent = grand;
        Release(parent);
        Refit(grand);

        _nodes[leaf].Parent = Null;
    }

    // Puts `newChild` where `oldChild` was below `parent`; below no parent, that is the root.
    private void ReplaceChild(int parent, int oldChild, int newChild)
    {
        if (parent == Null)
        {
            _root = newChild;
            return;
        }

        ref var node = ref _nodes[parent];
        if (node.Child1 == oldChild)
        {
            node.Child1 = newChild;
        }
        else
        {
            node.Child2 = newChild;
        }
    }

    // From a node up to the root: balance, then recompute heights and boxes.
    private void Refit(int index)
    {
        while (index != Null)
        {
            index = Balance(index);
            ref var node = ref _nodes[index];
            ref readonly var child1 = ref _nodes[node.Child1];
            ref readonly var child2 = ref _nodes[node.Child2];
            node.Height = 1 + Math.Max(child1.Height, child2.Height);
            node.Min = Vector3.Min(child1.Min, child2.Min);
            node.Max = Vector3.Max(child1.Max, child2.Max);
            index = node.Parent;
        }
    }

    // Rotates the taller grandchild up when one side of the node is more than one level higher than the other.
    private int Balance(int iA)
    {
        ref var a = ref _nodes[iA];
        if (a.IsLeaf || a.Height < 2)
        {
            return iA;
        }

        int iB = a.Child1;
        int iC = a.Child2;
        int balance = _nodes[iC].Height - _nodes[iB].Height;
        if (balance > 1)
        {
            return RotateUp(iA, iC, iB, upIsSecond: true);
        }

        if (balance < -1)
        {
            return RotateUp(iA, iB, iC, upIsSecond: false);
        }

        return iA;
    }

    // Moves the child `iUp` of `iA` into A's place; A keeps `iStay` and takes the shorter child of `iUp`.
    private int RotateUp(int iA, int iUp, int iStay, bool upIsSecond)
    {
        ref var a = ref _nodes[iA];
        ref var up = ref _nodes[iUp];
        int iF = up.Child1;
        int iG = up.Child2;
        up.Child1 = iA;
        up.Parent = a.Parent;
        a.Parent = iUp;
        ReplaceChild(up.Parent, iA, iUp);

        int taller = _nodes[iF].Height > _nodes[iG].Height ? iF : iG;
        int shorter = taller == iF ? iG : iF;
        up.Child2 = taller;
        if (upIsSecond)
        {
            a.Child2 = shorter;
        }
        else
        {
            a.Child1 = shorter;
        }

        _nodes[shorter].Parent = iA;
        ref readonly var stay = ref _nodes[iStay];
        ref readonly var moved = ref _nodes[shorter];
        a.Min = Vector3.Min(stay.Min, moved.Min);
        a.Max = Vector3.Max(stay.Max, moved.Max);
        a.Height = 1 + Math.Max(stay.Height, moved.Height);
        ref readonly var top = ref _nodes[taller];
        up.Min = Vector3.Min(a.Min, top.Min);
        up.Max = Vector3.Max(a.Max, top.Max);
        up.Height = 1 + Math.Max(a.Height, top.Height);
        return iUp;
    }

    private struct Node
    {
        public Vector3 Min;
        public Vector3 Max;
        public T? Item;
        public int Parent;
        public int Child1;
        public int Child2;

        // -1 for a free node, 0 for a leaf.
        public int Height;

        public readonly bool IsLeaf => Child1 == Null;
    }
}
