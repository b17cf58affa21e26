using System.Collections;

namespace GameEngine;

/// <summary>
/// A doubly linked list that keeps the nodes it releases and hands them out again, so that lists whose
/// contents churn every frame allocate nothing in steady state. Not thread-safe: callers that share a list
/// between threads lock around it.
/// </summary>
public sealed class GameEngineLinkedList<T> : ICollection<T>, ICollection
{
    private readonly LinkedList<T> m_LinkedList = new();
    private readonly Queue<LinkedListNode<T>> m_CachedNodes = new();

    /// <summary>Number of nodes in the list (terminal nodes of a multi-map count too).</summary>
    public int Count => m_LinkedList.Count;

    /// <summary>Number of released nodes waiting for reuse.</summary>
    public int CachedNodeCount => m_CachedNodes.Count;

    public LinkedListNode<T>? First => m_LinkedList.First;

    public LinkedListNode<T>? Last => m_LinkedList.Last;

    public bool IsReadOnly => ((ICollection<T>)m_LinkedList).IsReadOnly;

    public object SyncRoot => ((ICollection)m_LinkedList).SyncRoot;

    public bool IsSynchronized => ((ICollection)m_LinkedList).IsSynchronized;

    public LinkedListNode<T> AddAfter(LinkedListNode<T> node, T value)
    {
        var newNode = AcquireNode(value);
        m_LinkedList.AddAfter(node, newNode);
        return newNode;
    }

    public void AddAfter(LinkedListNode<T> node, LinkedListNode<T> newNode) => m_LinkedList.AddAfter(node, newNode);

    public LinkedListNode<T> AddBefore(LinkedListNode<T> node, T value)
    {
        var newNode = AcquireNode(value);
        m_LinkedList.AddBefore(node, newNode);
        return newNode;
    }

    public void AddBefore(LinkedListNode<T> node, LinkedListNode<T> newNode) => m_LinkedList.AddBefore(node, newNode);

    public LinkedListNode<T> AddFirst(T value)
    {
        var node = AcquireNode(value);
        m_LinkedList.AddFirst(node);
        return node;
    }

    public void AddFirst(LinkedListNode<T> node) => m_LinkedList.AddFirst(node);

    public LinkedListNode<T> AddLast(T value)
    {
        var node = AcquireNode(value);
        m_LinkedList.AddLast(node);
        return node;
    }

    public void AddLast(LinkedListNode<T> node) => m_LinkedList.AddLast(node);

    /// <summary>Releases every node to the cache, in list order, then empties the list.</summary>
    public void Clear()
    {
        var current = m_LinkedList.First;
        while (current != null)
        {
            var next = current.Next;
            m_LinkedList.Remove(current);
            ReleaseNode(current);
            current = next;
        }
    }

    /// <summary>Gives the cached nodes back; the only way to shrink the cache.</summary>
    public void ClearCachedNodes() => m_CachedNodes.Clear();

    public bool Contains(T value) => m_LinkedList.Contains(value);

    public void CopyTo(T[] array, int index) => m_LinkedList.CopyTo(array, index);

    public void CopyTo(Array array, int index) => ((ICollection)m_LinkedList).CopyTo(array, index);

    public LinkedListNode<T>? Find(T value) => m_LinkedList.Find(value);

    public LinkedListNode<T>? FindLast(T value) => m_LinkedList.FindLast(value);

    /// <summary>Removes the first node holding <paramref name="value"/>; false when there is none.</summary>
    public bool Remove(T value)
    {
        var node = m_LinkedList.Find(value);
        if (node == null)
        {
            return false;
        }

        m_LinkedList.Remove(node);
        ReleaseNode(node);
        return true;
    }

    /// <summary>Unlinks the node and releases it to the cache; a null node is ignored.</summary>
    public void Remove(LinkedListNode<T>? node)
    {
        if (node == null)
        {
            return;
        }

        m_LinkedList.Remove(node);
        ReleaseNode(node);
    }

    public void RemoveFirst()
    {
        var first = m_LinkedList.First ?? throw new InvalidOperationException("The linked list is empty.");
        m_LinkedList.RemoveFirst();
        ReleaseNode(first);
    }

    public void RemoveLast()
    {
        var last = m_LinkedList.Last ?? throw new InvalidOperationException("The linked list is empty.");
        m_LinkedList.RemoveLast();
        ReleaseNode(last);
    }

    public Enumerator GetEnumerator() => new(m_LinkedList);

    void ICollection<T>.Add(T value) => AddLast(value);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private LinkedListNode<T> AcquireNode(T value)
    {
        if (m_CachedNodes.TryDequeue(out var node))
        {
            node.Value = value;
            return node;
        }

        return new LinkedListNode<T>(value);
    }

    private void ReleaseNode(LinkedListNode<T> node)
    {
        node.Value = default!;
        m_CachedNodes.Enqueue(node);
    }

    /// <summary>Enumerates the values from first to last.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly LinkedList<T> m_LinkedList;
        private LinkedList<T>.Enumerator m_Enumerator;

        internal Enumerator(LinkedList<T> linkedList)
        {
            m_LinkedList = linkedList;
            m_Enumerator = linkedList.GetEnumerator();
        }

        public readonly T Current => m_Enumerator.Current;

        readonly object? IEnumerator.Current => m_Enumerator.Current;

        public bool MoveNext() => m_Enumerator.MoveNext();

        public void Dispose() => m_Enumerator.Dispose();

        void IEnumerator.Reset()
        {
            m_Enumerator.Dispose();
            m_Enumerator = m_LinkedList.GetEnumerator();
        }
    }
}
