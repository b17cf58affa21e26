using System.Collections;

namespace GameEngine;

/// <summary>
/// A map from a key to any number of values, kept as ranges of one shared <see cref="GameEngineLinkedList{T}"/>.
/// Each present key's values are contiguous, in insertion order, and followed by a terminal node of its own
/// (holding the default value), so that appending to a key is an insertion before its terminal and no key's
/// range ever runs into another's. A key without values is absent. Not thread-safe.
/// </summary>
public sealed class GameEngineMultiDictionary<TKey, TValue> : IEnumerable<KeyValuePair<TKey, GameEngineLinkedListRange<TValue>>>
    where TKey : notnull
{
    private readonly GameEngineLinkedList<TValue> m_LinkedList = new();
    private readonly Dictionary<TKey, GameEngineLinkedListRange<TValue>> m_Dictionary = new();

    /// <summary>Number of keys.</summary>
    public int Count => m_Dictionary.Count;

    /// <summary>The key's range, or the empty range when the key is absent.</summary>
    public GameEngineLinkedListRange<TValue> this[TKey key]
    {
        get
        {
            m_Dictionary.TryGetValue(key, out var range);
            return range;
        }
    }

    /// <summary>The shared list behind every range (for inspection: layout and node reuse).</summary>
    internal GameEngineLinkedList<TValue> LinkedList => m_LinkedList;

    public void Clear()
    {
        m_Dictionary.Clear();
        m_LinkedList.Clear();
    }

    public bool Contains(TKey key) => m_Dictionary.ContainsKey(key);

    public bool Contains(TKey key, TValue value) =>
        m_Dictionary.TryGetValue(key, out var range) && range.Contains(value);

    public bool TryGetValue(TKey key, out GameEngineLinkedListRange<TValue> range) => m_Dictionary.TryGetValue(key, out range);

    public void Add(TKey key, TValue value)
    {
        if (m_Dictionary.TryGetValue(key, out var range))
        {
            m_LinkedList.AddBefore(range.Terminal!, value);
            return;
        }

        var first = m_LinkedList.AddLast(value);
        var terminal = m_LinkedList.AddLast(default(TValue)!);
        m_Dictionary.Add(key, new GameEngineLinkedListRange<TValue>(first, terminal));
    }

    /// <summary>Removes the first value of the key equal to <paramref name="value"/>; drops the key with its last value.</summary>
    public bool Remove(TKey key, TValue value)
    {
        var node = FindNode(key, value, out var range);
        if (node == null)
        {
            return false;
        }

        if (node == range.First)
        {
            var next = node.Next!;
            if (next == range.Terminal)
            {
                m_LinkedList.Remove(next);
                m_Dictionary.Remove(key);
            }
            else
            {
                m_Dictionary[key] = new GameEngineLinkedListRange<TValue>(next, range.Terminal);
            }
        }

        m_LinkedList.Remove(node);
        return true;
    }

    /// <summary>Drops the key and every node of its range, terminal included.</summary>
    public bool RemoveAll(TKey key)
    {
        if (!m_Dictionary.Remove(key, out var range))
        {
            return false;
        }

        var current = range.First;
        while (current != null)
        {
            var next = current.Next;
            bool isTerminal = current == range.Terminal;
            m_LinkedList.Remove(current);
            if (isTerminal)
            {
                break;
            }

            current = next;
        }

        return true;
    }

    /// <summary>The node of the key's range that <see cref="Remove"/> would take out for this value, or null.</summary>
    internal LinkedListNode<TValue>? FindNode(TKey key, TValue value, out GameEngineLinkedListRange<TValue> range)
    {
        if (!m_Dictionary.TryGetValue(key, out range))
        {
            return null;
        }

        var comparer = EqualityComparer<TValue>.Default;
        for (var current = range.First; current != null && current != range.Terminal; current = current.Next)
        {
            if (comparer.Equals(current.Value, value))
            {
                return current;
            }
        }

        return null;
    }

    public Enumerator GetEnumerator() => new(m_Dictionary);

    IEnumerator<KeyValuePair<TKey, GameEngineLinkedListRange<TValue>>> IEnumerable<KeyValuePair<TKey, GameEngineLinkedListRange<TValue>>>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Enumerates key and range pairs in the dictionary's order.</summary>
    public struct Enumerator : IEnumerator<KeyValuePair<TKey, GameEngineLinkedListRange<TValue>>>
    {
        private readonly Dictionary<TKey, GameEngineLinkedListRange<TValue>> m_Dictionary;
        private Dictionary<TKey, GameEngineLinkedListRange<TValue>>.Enumerator m_Enumerator;

        internal Enumerator(Dictionary<TKey, GameEngineLinkedListRange<TValue>> dictionary)
        {
            m_Dictionary = dictionary;
            m_Enumerator = dictionary.GetEnumerator();
        }

        public readonly KeyValuePair<TKey, GameEngineLinkedListRange<TValue>> Current => m_Enumerator.Current;

        readonly object IEnumerator.Current => m_Enumerator.Current;

        public bool MoveNext() => m_Enumerator.MoveNext();

        public void Reset()
        {
            m_Enumerator.Dispose();
            m_Enumerator = m_Dictionary.GetEnumerator();
        }

        public void Dispose() => m_Enumerator.Dispose();
    }
}
