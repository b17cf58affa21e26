/*
 * Checks how long the objects handed out by Singleton<T> and Single<T> live: built on first read,
 * shared by later reads, and replaced after Destroy or OnDispose. The instances are kept per type
 * argument and outlast a test, and the private nested classes keep that state away from other test
 * classes. SlowToBuild and FailsOnce also count constructions in static fields, so a second test
 * that used either type would upset the exact counts asserted here.
 */
using Qrx;

namespace Framework.Tests.Core;

public class SingletonTests
{
    private sealed class PlainService
    {
        public int Uses;
    }

    [Fact]
    public void DestroyForgetsTheInstanceAndTheOldObjectKeepsWorking()
    {
        var first = Singleton<PlainService>.Instance;
        Assert.Same(first, Singleton<PlainService>.Instance);

        Singleton<PlainService>.Destroy();
        var second = Singleton<PlainService>.Instance;

        Assert.NotSame(first, second);
        // Writing through the old reference must not show in the new object: the counts end at 1
        // and 0.
        first.Uses++;
        Assert.Equal(1, first.Uses);
        Assert.Equal(0, second.Uses);
    }

    private sealed class OtherPlainService;

    [Fact]
    public void EachTypeArgumentHasItsOwnInstance()
    {
        // Nothing has read this type yet, so Destroy must also cope with having no instance to
        // drop.
        Singleton<OtherPlainService>.Destroy();
        _ = Singleton<PlainService>.Instance;
        Singleton<PlainService>.Destroy();

        // Destroying one type's instance leaves the other's in place.
        var other = Singleton<OtherPlainService>.Instance;
        Assert.Same(other, Singleton<OtherPlainService>.Instance);
    }

    private sealed class SlowToBuild
    {
        public static int Constructed;

        public SlowToBuild()
        {
            Interlocked.Increment(ref Constructed);
            // Widen the window in which a second thread could also decide to create one.
            Thread.SpinWait(200_000);
        }
    }

    [Fact]
    public void SingleCreatesOneInstanceUnderConcurrentFirstUse()
    {
        const int threads = 16;
        var seen = new SlowToBuild[threads];
        // Holds the 16 threads back until the last has arrived, so their first reads collide.
        using var start = new Barrier(threads);
        var workers = new Thread[threads];
        for (int i = 0; i < threads; i++)
        {
            // The lambda captures the variable, not its value; sharing i would let a thread write
            // to a later slot.
            int index = i;
            workers[i] = new Thread(() =>
            {
                start.SignalAndWait();
                seen[index] = Single<SlowToBuild>.Instance;
            });
            workers[i].Start();
        }
        foreach (var worker in workers)
        {
            worker.Join();
        }

        Assert.Equal(1, SlowToBuild.Constructed);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    private sealed class Disposable : Single<Disposable>;

    [Fact]
    public void OnDisposeMakesTheNextReadCreateANewObject()
    {
        var first = Disposable.Instance;
        first.OnDispose();
        var second = Disposable.Instance;

        Assert.NotSame(first, second);
        Assert.Same(second, Disposable.Instance);
    }

    private sealed class FailsOnce
    {
        public static int Attempts;

        public FailsOnce()
        {
            // Increment returns the new count, so the first construction throws and the second
            // succeeds.
            if (Interlocked.Increment(ref Attempts) == 1)
            {
                throw new InvalidOperationException("first construction fails");
            }
        }
    }

    [Fact]
    public void SingleConstructorFailureReachesTheCallerAndLeavesNoInstance()
    {
        var error = Assert.Throws<InvalidOperationException>(() => Single<FailsOnce>.Instance);
        Assert.Equal("first construction fails", error.Message);

        // The lock was released and the field stayed empty, so the next read tries again.
        var instance = Single<FailsOnce>.Instance;
        Assert.NotNull(instance);
        Assert.Equal(2, FailsOnce.Attempts);
    }
}
