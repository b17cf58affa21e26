namespace Vantor;

/// <summary>
/// The behaviours that receive one lifecycle method, in the order they joined. Removal leaves a hole that is closed
/// before the next pass, so removing during a pass is safe and O(1); behaviours added during a pass wait for the next.
/// </summary>
internal sealed class BehaviourList
{
    private readonly int _listIndex;
    private Behaviour?[] _items = new Behaviour?[64];
    private int _count;
    private int _holes;
    private int _passDepth;

    public BehaviourList(int listIndex)
    {
        _listIndex = listIndex;
    }

    public int Count => _count - _holes;

    public void Add(Behaviour behaviour)
    {
        if (behaviour.Slots[_listIndex] >= 0)
        {
            return;
        }

        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }

        behaviour.Slots[_listIndex] = _count;
        _items[_count++] = behaviour;
    }

    public void Remove(Behaviour behaviour)
    {
        int slot = behaviour.Slots[_listIndex];
        if (slot < 0)
        {
            return;
        }

        _items[slot] = null;
        behaviour.Slots[_listIndex] = -1;
        _holes++;
    }

    /// <summary>Calls <paramref name="method"/> on every member present when the pass began.</summary>
    public void CallAll(LifecycleMethods method) => CallEach(method, static (behaviour, method) => behaviour.Call(method));

    public void CallPause(bool paused) => CallEach(paused, static (behaviour, paused) => behaviour.CallPause(paused));

    public void CallFocus(bool focused) => CallEach(focused, static (behaviour, focused) => behaviour.CallFocus(focused));

    /// <summary>Calls <paramref name="call"/> with <paramref name="state"/> on every member present when the pass began.</summary>
    public void CallEach<TState>(TState state, Action<Behaviour, TState> call)
    {
        Compact();
        int count = _count;
        _passDepth++;
        try
        {
            for (int i = 0; i < count; i++)
            {
                var behaviour = _items[i];
                if (behaviour != null)
                {
                    call(behaviour, state);
                }
            }
        }
        finally
        {
            _passDepth--;
        }
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
        {
            var behaviour = _items[i];
            if (behaviour is not null)
            {
                behaviour.Slots[_listIndex] = -1;
            }
        }

        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    private void Compact()
    {
        if (_holes == 0 || _passDepth > 0)
        {
            return;
        }

        int write = 0;
        for (int read = 0; read < _count; read++)
        {
            var behaviour = _items[read];
            if (behaviour is null)
            {
                continue;
            }

            behaviour.Slots[_listIndex] = write;
            _items[write++] = behaviour;
        }

        Array.Clear(_items, write, _count - write);
        _count = write;
        _holes = 0;
    }
}
