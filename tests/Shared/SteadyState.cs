namespace Orvane.Testing;

/// <summary>
/// Allocation checks of steady work (frames, calls) for the test projects: the least that the current thread
/// allocates over several runs of the same work. Work that allocates every time it runs shows in every run; a
/// one-off that happens to fall into one run (a cache built lazily, the runtime promoting a method the work calls
/// on a busy machine) does not fail the check.
/// </summary>
internal static class SteadyState
{
    public static long LeastAllocated(Action work, int runs = 3)
    {
        long least = long.MaxValue;
        for (int i = 0; i < runs; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            work();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }

        return least;
    }
}
