/*
 * Checks that profiler recorders, markers and frame timings report the right values for the right
 * frames. Values gathered during a frame become a sample when that frame ends, so tests produce
 * something, run a frame and then read the recorder. Sampler feeds the shared counter with the
 * frame's running number, which lets a sample be traced to its frame.
 */
using Vantor.Profiling;
using Vantor.Tests.Support;

namespace Vantor.Tests.Profiling;

public class ProfilerTests : EngineTest
{
    /// <summary>
    /// Recorders find the counter and the marker by category and name, so these names must match
    /// the strings given to StartNew below.
    /// </summary>
    private static readonly ProfilerCounter Counter = new(ProfilerCategory.Scripts, "Tests.Counter");
    private static readonly ProfilerMarker Marker = new("Tests.Marker");

    /// <summary>
    /// Gives 1 in the first frame, 2 in the second and so on.
    /// </summary>
    private sealed class Sampler : Behaviour
    {
        public long Next { get; set; }

        protected override void Update() => Counter.Sample(++Next);
    }

    [Fact]
    public void ARecorderKeepsTheLastFramesTotalsOldestFirstAndWrapsAround()
    {
        new SceneObject("sampler").AddComponent<Sampler>();
        // Room for three samples while five frames run: 1 and 2 are pushed out, and 3, 4 and 5
        // remain. Index 0 is then the oldest kept, 3, and LastValue the newest, 5.
        using var recorder = ProfilerRecorder.StartNew(ProfilerCategory.Scripts, "Tests.Counter", 3);

        Driver.Run(5, 0.01f);

        Assert.True(recorder.Valid);
        Assert.Equal(ProfilerUnit.Count, recorder.UnitType);
        Assert.Equal(3, recorder.Count);
        Assert.Equal(5, recorder.LastValue);
        // One slot more than there are samples, to show that CopyTo returns the number copied and
        // leaves the rest at 0.
        Span<long> samples = stackalloc long[4];
        Assert.Equal(3, recorder.CopyTo(samples));
        Assert.Equal([3L, 4L, 5L, 0L], samples.ToArray());
        Assert.Equal(3, recorder.GetSample(0));
    }

    [Fact]
    public void AStoppedRecorderTakesNoSamplesAndAnUnknownStatisticReadsZero()
    {
        new SceneObject("sampler").AddComponent<Sampler>();
        var recorder = ProfilerRecorder.StartNew(ProfilerCategory.Scripts, "Tests.Counter", 2);
        Frame();
        // Stopping keeps what was recorded: after three more frames the recorder still holds the
        // single sample 1. Only disposing makes it invalid.
        recorder.Stop();
        Driver.Run(3, 0.01f);
        Assert.Equal((1, 1L), (recorder.Count, recorder.LastValue));
        recorder.Dispose();
        Assert.False(recorder.Valid);

        // An unknown name gives an invalid recorder that reads as zero and does not throw, so
        // callers can check Valid instead of catching.
        using var unknown = ProfilerRecorder.StartNew(ProfilerCategory.Render, "No Such Count", 4);
        Frame();
        Assert.False(unknown.Valid);
        Assert.Equal((0, 0L, ProfilerUnit.Undefined), (unknown.Count, unknown.LastValue, unknown.UnitType));
    }

    [Fact]
    public void MainThreadSamplesAreTheFramesLengthsInNanoseconds()
    {
        using var recorder = ProfilerRecorder.StartNew(ProfilerCategory.Internal, "Main Thread", 4);

        Driver.Step(0.02f);
        Driver.Step(0.025f);

        // 0.02 seconds is 20,000,000 nanoseconds. The margin of 1,000 either way allows for
        // rounding of the float step.
        Assert.InRange(recorder.GetSample(0), 19_999_000, 20_001_000);
        Assert.InRange(recorder.GetSample(1), 24_999_000, 25_001_000);
    }

    [Fact]
    public void AMarkerCountsItsOutermostStretchOnlyWhileTheProfilerRuns()
    {
        // Runs before any recorder exists, so this stretch belongs to no sample.
        Marker.Begin();
        Marker.End();
        using var recorder = ProfilerRecorder.StartNew(ProfilerCategory.Scripts, "Tests.Marker");
        // The inner Begin and End nest inside the outer stretch, and the spin makes sure that some
        // time passes. The total appears once the frame ends, and the next frame, with no marker
        // run, reads 0 again.
        using (Marker.Auto())
        {
            Marker.Begin();
            Thread.SpinWait(1000);
            Marker.End();
        }

        Frame();
        Assert.True(recorder.LastValue > 0);
        Assert.Equal(ProfilerUnit.TimeNanoseconds, recorder.UnitType);
        Frame();
        Assert.Equal(0, recorder.LastValue);
    }

    [Fact]
    public void TheListOfStatisticsHasTheEnginesOwnAndEveryDeclaredOne()
    {
        var stats = new List<ProfilerStatDescription>();
        Profiler.GetAvailableStats(stats);

        Assert.Contains(new ProfilerStatDescription(ProfilerCategory.Internal, "Main Thread", ProfilerUnit.TimeNanoseconds), stats);
        Assert.Contains(new ProfilerStatDescription(ProfilerCategory.Render, "Draw Calls Count", ProfilerUnit.Count), stats);
        Assert.Contains(new ProfilerStatDescription(ProfilerCategory.Memory, "Total Reserved Memory", ProfilerUnit.Bytes), stats);
        Assert.Contains(Counter.Description, stats);
        Assert.Contains(EngineMarkers.RenderPipeline.Description, stats);
        // Descriptions compare by value, so this fails if the same statistic is listed twice.
        Assert.Equal(stats.Count, stats.Distinct().Count());
    }

    [Fact]
    public void FrameTimingsWithoutTimerQueriesCompleteAtOnceNewestFirstWithNoGpuTime()
    {
        var timings = new FrameTiming[3];
        FrameTimingManager.CaptureFrameTimings();
        // No frame has finished yet, so even a capture yields nothing.
        Assert.Equal(0u, FrameTimingManager.GetLatestTimings(2, timings));

        Driver.Run(4, 0.01f);
        FrameTimingManager.CaptureFrameTimings();

        Assert.Equal(2u, FrameTimingManager.GetLatestTimings(2, timings));
        // Four frames ran and two were asked for: frame 4 comes first, then frame 3, and the
        // array's third slot is not needed.
        Assert.Equal((4L, 3L), (timings[0].FrameNumber, timings[1].FrameNumber));
        Assert.Equal(0, timings[0].GpuFrameTime);
        // An empty frame may be too short to measure, so zero is allowed.
        Assert.True(timings[0].CpuFrameTime >= 0);
    }
}
