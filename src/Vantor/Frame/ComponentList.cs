namespace Vantor;

/// <summary>
/// A per-engine list of components of one kind (cameras, renderers, canvases) that parts of the engine walk each
/// frame. Components add themselves when enabled and remove themselves when disabled; add and remove are O(1),
/// and the order is the order of adding, with a removed member's place taken by the last one.
/// </summary>
public sealed class ComponentList<T> where T : Component
{
    private readonly List<T> _items = new();
    private readonly Dictionary<T, int> _indices = new(ReferenceEqualityComparer.Instance);

    public int Count => _items.Count;

    public T this[int index] => _items[index];

    public bool Contains(T item) => _indices.ContainsKey(item);

    public void Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (_indices.TryAdd(item, _items.Count))
        {
            _items.Add(item);
        }
    }

    public void Remove(T item)
    {
        if (!_indices.Remove(item, out int index))
        {
            return;
        }

        int last = _items.Count - 1;
        if (index != last)
        {
            var moved = _items[last];
            _items[index] = moved;
            _indices[moved] = index;
        }

        _items.RemoveAt(last);
    }

    /// <summary>Copies the members into <paramref name="destination"/> (cleared first), for walks that may change the list.</summary>
    public void CopyTo(List<T> destination)
    {
        destination.Clear();
        destination.AddRange(_items);
    }
}
