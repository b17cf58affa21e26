/*
 * Steps game time frame by frame with FrameDriver and records on which frames Timer callbacks run,
 * so delays, repeats and pauses can be checked to the exact frame. Plain calls such as DelayDo use
 * one global timer on /global_timer_object, while the Safe variants use a Timer on the given
 * object if it is alive. Both give a TimerHandle, which must go dead when its event ends or its
 * timer is cleared or destroyed. xUnit builds a new TimerTests for each row, so frame counts start
 * over with its driver.
 */
using Vantor;

namespace Framework.Tests.Core;

public sealed class TimerTests : IDisposable
{
    private readonly FrameDriver driver = FrameDriver.Start();
    private readonly List<int> ranOnFrames = new();

    /// <summary>
    /// TimeScale is static, and a row may leave it at 0 or 2, which would distort later tests.
    /// </summary>
    public void Dispose() => Time.TimeScale = 1f;

    private void Record(object? _) => ranOnFrames.Add(Time.FrameCount);

    private static Timer GlobalTimer() => SceneObject.Find("/global_timer_object")!.GetComponent<Timer>()!;

    /// <summary>
    /// Apart from events due at time 0, an event runs one frame after the first frame whose game
    /// time reaches its due time. With frames of 0.25 and interval 0.5, the run on frame 1 (time
    /// 0.25) sets the next due time to 0.75; frame 3 reaches it and frame 4 runs it. In the uneven
    /// row, 0.5 is reached on frame 3 and run on frame 4 at 0.5625, so the next is due at 0.8125,
    /// reached on frame 8 and run on frame 9.
    /// </summary>
    public static TheoryData<string, float, float, int, float, float[], int[]> Schedules => new()
    {
        // name, delay, interval, times, time scale, frame times (the last repeats), frames on which it ran
        { "no delay at game time 0 runs in the first update", 0f, -1f, 1, 1f, [0.25f], [1] },
        { "negative delay counts as none", -3f, -1f, 1, 1f, [0.25f], [1] },
        { "due exactly at a frame runs one frame later", 0.5f, -1f, 1, 1f, [0.25f], [3] },
        { "due between frames runs the frame after the first frame past it", 0.3f, -1f, 1, 1f, [0.25f], [3] },
        { "three runs at interval 0 run every second frame", 0f, 0f, 3, 1f, [0.25f], [1, 3, 5] },
        { "negative interval counts as 0", 0f, -2f, 2, 1f, [0.25f], [1, 3] },
        { "interval of two frames", 0f, 0.5f, 3, 1f, [0.25f], [1, 4, 7] },
        { "zero times never runs", 0f, 0.5f, 0, 1f, [0.25f], [] },
        { "negative times runs until cancelled", 0f, 0.5f, -1, 1f, [0.25f], [1, 4, 7, 10] },
        { "time scale 0 halts a delay", 0.5f, -1f, 1, 0f, [0.25f], [] },
        { "time scale 0 still runs what is due at once", 0f, -1f, 1, 0f, [0.25f], [1] },
        { "time scale 2 halves the wait", 1f, -1f, 1, 2f, [0.25f], [3] },
        { "uneven frames", 0.5f, 0.25f, 2, 1f, [0.125f, 0.25f, 0.125f, 0.0625f], [4, 9] },
    };

    [Theory]
    [MemberData(nameof(Schedules))]
    public void RunsOnTheExpectedFrames(
        string name, float delay, float interval, int times, float timeScale, float[] frameTimes, int[] expected)
    {
        _ = name;
        Time.TimeScale = timeScale;
        var handle = Timer.RepeatDo(delay, interval, times, Record);

        for (int frame = 0; frame < 10; frame++)
        {
            driver.Step(frameTimes[Math.Min(frame, frameTimes.Length - 1)]);
        }

        Assert.Equal(expected, ranOnFrames);
        Assert.NotNull(handle);
        // Endless events stay alive, counted ones do so while runs are left, and 0 times gives a
        // handle that is dead.
        Assert.Equal(times < 0 || (times > 0 && expected.Length < times), handle.Alive());
    }

    [Fact]
    public void AnEventDueAtSchedulingRunsOneFrameLateAndNeverInsideTheCall()
    {
        driver.Step(0.25f);
        Timer.DelayDo(0f, Record);
        Assert.Empty(ranOnFrames);

        driver.Step(0.25f);
        Assert.Empty(ranOnFrames);
        driver.Step(0.25f);
        Assert.Equal([3], ranOnFrames);
    }

    [Fact]
    public void PauseAllAndResumeAllMovePausedEventsAndKeepTheOthers()
    {
        Timer.DelayDo(1f, _ => ranOnFrames.Add(Time.FrameCount));
        var later = new List<int>();
        driver.Step(0.25f);
        GlobalTimer().Pause(0);
        driver.Run(4, 0.25f); // game time 1.25: without the pause it would have fallen due at 1.0

        Timer.DelayDo(0.5f, _ => later.Add(Time.FrameCount)); // scheduled while the others are paused
        GlobalTimer().Resume(0);
        driver.Run(5, 0.25f);

        // Resume left this event alone: it is due at 1.25 + 0.5 = 1.75, reached on frame 7.
        Assert.Equal([8], later);
        Assert.Equal([9], ranOnFrames); // due 1.0 + 1.0 paused = 2.0 at frame 8, so runs at frame 9
    }

    [Fact]
    public void PausingAPausedEventKeepsItsFirstPauseTime()
    {
        var handle = Timer.DelayDo(1f, Record)!;
        driver.Step(0.25f);
        handle.Pause();
        driver.Run(2, 0.25f);
        // Must not move the pause start from 0.25 to 0.75. Resuming at 1.25 then shifts the due
        // time by 1.0 to 2.0, for a run on frame 9; with the later start it would be 1.5 and frame
        // 7.
        handle.Pause();
        driver.Run(2, 0.25f);
        handle.Resume();
        driver.Run(5, 0.25f);

        Assert.Equal([9], ranOnFrames);
    }

    [Fact]
    public void HandlePauseAndResumeTouchOnlyTheirEventAndWarn()
    {
        var paused = Timer.DelayDo(0.5f, _ => ranOnFrames.Add(-Time.FrameCount))!;
        Timer.DelayDo(0.5f, Record);
        using var log = EngineLog.Capture();

        paused.Pause();
        driver.Run(4, 0.25f);
        Assert.Equal([3], ranOnFrames);

        paused.Resume();
        driver.Run(4, 0.25f);
        // The pause lasted 1.0, so the due time 0.5 became 1.5, reached on frame 6.
        Assert.Equal([3, -7], ranOnFrames);
        Assert.True(log.Contains("TimerHandle::::Pause", EngineLogType.Warning));
        Assert.True(log.Contains("TimerHandle::::Resume", EngineLogType.Warning));
    }

    [Fact]
    public void ReaseGlobalTimeDropsPendingEventsAndOldHandlesNeverReachNewEvents()
    {
        var first = Timer.DelayDo(0.5f, Record)!;
        var second = Timer.RepeatDo(0f, 0f, -1, Record)!;
        Assert.Equal(2u, second.Id);

        Timer.ReaseGlobalTime();
        var fresh = Timer.DelayDo(0.5f, _ => ranOnFrames.Add(100 + Time.FrameCount))!;

        // Ids start again at 1, so the fresh event has the id that first had. The calls on the old
        // handle below must still not reach it, so a matching id alone must not tie a handle to an
        // event.
        Assert.Equal(1u, fresh.Id);
        Assert.False(first.Alive());
        Assert.False(second.Alive());
        first.Pause();
        first.Cancel();
        first.Id = 0;
        driver.Run(4, 0.25f);

        Assert.Equal([103], ranOnFrames);
    }

    [Fact]
    public void ClearOnAnObjectTimerKillsItsHandlesAndRestartsIds()
    {
        var owner = new SceneObject("owner");
        var old = Timer.DelayDoSafe(owner, 0f, Record)!;
        var timer = owner.GetComponent<Timer>()!;

        timer.Clear();
        var fresh = Timer.DelayDoSafe(owner, 0f, Record)!;
        // Both handles were given id 1; if this pause hit the new event, it would not run on frame
        // 1.
        old.Pause();
        driver.Run(2, 0.25f);

        Assert.False(old.Alive());
        Assert.Equal(1u, fresh.Id);
        Assert.Equal([1], ranOnFrames);
        Assert.False(fresh.Alive());
    }

    [Fact]
    public void CancelFromInsideTheCallbackStopsARepeatingEventAfterThatRun()
    {
        // Declared apart from the assignment so the lambda can use it. It is set by the time of
        // the first run, because scheduling does not invoke the callback.
        TimerHandle? handle = null;
        handle = Timer.RepeatDo(0f, 0f, -1, arg =>
        {
            Record(arg);
            if (ranOnFrames.Count == 2)
            {
                handle!.Cancel();
            }
        });
        driver.Run(10, 0.25f);

        Assert.Equal([1, 3], ranOnFrames);
        Assert.False(handle!.Alive());
    }

    public static TheoryData<string> DropsFromInsideCallback => new() { "clear", "release", "destroy" };

    [Theory]
    [MemberData(nameof(DropsFromInsideCallback))]
    public void DroppingTheTimerFromInsideACallbackRunsNoneOfTheDroppedEvents(string how)
    {
        var after = new List<string>();
        // The three events fall due together, so the first one drops the others while the timer is
        // in the middle of running them.
        Timer.DelayDo(0f, _ =>
        {
            after.Add("first");
            switch (how)
            {
                case "clear":
                    GlobalTimer().Clear();
                    break;
                case "release":
                    Timer.ReaseGlobalTime();
                    break;
                default:
                    EngineObject.DestroyImmediate(SceneObject.Find("/global_timer_object"));
                    break;
            }
            // Scheduled after the drop: it lands on a live timer and must still run.
            Timer.DelayDo(0f, _ => after.Add("made after the drop"));
        });
        var dropped = Timer.DelayDo(0f, _ => after.Add("dropped"))!;
        Timer.RepeatDo(0f, 0f, -1, _ => after.Add("dropped repeat"));

        driver.Run(4, 0.25f);

        Assert.Equal(["first", "made after the drop"], after);
        Assert.False(dropped.Alive());
    }

    [Fact]
    public void AnObjectBoundTimerDiesWithItsObject()
    {
        var owner = new SceneObject("owner");
        var handle = Timer.RepeatDoSafe(owner, 0f, 0f, -1, Record)!;
        driver.Run(3, 0.25f);
        Assert.Equal([1, 3], ranOnFrames);

        EngineObject.Destroy(owner);
        // Without the destruction the event would run again on frames 5 and 7.
        driver.Run(4, 0.25f);

        Assert.Equal([1, 3], ranOnFrames);
        Assert.False(handle.Alive());
    }

    [Fact]
    public void SafeVariantsWithADestroyedObjectScheduleOnTheGlobalTimer()
    {
        var owner = new SceneObject("owner");
        EngineObject.DestroyImmediate(owner);

        // The recorded 7 is the length of "payload", not a frame, and shows that the argument
        // arrived.
        Timer.DelayDoSafeWithArg(owner, 0f, "payload", arg => ranOnFrames.Add(((string)arg!).Length));
        driver.Step(0.25f);

        Assert.Equal([7], ranOnFrames);
        Assert.NotNull(SceneObject.Find("/global_timer_object"));
    }

    [Fact]
    public void ADestroyedGlobalTimerObjectIsMadeAgainOnTheNextSchedule()
    {
        Timer.DelayDo(0f, Record);
        var first = SceneObject.Find("/global_timer_object");
        EngineObject.DestroyImmediate(first);

        Timer.DelayDo(0f, Record);
        driver.Step(0.25f);

        Assert.NotSame(first, SceneObject.Find("/global_timer_object"));
        Assert.Equal([1], ranOnFrames);
    }

    [Fact]
    public void NullCallbackIsRefusedAndAThrowingCallbackKeepsRepeating()
    {
        using var log = EngineLog.Capture();
        Assert.Null(Timer.DelayDo(0f, null));
        Assert.True(log.Contains("Error: (VisionTimer) Aborted event because function is null.", EngineLogType.Warning));

        // A run that throws still counts towards the 2 times, and the exception is logged as a
        // warning instead of leaving the update.
        var handle = Timer.RepeatDo(0f, 0f, 2, arg =>
        {
            Record(arg);
            throw new InvalidOperationException("boom");
        })!;
        driver.Run(4, 0.25f);

        Assert.Equal([1, 3], ranOnFrames);
        Assert.False(handle.Alive());
        Assert.True(log.Contains("Error: (VisionTimer.Event) Timer Error:System.InvalidOperationException: boom", EngineLogType.Warning));
    }

    [Fact]
    public void ACallbackSetToNullAfterSchedulingKillsTheEventWithAWarning()
    {
        // Built directly, because the scheduling calls refuse a null callback. Execute then ends
        // the event by setting its id to 0.
        var timerEvent = new TimerEvent { Id = 5, Times = -1 };
        using var log = EngineLog.Capture();

        timerEvent.Execute();

        Assert.Equal(0u, timerEvent.Id);
        Assert.True(log.Contains("Error: (VisionTimer.Event) Aborted event because function is null.", EngineLogType.Warning));
    }

    [Fact]
    public void TheGlobalTimerSurvivesASceneLoad()
    {
        // Due at 0.5 means frame 3 with or without the load, so the load must neither drop nor
        // delay the event.
        Timer.DelayDo(0.5f, Record);
        SceneManager.LoadScene("InternalRes/Empty");
        driver.Run(4, 0.25f);

        Assert.Equal([3], ranOnFrames);
    }
}
