namespace GameEngine;

/// <summary>
/// Per-type queues of released objects for reuse, so that short-lived records made and dropped at a high rate
/// (queued events, event arguments, tasks) are recycled instead of allocated. Safe from any thread: the type map
/// and each type's queue are locked on themselves. The pool trusts its callers: each object is released exactly
/// once, after its last use.
/// </summary>
public static partial class ReferencePool
{
    private static readonly Dictionary<Type, ReferenceCollection> s_ReferenceCollections = new();
    private static bool m_EnableStrictCheck;

    /// <summary>Kept for scripts that set it; no operation behaves differently because of it.</summary>
    public static bool EnableStrictCheck
    {
        get => m_EnableStrictCheck;
        set => m_EnableStrictCheck = value;
    }

    /// <summary>Number of per-type collections.</summary>
    public static int Count => s_ReferenceCollections.Count;

    public static ReferencePoolInfo[] GetAllReferencePoolInfos()
    {
        lock (s_ReferenceCollections)
        {
            var results = new ReferencePoolInfo[s_ReferenceCollections.Count];
            int index = 0;
            foreach (var pair in s_ReferenceCollections)
            {
                var collection = pair.Value;
                results[index++] = new ReferencePoolInfo(pair.Key, collection.UnusedReferenceCount, collection.UsingReferenceCount,
                    collection.AcquireReferenceCount, collection.ReleaseReferenceCount, collection.AddReferenceCount,
                    collection.RemoveReferenceCount);
            }

            return results;
        }
    }

    /// <summary>Drops every waiting object and forgets every collection with its counters.</summary>
    public static void ClearAll()
    {
        lock (s_ReferenceCollections)
        {
            foreach (var pair in s_ReferenceCollections)
            {
                pair.Value.RemoveAll();
            }

            s_ReferenceCollections.Clear();
        }
    }

    public static T Acquire<T>() where T : class, IReference, new() => GetReferenceCollection(typeof(T)).Acquire<T>();

    public static IReference Acquire(Type referenceType) => GetReferenceCollection(referenceType).Acquire();

    /// <summary>Returns an object to the queue of its exact run-time type, after calling its <see cref="IReference.Clear"/>.</summary>
    public static void Release(IReference reference) => GetReferenceCollection(reference.GetType()).Release(reference);

    public static void Add<T>(int count) where T : class, IReference, new() => GetReferenceCollection(typeof(T)).Add<T>(count);

    public static void Add(Type referenceType, int count) => GetReferenceCollection(referenceType).Add(count);

    public static void Remove<T>(int count) where T : class, IReference => GetReferenceCollection(typeof(T)).Remove(count);

    public static void Remove(Type referenceType, int count) => GetReferenceCollection(referenceType).Remove(count);

    public static void RemoveAll<T>() where T : class, IReference => GetReferenceCollection(typeof(T)).RemoveAll();

    public static void RemoveAll(Type referenceType) => GetReferenceCollection(referenceType).RemoveAll();

    private static ReferenceCollection GetReferenceCollection(Type referenceType)
    {
        lock (s_ReferenceCollections)
        {
            if (!s_ReferenceCollections.TryGetValue(referenceType, out var collection))
            {
                collection = new ReferenceCollection(referenceType);
                s_ReferenceCollections.Add(referenceType, collection);
            }

            return collection;
        }
    }
}
