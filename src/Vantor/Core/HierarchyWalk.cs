namespace Vantor;

/// <summary>
/// A depth-first walk over a transform and everything below it, parents first and children in sibling order, on an
/// explicit stack: hierarchies come from content and scripts, and a chain of a hundred thousand objects must not
/// overflow the thread's stack. Each child is looked up when the walk reaches it, as a recursive walk would, so a
/// callback that adds or removes children on the way is seen the same way.
/// <para>
/// The stack is one list per thread, shared by every walk: a walk only works above the entries it found, so walks
/// started inside another one (by a callback) stack on top of it, and disposing a walk drops what it left, also
/// after an exception. A walk allocates nothing once the list has grown. The walk itself is immutable (its state
/// lives in the list), so it works in a <c>using</c> declaration.
/// </para>
/// </summary>
internal readonly struct HierarchyWalk : IDisposable
{
    /// <summary>Marks a node whose children are not to be visited.</summary>
    private const int NoChildren = int.MaxValue;

    [ThreadStatic]
    private static List<(Transform Node, int Next)>? s_stack;

    private readonly List<(Transform Node, int Next)> _stack;
    private readonly int _bottom;

    public HierarchyWalk(Transform root)
    {
        _stack = Stack;
        _bottom = _stack.Count;
        _stack.Add((root, -1));
    }

    /// <summary>The thread's shared stack, for walks that need frames of their own shape (its users keep the same
    /// rule: work above the entries found, drop them when done).</summary>
    internal static List<(Transform Node, int Next)> Stack => s_stack ??= new List<(Transform, int)>(64);

    /// <summary>Moves to the next transform; false when the walk is over.</summary>
    public bool MoveNext(out Transform node)
    {
        var stack = _stack;
        while (stack.Count > _bottom)
        {
            int top = stack.Count - 1;
            var (current, next) = stack[top];
            if (next < 0)
            {
                stack[top] = (current, 0);
                node = current;
                return true;
            }
            // Through the object: a callback may have given it a new (rectangle) transform that holds the children now.
            var live = current.SceneObject.Transform;
            if (next < live.ChildCount)
            {
                stack[top] = (current, next + 1);
                stack.Add((live.GetChild(next), -1));
                continue;
            }

            stack.RemoveAt(top);
        }

        node = null!;
        return false;
    }

    /// <summary>Moves to the next object; without <paramref name="includeInactive"/> an object that is not active in
    /// the hierarchy is left out with everything below it, as the component searches do.</summary>
    public bool MoveNext(bool includeInactive, out SceneObject obj)
    {
        while (MoveNext(out var node))
        {
            obj = node.SceneObject;
            if (includeInactive || obj.ActiveInHierarchy)
            {
                return true;
            }

            SkipChildren();
        }

        obj = null!;
        return false;
    }

    /// <summary>Leaves out everything below the transform <see cref="MoveNext(out Transform)"/> gave last.</summary>
    public void SkipChildren()
    {
        int top = _stack.Count - 1;
        if (top >= _bottom)
        {
            _stack[top] = (_stack[top].Node, NoChildren);
        }
    }

    public void Dispose()
    {
        if (_stack.Count > _bottom)
        {
            _stack.RemoveRange(_bottom, _stack.Count - _bottom);
        }
    }
}
