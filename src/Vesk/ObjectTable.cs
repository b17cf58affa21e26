namespace Vesk;

/// <summary>
/// The C# objects that Lua userdata stand for, by handle. Reference-type objects are also found by
/// identity, so that pushing the same object again finds its handle (and its userdata, while Lua
/// still holds it). Handles are freed by the housekeeping tick after Lua has collected the userdata.
/// </summary>
internal sealed class ObjectTable
{
    private object?[] _items = new object?[256];
    private int[] _free = new int[64];
    private int _freeCount;
    private int _next = 1; // handle 0 is never given out
    private readonly Dictionary<object, int> _byIdentity = new(ReferenceEqualityComparer.Instance);

    public int Count => _next - 1 - _freeCount;

    public int Add(object value, bool byIdentity)
    {
        int handle;
        if (_freeCount > 0)
        {
            handle = _free[--_freeCount];
        }
        else
        {
            if (_next == _items.Length)
            {
                Array.Resize(ref _items, _items.Length * 2);
            }
            handle = _next++;
        }
        _items[handle] = value;
        if (byIdentity)
        {
            _byIdentity[value] = handle;
        }
        return handle;
    }

    public object? Get(int handle) => (uint)handle < (uint)_next ? _items[handle] : null;

    public bool TryGetHandle(object value, out int handle) => _byIdentity.TryGetValue(value, out handle);

    public void Release(int handle)
    {
        if ((uint)handle >= (uint)_next || handle == 0)
        {
            return;
        }
        object? value = _items[handle];
        if (value == null)
        {
            return;
        }
        _items[handle] = null;
        // The object may have been pushed again after its old userdata was collected; then it
        // already maps to a newer handle, which stays.
        if (_byIdentity.TryGetValue(value, out int current) && current == handle)
        {
            _byIdentity.Remove(value);
        }
        if (_freeCount == _free.Length)
        {
            Array.Resize(ref _free, _free.Length * 2);
        }
        _free[_freeCount++] = handle;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _byIdentity.Clear();
        _freeCount = 0;
        _next = 1;
    }
}
