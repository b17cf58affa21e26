/*
 * Stores the waiting objects of one pooled type and tallies their traffic. The static pool finds
 * the collection by type and forwards to it; an acquire dequeues the longest-waiting object or
 * creates one when none waits, and a release clears the object and queues it for a later acquire.
 * Objects handed out are not tracked, only counted. After Add(2), three acquires and one release,
 * the add count is 3, using is 2 and one object waits.
 */
namespace GameEngine;

public static partial class ReferencePool
{
    /// <summary>
    /// The queue and counters of one type. The queue object is this collection's lock. The counters are
    /// updated atomically, so they stay exact tallies under concurrent use.
    /// </summary>
    private sealed class ReferenceCollection
    {
        private readonly Queue<IReference> m_References = new();
        private readonly Type m_ReferenceType;
        /// <summary>
        /// Acquisitions minus releases, so releasing an object that was not acquired here pushes it
        /// below zero.
        /// </summary>
        private int m_UsingReferenceCount;
        private int m_AcquireReferenceCount;
        private int m_ReleaseReferenceCount;
        /// <summary>
        /// Counts objects created by prefilling as well as those created by an acquire that found
        /// the queue empty.
        /// </summary>
        private int m_AddReferenceCount;
        private int m_RemoveReferenceCount;

        public ReferenceCollection(Type referenceType)
        {
            m_ReferenceType = referenceType;
        }

        public Type ReferenceType => m_ReferenceType;

        public int UnusedReferenceCount
        {
            get
            {
                lock (m_References)
                {
                    return m_References.Count;
                }
            }
        }

        public int UsingReferenceCount => Volatile.Read(ref m_UsingReferenceCount);

        public int AcquireReferenceCount => Volatile.Read(ref m_AcquireReferenceCount);

        public int ReleaseReferenceCount => Volatile.Read(ref m_ReleaseReferenceCount);

        public int AddReferenceCount => Volatile.Read(ref m_AddReferenceCount);

        public int RemoveReferenceCount => Volatile.Read(ref m_RemoveReferenceCount);

        public T Acquire<T>() where T : class, IReference, new()
        {
            CountAcquisition();
            lock (m_References)
            {
                if (m_References.Count > 0)
                {
                    // The cast holds because objects are queued under their exact run-time type.
                    return (T)m_References.Dequeue();
                }
            }

            // Creation happens after the lock is left, so a slow constructor does not hold up
            // other threads using this type.
            Interlocked.Increment(ref m_AddReferenceCount);
            return new T();
        }

        public IReference Acquire()
        {
            CountAcquisition();
            lock (m_References)
            {
                if (m_References.Count > 0)
                {
                    return m_References.Dequeue();
                }
            }

            Interlocked.Increment(ref m_AddReferenceCount);
            return CreateReference();
        }

        public void Release(IReference reference)
        {
            // Clearing comes before queueing, since another thread may take the object as soon as
            // it is queued. If Clear throws, the object is not queued and neither counter changes.
            reference.Clear();
            lock (m_References)
            {
                m_References.Enqueue(reference);
            }

            Interlocked.Increment(ref m_ReleaseReferenceCount);
            Interlocked.Decrement(ref m_UsingReferenceCount);
        }

        public void Add<T>(int count) where T : class, IReference, new()
        {
            // A negative count becomes 0, which keeps the add tally from falling.
            count = Math.Max(count, 0);
            lock (m_References)
            {
                Interlocked.Add(ref m_AddReferenceCount, count);
                while (count-- > 0)
                {
                    m_References.Enqueue(new T());
                }
            }
        }

        public void Add(int count)
        {
            count = Math.Max(count, 0);
            lock (m_References)
            {
                Interlocked.Add(ref m_AddReferenceCount, count);
                while (count-- > 0)
                {
                    m_References.Enqueue(CreateReference());
                }
            }
        }

        public void Remove(int count)
        {
            lock (m_References)
            {
                // Clamped under the lock so the queue cannot shrink before the loop: with 3
                // waiting, 5 removes 3 and -2 removes none.
                count = Math.Clamp(count, 0, m_References.Count);

                Interlocked.Add(ref m_RemoveReferenceCount, count);
                while (count-- > 0)
                {
                    m_References.Dequeue();
                }
            }
        }

        public void RemoveAll()
        {
            lock (m_References)
            {
                // Tallied before clearing, while the queue still knows its size.
                Interlocked.Add(ref m_RemoveReferenceCount, m_References.Count);
                m_References.Clear();
            }
        }

        private void CountAcquisition()
        {
            Interlocked.Increment(ref m_UsingReferenceCount);
            Interlocked.Increment(ref m_AcquireReferenceCount);
        }

        /// <summary>
        /// Needs a public parameterless constructor and a type that implements IReference;
        /// otherwise this throws, as no generic constraint checks a run-time type.
        /// </summary>
        private IReference CreateReference() => (IReference)Activator.CreateInstance(m_ReferenceType)!;
    }
}
