using System.Diagnostics;
using System.Globalization;
using Raylib_cs;

/// <summary>
/// Runs two ways of drawing the same frames in one window, in pairs of rounds (the order inside a pair alternates,
/// so a slow spell of the machine hits both alike), and reports each side's median frame time (mean of a round,
/// swap included) and 99th percentile frame, the median of the pairs' ratios with their spread, the time the frame
/// call itself takes before the swap (what the CPU side costs), and the bytes the measured side allocates per frame. The first pair warms up (compilation, first uploads) and is not counted.
/// Paced rounds start a frame at most every <c>pacedMilliseconds</c>, as the program runs at 60 frames a second; a
/// frame's time is then its work (the frame call and the swap), without the wait for the next one. Each round may
/// begin with <c>settleFrames</c> frames that are not measured (a side's pools refill after the other side's round).
/// </summary>
internal static class PairedRounds
{
    public static Result Run(int pairs, int frames, Action measured, Action reference, double pacedMilliseconds = 0, int settleFrames = 0)
    {
        var measuredRounds = new List<double>();
        var referenceRounds = new List<double>();
        var measuredCalls = new List<double>();
        var referenceCalls = new List<double>();
        var ratios = new List<double>();
        // Room for every frame up front: growing the lists inside a round would count as the drawing's allocation.
        var measuredFrames = new List<double>(pairs * frames);
        var referenceFrames = new List<double>(pairs * frames);
        long allocatedPerFrame = 0;
        for (int pair = 0; pair <= pairs; pair++)
        {
            double a;
            double b;
            double callA;
            double callB;
            long allocated;
            if (pair % 2 == 0)
            {
                a = Round(frames, measured, pair > 0 ? measuredFrames : null, pacedMilliseconds, settleFrames, out allocated, out callA);
                b = Round(frames, reference, pair > 0 ? referenceFrames : null, pacedMilliseconds, settleFrames, out _, out callB);
            }
            else
            {
                b = Round(frames, reference, referenceFrames, pacedMilliseconds, settleFrames, out _, out callB);
                a = Round(frames, measured, measuredFrames, pacedMilliseconds, settleFrames, out allocated, out callA);
            }

            if (pair == 0)
            {
                continue;
            }

            measuredRounds.Add(a);
            referenceRounds.Add(b);
            measuredCalls.Add(callA);
            referenceCalls.Add(callB);
            ratios.Add(a / b);
            allocatedPerFrame = Math.Max(allocatedPerFrame, allocated / frames);
        }

        return new Result(Median(measuredRounds), Median(referenceRounds), Percentile(measuredFrames, 0.99), Percentile(referenceFrames, 0.99),
            Median(ratios), ratios.Min(), ratios.Max(), Median(measuredCalls), Median(referenceCalls), allocatedPerFrame, pairs, frames);
    }

    private static double Round(int frames, Action frame, List<double>? times, double pacedMilliseconds, int settleFrames, out long allocated, out double call)
    {
        for (int i = 0; i < settleFrames; i++)
        {
            Raylib.BeginDrawing();
            frame();
            Raylib.EndDrawing();
        }

        long before = GC.GetAllocatedBytesForCurrentThread();
        long start = Stopwatch.GetTimestamp();
        long last = start;
        long inCall = 0;
        long worked = 0;
        long period = (long)(pacedMilliseconds * Stopwatch.Frequency / 1000.0);
        for (int i = 0; i < frames; i++)
        {
            long frameStart = Stopwatch.GetTimestamp();
            Raylib.BeginDrawing();
            long callStart = Stopwatch.GetTimestamp();
            frame();
            inCall += Stopwatch.GetTimestamp() - callStart;
            Raylib.EndDrawing();
            long now = Stopwatch.GetTimestamp();
            worked += now - frameStart;
            times?.Add((period > 0 ? now - frameStart : now - last) * 1000.0 / Stopwatch.Frequency);
            last = now;
            while (period > 0 && Stopwatch.GetTimestamp() - frameStart < period)
            {
                Thread.Sleep(Stopwatch.GetTimestamp() - frameStart < period - (Stopwatch.Frequency / 1000) ? 1 : 0);
            }
        }

        allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        call = inCall * 1000.0 / Stopwatch.Frequency / frames;
        return (period > 0 ? worked : last - start) * 1000.0 / Stopwatch.Frequency / frames;
    }

    private static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[sorted.Count / 2];
    }

    private static double Percentile(List<double> values, double fraction)
    {
        var sorted = values.Order().ToList();
        return sorted.Count == 0 ? double.NaN : sorted[Math.Min(sorted.Count - 1, (int)(sorted.Count * fraction))];
    }

    internal readonly record struct Result(
        double Measured,
        double Reference,
        double MeasuredP99,
        double ReferenceP99,
        double Ratio,
        double RatioMin,
        double RatioMax,
        double MeasuredCall,
        double ReferenceCall,
        long AllocatedPerFrame,
        int Pairs,
        int Frames)
    {
        public void Print(string measuredName, string referenceName, double goal)
        {
            Console.WriteLine(F($"pairs of rounds: {Pairs}, frames per round: {Frames}"));
            Console.WriteLine(F($"{measuredName} frame: {Measured:F3} ms median, p99 {MeasuredP99:F3} ms (the frame call before the swap: {MeasuredCall:F3} ms)"));
            Console.WriteLine(F($"{referenceName} frame: {Reference:F3} ms median, p99 {ReferenceP99:F3} ms (the frame call before the swap: {ReferenceCall:F3} ms)"));
            Console.WriteLine(F($"ratio {measuredName}/{referenceName}: {Ratio:F3} median of the pairs ({RatioMin:F3} to {RatioMax:F3}); goal <= {goal:F2}: {(Ratio <= goal ? "met" : "missed")}"));
            Console.WriteLine(F($"{measuredName} bytes allocated per frame (most of a round): {AllocatedPerFrame}; goal 0: {(AllocatedPerFrame == 0 ? "met" : "missed")}"));
        }

        private static string F(FormattableString text) => text.ToString(CultureInfo.InvariantCulture);
    }
}
