/*
 * Tests ReferencePool, a static pool that keeps one collection of reusable objects, with counters,
 * for each type. The constructor clears the pool before each test, so counters start from zero.
 * AssertCounts compares a type's six counters at once, and the nested classes give the tests
 * separate types to count.
 */
using GameEngine;

namespace Framework.Tests.Core;

public class ReferencePoolTests
{
    /// <summary>
    /// Records Clear calls and holds a value, so a test can see that releasing an object resets it
    /// exactly once.
    /// </summary>
    private sealed class Note : IReference
    {
        public int Value { get; set; }
        public int ClearCount { get; private set; }

        public void Clear()
        {
            Value = 0;
            ClearCount++;
        }
    }

    private sealed class Chunk : IReference
    {
        public void Clear()
        {
        }
    }

    private sealed class Shared : IReference
    {
        public void Clear()
        {
        }
    }

    /// <summary>
    /// Single throws when the type has no collection yet, so a type must be used before its counts
    /// are read.
    /// </summary>
    private static ReferencePoolInfo InfoOf(Type type) => ReferencePool.GetAllReferencePoolInfos().Single(i => i.type == type);

    private static void AssertCounts(Type type, int unused, int usingCount, int acquire, int release, int add, int remove)
    {
        var info = InfoOf(type);
        Assert.Equal(
            (unused, usingCount, acquire, release, add, remove),
            (info.UnusedReferenceCount, info.UsingReferenceCount, info.AcquireReferenceCount, info.ReleaseReferenceCount,
                info.AddReferenceCount, info.RemoveReferenceCount));
    }

    public ReferencePoolTests()
    {
        ReferencePool.ClearAll();
    }

    /// <summary>
    /// An empty pool creates an object, which counts as both an add and an acquire. The second
    /// acquire reuses the released one, so acquire rises to 2 while add stays at 1.
    /// </summary>
    [Fact]
    public void AcquireReleaseRecyclesTheSameObject()
    {
        var first = ReferencePool.Acquire<Note>();
        first.Value = 42;
        AssertCounts(typeof(Note), unused: 0, usingCount: 1, acquire: 1, release: 0, add: 1, remove: 0);

        ReferencePool.Release(first);
        Assert.Equal(0, first.Value);
        Assert.Equal(1, first.ClearCount);
        AssertCounts(typeof(Note), unused: 1, usingCount: 0, acquire: 1, release: 1, add: 1, remove: 0);

        var second = ReferencePool.Acquire<Note>();
        Assert.Same(first, second);
        AssertCounts(typeof(Note), unused: 0, usingCount: 1, acquire: 2, release: 1, add: 1, remove: 0);
    }

    /// <summary>
    /// Removing 5 of 2 unused Chunks removes just 2. For Note, 3 added minus 1 removed leaves 2,
    /// and acquiring one leaves 1 unused. RemoveAll then drops that one, raising remove to 2, but
    /// does not touch the object in use.
    /// </summary>
    [Fact]
    public void AddAndRemoveAheadOfNeedAcrossTypes()
    {
        ReferencePool.Add<Note>(3);
        ReferencePool.Add(typeof(Chunk), 2);
        ReferencePool.Remove(typeof(Chunk), 5);
        ReferencePool.Remove<Note>(1);
        var viaType = (Note)ReferencePool.Acquire(typeof(Note));

        Assert.NotNull(viaType);
        Assert.Equal(2, ReferencePool.Count);
        AssertCounts(typeof(Note), unused: 1, usingCount: 1, acquire: 1, release: 0, add: 3, remove: 1);
        AssertCounts(typeof(Chunk), unused: 0, usingCount: 0, acquire: 0, release: 0, add: 2, remove: 2);

        ReferencePool.RemoveAll<Note>();
        AssertCounts(typeof(Note), unused: 0, usingCount: 1, acquire: 1, release: 0, add: 3, remove: 2);
    }

    /// <summary>
    /// Clearing also forgets objects still in use: the Chunk acquired here is never released, yet
    /// no collection remains.
    /// </summary>
    [Fact]
    public void ClearAllForgetsCollectionsAndTheirCounters()
    {
        ReferencePool.Release(ReferencePool.Acquire<Note>());
        ReferencePool.Acquire<Chunk>();

        ReferencePool.ClearAll();

        Assert.Empty(ReferencePool.GetAllReferencePoolInfos());
        Assert.Equal(0, ReferencePool.Count);
        ReferencePool.Acquire<Note>();
        AssertCounts(typeof(Note), unused: 0, usingCount: 1, acquire: 1, release: 0, add: 1, remove: 0);
    }

    [Fact]
    public void ConcurrentUseKeepsExactTalliesAndNeverHandsOneObjectToTwoHolders()
    {
        const int threads = 8;
        const int rounds = 5000;
        // Lists the objects held at this moment, compared by identity. A failed TryAdd means that
        // another thread holds the same object.
        var holders = new System.Collections.Concurrent.ConcurrentDictionary<Shared, int>(ReferenceEqualityComparer.Instance);
        int doubleHanded = 0;

        Parallel.For(0, threads, new ParallelOptions { MaxDegreeOfParallelism = threads }, _ =>
        {
            for (int i = 0; i < rounds; i++)
            {
                var item = ReferencePool.Acquire<Shared>();
                if (!holders.TryAdd(item, 0))
                {
                    Interlocked.Increment(ref doubleHanded);
                }

                // This must come before Release. Afterwards another thread could acquire the
                // object while it is still listed, and the test would report a false double
                // hand-out.
                holders.TryRemove(item, out int _);
                ReferencePool.Release(item);
            }
        });

        Assert.Equal(0, doubleHanded);
        var info = InfoOf(typeof(Shared));
        Assert.Equal(threads * rounds, info.AcquireReferenceCount);
        Assert.Equal(threads * rounds, info.ReleaseReferenceCount);
        Assert.Equal(0, info.UsingReferenceCount);
        Assert.Equal(info.AddReferenceCount, info.UnusedReferenceCount);
        // Each thread holds one object at a time, so 8 threads never need more than 8 objects,
        // although they make 8 * 5000 = 40,000 acquires.
        Assert.InRange(info.AddReferenceCount, 1, threads);
    }
}
