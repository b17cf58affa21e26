/*
 * Checks which wait objects Yielders shares between callers and when those waits end. The first
 * tests inspect the objects directly, while the last runs real routines by stepping the frame
 * driver and compares recorded frame numbers.
 */
using System.Collections;
using Vantor;

namespace Framework.Tests.Core;

public sealed class YieldersTests
{
    private readonly FrameDriver driver = FrameDriver.Start();

    [Fact]
    public void TimedWaitsAreSharedPerExactValueAndRealTimeWaitsAreNot()
    {
        Assert.Same(Yielders.WaitForSeconds(1f), Yielders.WaitForSeconds(1f));
        Assert.NotSame(Yielders.WaitForSeconds(1f), Yielders.WaitForSeconds(1.0001f));
        Assert.Equal(0.5f, Yielders.WaitForSeconds(0.5f).Seconds);
        Assert.NotSame(Yielders.WaitForSecondsRealtime(1f), Yielders.WaitForSecondsRealtime(1f));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void WaitForFixedSecondsWithoutAPositiveLengthFinishesAtItsFirstStep(float seconds)
    {
        var wait = Yielders.WaitForFixedSeconds(seconds);

        Assert.False(wait.MoveNext());
        Assert.Throws<NotSupportedException>(wait.Reset);
    }

    [Fact]
    public void WaitForFixedSecondsYieldsTheSharedFixedStepWaitUntilTheFixedTimeHasAdvanced()
    {
        var wait = Yielders.WaitForFixedSeconds(0.05f);

        // No frame has been stepped since the wait was created, so the fixed time cannot have
        // advanced and the wait must still be running.
        Assert.True(wait.MoveNext());
        Assert.Same(Yielders.FixedUpdate, wait.Current);
    }

    private sealed class Waiter : Behaviour
    {
        /// <summary>
        /// Holds the frame number before and after the inner wait; the difference is its length in
        /// frames.
        /// </summary>
        public readonly List<int> Steps = new();

        public IEnumerator Run(IEnumerator inner)
        {
            Steps.Add(Time.FrameCount);
            yield return inner;
            Steps.Add(Time.FrameCount);
        }
    }

    [Fact]
    public void ASharedTimedWaitServesTwoRoutinesAtOnce()
    {
        var a = new SceneObject("a").AddComponent<Waiter>();
        var b = new SceneObject("b").AddComponent<Waiter>();
        driver.Step(0.25f);

        a.StartRoutine(a.Run(Wait()));
        driver.Step(0.25f);
        // The second routine starts 0.25 s into the first one's 0.5 s wait. If progress were
        // stored in the shared wait object, the second would end early and the frame differences
        // would not match.
        b.StartRoutine(b.Run(Wait()));
        driver.Run(6, 0.25f);

        Assert.Equal(2, a.Steps.Count);
        Assert.Equal(2, b.Steps.Count);
        Assert.Equal(a.Steps[1] - a.Steps[0], b.Steps[1] - b.Steps[0]);

        static IEnumerator Wait()
        {
            yield return Yielders.WaitForSeconds(0.5f);
        }
    }
}
