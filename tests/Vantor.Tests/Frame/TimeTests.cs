/*
 * Checks the engine clock: how a frame's real length becomes scaled, unscaled and fixed time, and
 * how many fixed steps each frame runs. Tests step the driver with chosen frame lengths, so the
 * results do not depend on the machine's speed. They also cover refused settings, the fixed
 * capture rate and the ban on nested frames.
 */
using Vantor.Tests.Support;

namespace Vantor.Tests.Frame;

public sealed class TimeTests : EngineTest
{
    /// <summary>
    /// Counts fixed steps and keeps the delta seen inside them, where Time.DeltaTime must be the
    /// fixed step and not the frame's delta.
    /// </summary>
    private sealed class FixedCounter : Behaviour
    {
        public int Steps;
        public float SeenDelta;

        protected override void FixedUpdate()
        {
            Steps++;
            SeenDelta = Time.DeltaTime;
        }
    }

    /// <summary>frame seconds, time scale, then the expected delta, unscaled delta, and fixed steps in the second frame.</summary>
    public static TheoryData<float, float, float, float, int> Frames => new()
    {
        { 0.1f, 1f, 0.1f, 0.1f, 5 },
        { 0.1f, 0.5f, 0.05f, 0.1f, 3 },
        { 0.1f, 0f, 0f, 0.1f, 0 },
        { 5f, 1f, 1f / 3f, 5f, 17 },
        { 5f, 2f, 2f / 3f, 5f, 33 },
        { 0.005f, 1f, 0.005f, 0.005f, 0 },
    };

    /// <summary>
    /// The cap applies before the scale: a 5 s frame counts as 1/3 s, or 2/3 s at scale 2. With
    /// steps of 0.02 s, a scaled 0.05 s leaves the fixed clock at 0.04, and the second frame adds
    /// 0.06, 0.08 and 0.10, three steps.
    /// </summary>
    [Theory]
    [MemberData(nameof(Frames))]
    public void FrameTimesAreScaledAndCappedAndFixedStepsCatchUp(float frameSeconds, float scale, float delta,
        float unscaled, int fixedSteps)
    {
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        Time.TimeScale = scale;
        Driver.Step(frameSeconds);
        // Counted from here because the expected number is for the second frame only.
        int before = counter.Steps;
        double fixedBefore = Time.FixedTime;
        Driver.Step(frameSeconds);

        Assert.Equal(2, Time.FrameCount);
        Assert.Equal(delta, Time.DeltaTime, 5);
        Assert.Equal(unscaled, Time.UnscaledDeltaTime, 5);
        Assert.Equal(2 * delta, Time.ScaledTime, 4);
        Assert.Equal(2 * unscaled, Time.UnscaledTime, 4);
        Assert.Equal(2 * frameSeconds, Time.RealtimeSinceStartup, 4);
        int steps = counter.Steps - before;
        Assert.Equal(fixedSteps, steps);
        // Fixed time may trail scaled time by up to one step; the small negative bound allows for
        // rounding.
        Assert.InRange(Time.ScaledTime - Time.FixedTime, -1e-6, Time.FixedDeltaTime);
        Assert.Equal(fixedBefore + steps * Time.FixedDeltaTime, Time.FixedTime, 4);
        // With no steps in the frame there may be no delta recorded to compare.
        if (steps > 0)
        {
            Assert.Equal(Time.FixedDeltaTime, counter.SeenDelta);
        }
    }

    [Fact]
    public void FixedStepsOverManyFramesMatchScaledTime()
    {
        var counter = new SceneObject("f").AddComponent<FixedCounter>();
        Driver.Step(0.01f);
        // Drops what the first frame ran, so the count covers the next 99 frames only.
        counter.Steps = 0;
        Driver.Run(99, 0.01f);

        // 99 frames of 10 ms after the first: scaled time 1.0 s holds 50 steps of 20 ms, all run.
        Assert.Equal(50, counter.Steps);
    }

    [Fact]
    public void BadTimeSettingsAreRefused()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.TimeScale = -1f);
        // With a step of 0 the fixed clock could never catch up with scaled time.
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.FixedDeltaTime = 0f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.MaximumDeltaTime = float.NaN);
        Assert.Throws<ArgumentOutOfRangeException>(() => Driver.Clock.Advance(-1));
    }

    [Fact]
    public void ACaptureFrameRateMakesEveryFrameOneCaptureStepLong()
    {
        Time.CaptureFramerate = 15;
        // Both real lengths are ignored: each frame counts as 1/15 s, so two of them give 2/15 s.
        Driver.Step(0.5f);
        Driver.Step(0.001f);
        Assert.Equal(1f / 15f, Time.UnscaledDeltaTime, 1e-5f);
        Assert.Equal(2.0 / 15.0, Time.UnscaledTime, 1e-5);

        // Zero turns the capture rate off, and real frame lengths count again.
        Time.CaptureFramerate = 0;
        Driver.Step(0.25f);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime, 1e-5f);
    }

    [Fact]
    public void AFrameCannotRunInsideAFrame()
    {
        var probe = new SceneObject("p").AddComponent<Probe>();
        // The inner call throws inside the update; the outer frame logs that and completes, so
        // only one frame is counted.
        probe.OnUpdate = _ => Driver.Engine.RunFrame();
        Driver.Step(0.1f);

        Assert.True(Log.Contains("InvalidOperationException: A frame cannot run inside another frame."));
        Assert.Equal(1, Time.FrameCount);
    }
}
