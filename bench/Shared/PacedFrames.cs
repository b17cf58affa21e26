using System.Diagnostics;

/// <summary>
/// Runs frames paced at 60 a second, as the program runs them, and times each call of the frame (the wait for the
/// next frame's start is not counted). Counts the bytes the calling thread allocates and the collections meanwhile.
/// </summary>
internal static class PacedFrames
{
    /// <summary>Runs <paramref name="count"/> frames; <paramref name="times"/>, when given, receives each frame's time in milliseconds.</summary>
    public static FrameFigures Measure(int count, Action frame, double[]? times = null)
    {
        times ??= new double[count];
        var pace = Stopwatch.StartNew();
        double deadline = 0;
        long allocated = GC.GetAllocatedBytesForCurrentThread();
        int collections = GC.CollectionCount(0);
        for (int i = 0; i < count; i++)
        {
            long start = Stopwatch.GetTimestamp();
            frame();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            deadline += 1000.0 / 60.0;
            while (pace.Elapsed.TotalMilliseconds < deadline)
            {
                if (deadline - pace.Elapsed.TotalMilliseconds > 2)
                {
                    Thread.Sleep(1);
                }
            }
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        collections = GC.CollectionCount(0) - collections;
        double[] sorted = (double[])times.Clone();
        Array.Sort(sorted);
        return new FrameFigures(sorted.Average(), sorted[(int)Math.Ceiling(count * 0.99) - 1], (double)allocated / count, collections);
    }
}
