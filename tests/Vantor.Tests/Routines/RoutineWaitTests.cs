/*
 * Checks when routines go on, how they end and what happens to their finally blocks. Tests start
 * iterators on a Host, step the engine frame by frame through Driver, and compare the frame
 * numbers or the list of strings the iterators wrote. A routine runs up to its first wait inside
 * the call that starts it, so entries of frame 0 appear before any step. The iterators near the
 * end are shared building blocks: some wait, some nest, some throw and some stop themselves.
 */
using System.Collections;
using Vantor.Tests.Support;

namespace Vantor.Tests.Routines;

public sealed class RoutineWaitTests : EngineTest
{
    /// <summary>
    /// Serves both as the expected value of a wait that does not end and as the starting value of
    /// the result. Frame counts are not negative, so it cannot be taken for a real frame.
    /// </summary>
    private const int Never = -1;

    /// <summary>
    /// A routine started before the first frame yields one wait; the case gives the frame time, the time scale and the
    /// frame (Time.FrameCount) in which the routine goes on, or <see cref="Never"/> within 60 frames.
    /// </summary>
    public static TheoryData<string, float, float, int> Cases => new()
    {
        { "next frame", 0.1f, 1f, 1 },
        { "next frame", 0.1f, 0f, 1 },
        { "scaled 1 s", 0.1f, 1f, 10 },
        { "scaled 1 s", 0.1f, 0.5f, 20 },
        { "scaled 1 s", 0.1f, 0f, Never },
        { "scaled 1 s", 5f, 1f, 3 },
        { "scaled 0 s", 0.1f, 0f, 1 },
        { "real 1 s", 0.1f, 1f, 10 },
        { "real 1 s", 0.1f, 0f, 10 },
        { "real 1 s", 0.1f, 0.5f, 10 },
        { "real 1 s", 5f, 1f, 1 },
        { "end of frame", 0.1f, 1f, 1 },
        { "end of frame", 0.1f, 0f, 1 },
        { "fixed step", 0.01f, 1f, 2 },
        { "fixed step", 0.05f, 1f, 1 },
        { "fixed step", 0.1f, 0f, Never },
        { "until frame 5", 0.1f, 0f, 5 },
        { "while before frame 5", 0.1f, 0f, 5 },
        { "operation done after frame 3", 0.1f, 0f, 4 },
        { "routine waiting 3 frames", 0.1f, 1f, 3 },
        { "finished routine", 0.1f, 1f, 1 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void RoutineGoesOnInTheExpectedFrame(string wait, float frameSeconds, float timeScale, int expectedFrame)
    {
        var host = Host.Create();
        var operation = new ManualOperation();
        // Must be set before the frames are stepped, since the scaled waits depend on it.
        Time.TimeScale = timeScale;
        int resumed = Never;
        // Runs WaitOnce up to its wait while the frame count is still 0; the callback records the
        // frame in which the code after the wait runs.
        host.Run(WaitOnce(host, wait, operation, () => resumed = Time.FrameCount));

        // Ends as soon as the routine has gone on; a wait that never ends uses up all 60 frames
        // and leaves the result at Never.
        for (int frame = 1; frame <= 60 && resumed == Never; frame++)
        {
            Driver.Step(frameSeconds);
            if (frame == 3)
            {
                // Finished after the step of frame 3 is over, so the waiting routine can notice it
                // in frame 4 at the earliest.
                operation.Finish();
            }
        }

        Assert.Equal(expectedFrame, resumed);
        AssertNoErrors();
    }

    [Fact]
    public void EndOfFrameYieldedInUpdateResumesAfterRenderingOfTheSameFrame()
    {
        var order = new List<string>();
        var probe = new SceneObject("p").AddComponent<Probe>();
        Driver.Engine.GuiPass += () => order.Add("gui " + Time.FrameCount);
        probe.OnUpdate = self =>
        {
            // Starts the routine in a single frame, from inside Update, so that its wait begins
            // before that frame's GUI pass.
            if (Time.FrameCount == 2)
            {
                self.StartRoutine(EndOfFrame(order));
            }
        };

        Driver.Run(3);

        // The entry stands between the GUI passes of frames 2 and 3: the wait ends in the frame it
        // began in, after drawing.
        Assert.Equal(["gui 1", "gui 2", "end of frame 2", "gui 3"], order);
    }

    [Fact]
    public void NestedRoutinesRunInsideTheirParent()
    {
        var order = new List<string>();
        var host = Host.Create();
        host.Run(Outer(order));
        // Comes third in the list, because Run returns only when the outer and the inner routine
        // have both reached a wait.
        order.Add("started");
        Driver.Run(4);

        // Inner goes on in frame 1 and starts innermost, which writes in frame 2 and waits once
        // more. It ends in frame 3, where inner and outer both go on: the end of a nested routine
        // costs its parents no extra frame.
        Assert.Equal(
        [
            "outer begins 0", "inner begins 0", "started", "inner after first frame 1", "innermost 2",
            "inner after innermost 3", "outer after inner 3",
        ], order);
    }

    [Fact]
    public void DisablingTheBehaviourEndsItsRoutinesAndRunsTheirFinallyBlocks()
    {
        var order = new List<string>();
        var host = Host.Create();
        var routine = host.Run(Counting(order));
        Driver.Run(2);
        host.Enabled = false;
        // Checked without a step in between: disabling ends the routine at once and not in the
        // next frame.
        Assert.False(routine.IsRunning);
        // Enabling again must not revive the routine, so the two frames that follow add no ticks.
        host.Enabled = true;
        Driver.Run(2);

        Assert.Equal(["tick 0", "tick 1", "tick 2", "finally"], order);
    }

    [Fact]
    public void DestroyingTheObjectEndsItsRoutines()
    {
        var order = new List<string>();
        var host = Host.Create();
        var routine = host.Run(Counting(order));
        // Destroy does not take effect at once: the routine still gets its turn in the next frame,
        // which gives "tick 1" before "finally".
        EngineObject.Destroy(host.SceneObject);
        Driver.Run(3);

        Assert.False(routine.IsRunning);
        Assert.Equal(["tick 0", "tick 1", "finally"], order);
    }

    [Fact]
    public void StopOneStopAllAndStopFromInside()
    {
        var order = new List<string>();
        var host = Host.Create();
        var first = host.Run(Counting(order, "a"));
        var second = host.Run(Counting(order, "b"));
        Driver.Step(0.1f);
        // Ends the first routine on the spot, so "a finally" is written before the second one
        // ticks again in the next step.
        host.StopRoutine(first);
        Driver.Step(0.1f);
        host.StopAllRoutines();
        Driver.Step(0.1f);
        // Needs a value before the lambda below may capture it. The routine waits once before it
        // asks for its handle, and by then Run has returned and the variable holds the real one.
        Routine self = default;
        self = host.Run(StopsItself(order, () => self));
        Driver.Run(2);

        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.False(self.IsRunning);
        Assert.Equal(
            ["a tick 0", "b tick 0", "a tick 1", "b tick 1", "a finally", "b tick 2", "b finally", "before stop",
                "stopping", "after stop"],
            order);
        // Stopping a routine that has already ended must do nothing and log nothing.
        first.Stop();
        AssertNoErrors();
    }

    [Fact]
    public void ARoutineThatThrowsIsLoggedAndEndedWhileOthersGoOn()
    {
        var order = new List<string>();
        var host = Host.Create();
        var failing = host.Run(Throws());
        var other = host.Run(Counting(order));
        // The failing routine waits once first, so its exception comes up during a step. It was
        // started before the counting one, which must still get its turn.
        Driver.Run(3);

        Assert.False(failing.IsRunning);
        Assert.True(other.IsRunning);
        var entry = Assert.Single(Log.Entries, e => e.Type == EngineLogType.Exception);
        Assert.Equal("InvalidOperationException: routine broke", entry.Message);
        // The logged trace has to lead to the routine that failed, not just to the engine code
        // that ran it.
        Assert.Contains(nameof(Throws), entry.StackTrace, StringComparison.Ordinal);
    }

    [Fact]
    public void ARoutineCannotStartOnAnInactiveBehaviour()
    {
        var host = Host.Create();
        host.SceneObject.SetActive(false);
        // Starting on an inactive object does not throw: it logs an error and returns a handle
        // that is not running.
        var routine = host.Run(Counting(new List<string>()));

        Assert.False(routine.IsRunning);
        Assert.True(Log.Contains("Cannot start a routine on 'host'", EngineLogType.Error));
    }

    [Fact]
    public void AHandleOfAnEndedRoutineDoesNotStopTheRoutineThatReusesItsState()
    {
        var host = Host.Create();
        var ended = host.Run(Empty());
        Driver.Step(0.1f);
        var next = host.Run(Counting(new List<string>()));
        // The old handle must recognise that its routine is over; otherwise this call would end
        // the newer routine.
        ended.Stop();

        Assert.False(ended.IsRunning);
        Assert.True(next.IsRunning);
    }

    [Fact]
    public void ANestedRoutineWhoseDisposeThrowsIsLoggedAndItsParentGoesOn()
    {
        var order = new List<string>();
        var host = Host.Create();
        host.Run(AroundBadDispose(order));

        // The first step ends the null wait and reaches the enumerator that fails on disposal; the
        // second leaves the parent time to go on.
        Driver.Step(0.1f);
        Driver.Step(0.1f);

        Assert.Equal(["before", "after"], order);
        var entry = Assert.Single(Log.Entries, e => e.Type == EngineLogType.Exception);
        Assert.Equal("InvalidOperationException: dispose broke", entry.Message);
    }

    /// <summary>A routine's finally block starts a routine elsewhere that ends at once; the owner's other routines still end.</summary>
    [Fact]
    public void StoppingAllEndsEveryRoutineEvenWhenAFinallyBlockStartsAnother()
    {
        var host = Host.Create();
        var other = Host.Create("other");
        var first = host.Run(StartsOnStop(other));
        var second = host.Run(Frames(100));
        var third = host.Run(Frames(100));

        // Ends three routines in one go, while the finally block of the first starts and finishes
        // another on a second host. That must not disturb the ending of the rest.
        host.Enabled = false;

        Assert.False(first.IsRunning);
        Assert.False(second.IsRunning);
        Assert.False(third.IsRunning);
        AssertNoErrors();
    }

    /// <summary>
    /// No frames are stepped during its 100 seconds, so its finally block runs because the routine
    /// is stopped and not because the wait is over.
    /// </summary>
    private static IEnumerator StartsOnStop(Host other)
    {
        try
        {
            yield return new WaitForSeconds(100f);
        }
        finally
        {
            other.Run(Empty());
        }
    }

    private static IEnumerator AroundBadDispose(List<string> order)
    {
        order.Add("before");
        yield return null;
        yield return new BadDispose();
        order.Add("after");
    }

    /// <summary>An enumerator that ends at once and fails when disposed.</summary>
    private sealed class BadDispose : IEnumerator, IDisposable
    {
        public object? Current => null;

        public bool MoveNext() => false;

        public void Reset()
        {
        }

        public void Dispose() => throw new InvalidOperationException("dispose broke");
    }

    private static IEnumerator WaitOnce(Host host, string wait, AsyncOperation operation, Action resumed)
    {
        switch (wait)
        {
            case "next frame":
                yield return null;
                break;
            case "scaled 1 s":
                // Counts scaled time: frames of 0.1 s at scale 0.5 add 0.05 s each, so 1 s takes
                // 20 frames. A frame of 5 s does not count in full, as the routine goes on in
                // frame 3 and not in frame 1.
                yield return new WaitForSeconds(1f);
                break;
            case "scaled 0 s":
                // Even a wait of zero lasts until the next frame, also when the time scale is 0.
                yield return new WaitForSeconds(0f);
                break;
            case "real 1 s":
                // Ignores the time scale, so ten frames of 0.1 s are enough at scale 0, and a
                // single frame of 5 s counts in full.
                yield return new WaitForRealSeconds(1f);
                break;
            case "end of frame":
                yield return WaitForEndOfFrame.Instance;
                break;
            case "fixed step":
                // Goes on after a fixed step has run. A frame of 0.01 s is too short to hold one,
                // so it takes until frame 2; at time scale 0 no step comes.
                yield return new WaitForFixedStep();
                break;
            case "until frame 5":
                yield return new WaitUntil(() => Time.FrameCount >= 5);
                break;
            case "while before frame 5":
                yield return new WaitWhile(() => Time.FrameCount < 5);
                break;
            case "operation done after frame 3":
                yield return operation;
                break;
            case "routine waiting 3 frames":
                // Frames(3) waits in frames 0, 1 and 2 and ends in frame 3, in which this routine
                // goes on too.
                yield return host.StartRoutine(Frames(3));
                break;
            case "finished routine":
                // The inner routine has already ended when it is yielded, yet the wait still takes
                // one frame.
                yield return host.StartRoutine(Empty());
                break;
            default:
                // Makes a mistyped case name fail instead of passing for a wait that never ends.
                throw new ArgumentException(wait);
        }

        resumed();
    }

    private static IEnumerator Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            yield return null;
        }
    }

    /// <summary>
    /// Has no wait at all, so it ends inside the call that starts it.
    /// </summary>
    private static IEnumerator Empty()
    {
        yield break;
    }

    private static IEnumerator EndOfFrame(List<string> order)
    {
        yield return new WaitForEndOfFrame();
        order.Add("end of frame " + Time.FrameCount);
    }

    private static IEnumerator Outer(List<string> order)
    {
        order.Add("outer begins " + Time.FrameCount);
        // Yields the bare enumerator, without StartRoutine; the engine runs it as a nested routine
        // and comes back here when it ends.
        yield return Inner(order);
        order.Add("outer after inner " + Time.FrameCount);
    }

    private static IEnumerator Inner(List<string> order)
    {
        order.Add("inner begins " + Time.FrameCount);
        yield return null;
        order.Add("inner after first frame " + Time.FrameCount);
        yield return Innermost(order);
        order.Add("inner after innermost " + Time.FrameCount);
    }

    private static IEnumerator Innermost(List<string> order)
    {
        yield return null;
        order.Add("innermost " + Time.FrameCount);
        // This wait puts the end of the routine, and with it the return to Inner, one frame after
        // the entry above.
        yield return null;
    }

    /// <summary>
    /// Writes one tick when started and one per frame after that, without end. The finally entry
    /// therefore shows that the routine was stopped, and its place in the list shows when.
    /// </summary>
    private static IEnumerator Counting(List<string> order, string prefix = "")
    {
        string label = prefix.Length > 0 ? prefix + " " : string.Empty;
        try
        {
            for (int i = 0; ; i++)
            {
                order.Add(label + "tick " + i);
                yield return null;
            }
        }
        finally
        {
            order.Add(label + "finally");
        }
    }

    /// <summary>Stopping from inside ends the routine at its next wait: the code up to that wait still runs.</summary>
    private static IEnumerator StopsItself(List<string> order, Func<Routine> self)
    {
        order.Add("before stop");
        yield return null;
        order.Add("stopping");
        self().Stop();
        order.Add("after stop");
        // The stop takes effect at this wait; the entry after it would show up in the list if the
        // routine went on.
        yield return null;
        order.Add("never");
    }

    private static IEnumerator Throws()
    {
        yield return null;
        throw new InvalidOperationException("routine broke");
    }
}
