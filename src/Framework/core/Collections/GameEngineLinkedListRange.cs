using System.Collections;

namespace GameEngine;

/// <summary>
/// A run of consecutive nodes [first, terminal) of a <see cref="GameEngineLinkedList{T}"/>. The terminal node
/// is not part of the range. Constructing one checks nothing: an empty range (first equals terminal, or first
/// absent) yields nothing, and a range without a terminal runs to the end of the list.
/// </summary>
public readonly struct GameEngineLinkedListRange<T> : IEnumerable<T>
{
    private readonly LinkedListNode<T>? m_First;
    private readonly LinkedListNode<T>? m_Terminal;

    public GameEngineLinkedListRange(LinkedListNode<T>? first, LinkedListNode<T>? terminal)
    {
        m_First = first;
        m_Terminal = terminal;
    }

    public bool IsValid => m_First != null && m_Terminal != null && m_First != m_Terminal;

    public LinkedListNode<T>? First => m_First;

    public LinkedListNode<T>? Terminal => m_Terminal;

    public int Count
    {
        get
        {
            if (!IsValid)
            {
                return 0;
            }

            int count = 0;
            for (var current = m_First; current != null && current != m_Terminal; current = current.Next)
            {
                count++;
            }

            return count;
        }
    }

    public bool Contains(T value)
    {
        var comparer = EqualityComparer<T>.Default;
        for (var current = m_First; current != null && current != m_Terminal; current = current.Next)
        {
            if (comparer.Equals(current.Value, value))
            {
                return true;
            }
        }

        return false;
    }

    public Enumerator GetEnumerator() => new(this);

    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Walks the range's values; stops at the terminal node or at the end of the list.</summary>
    public struct Enumerator : IEnumerator<T>
    {
        private readonly GameEngineLinkedListRange<T> m_GameEngineLinkedListRange;
        private LinkedListNode<T>? m_Current;
        private T m_CurrentValue;

        internal Enumerator(GameEngineLinkedListRange<T> range)
        {
            m_GameEngineLinkedListRange = range;
            m_Current = range.m_First;
            m_CurrentValue = default!;
        }

        public readonly T Current => m_CurrentValue;

        readonly object? IEnumerator.Current => m_CurrentValue;

        public bool MoveNext()
        {
            if (m_Current == null || m_Current == m_GameEngineLinkedListRange.m_Terminal)
            {
                return false;
            }

            m_CurrentValue = m_Current.Value;
            m_Current = m_Current.Next;
            return true;
        }

        public void Reset()
        {
            m_Current = m_GameEngineLinkedListRange.m_First;
            m_CurrentValue = default!;
        }

        public readonly void Dispose()
        {
        }
    }
}
