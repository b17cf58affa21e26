namespace GameEngine;

public sealed partial class EventPool<T>
{
    /// <summary>
    /// How many firings of each argument object are still to be handled (queued or being dispatched), so that
    /// an object fired more than once goes back to the reference pool only after the last of them. Locked on
    /// itself: <see cref="Fire"/> adds from any thread.
    /// </summary>
    private sealed class PendingArguments
    {
        private readonly Dictionary<T, int> m_Counts = new(ReferenceEqualityComparer.Instance);

        public void Add(T e)
        {
            lock (m_Counts)
            {
                m_Counts.TryGetValue(e, out int count);
                m_Counts[e] = count + 1;
            }
        }

        /// <summary>Counts one firing as handled; true when it was the last one.</summary>
        public bool Remove(T e)
        {
            lock (m_Counts)
            {
                if (!m_Counts.TryGetValue(e, out int count))
                {
                    return true;
                }

                if (count > 1)
                {
                    m_Counts[e] = count - 1;
                    return false;
                }

                m_Counts.Remove(e);
                return true;
            }
        }

        /// <summary>Counts one firing as dropped without handling.</summary>
        public void Forget(T e) => Remove(e);
    }
}
