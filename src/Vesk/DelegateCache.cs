namespace Vesk;

/// <summary>
/// The delegates made from Lua functions, by function identity and delegate type, so that the same
/// Lua function always gives the same delegate and removing an event handler finds the one added.
/// Entries are weak: a delegate that C# no longer holds is collected, its function reference is
/// released by the housekeeping tick, and the entry is pruned there.
/// </summary>
internal sealed class DelegateCache(LuaInterpreter interpreter)
{
    private readonly Dictionary<(IntPtr Function, Type Type), WeakReference<Delegate>> _entries = [];
    private readonly List<(IntPtr, Type)> _dead = [];

    public int Count => _entries.Count;

    public Delegate Get(IntPtr L, int index, Type delegateType)
    {
        // While a cached delegate lives, it holds a registry reference to its function, so the
        // function's address cannot be reused by another function.
        var key = (LuaApi.lua_topointer(L, index), delegateType);
        if (_entries.TryGetValue(key, out var weak) && weak.TryGetTarget(out var existing))
        {
            return existing;
        }
        var target = new LuaDelegateTarget(interpreter.NewFunctionReference(L, index));
        var created = DelegateFactory.Create(delegateType, target);
        _entries[key] = new WeakReference<Delegate>(created);
        return created;
    }

    public void Prune()
    {
        foreach (var entry in _entries)
        {
            if (!entry.Value.TryGetTarget(out _))
            {
                _dead.Add(entry.Key);
            }
        }
        foreach (var key in _dead)
        {
            _entries.Remove(key);
        }
        _dead.Clear();
    }

    public void Clear() => _entries.Clear();
}
