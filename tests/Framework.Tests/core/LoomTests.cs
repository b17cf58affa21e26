/*
 * Checks Loom, which runs queued actions on the main thread once per frame and runs background
 * actions on at most eight workers. The test's thread plays the main thread: nothing queued runs
 * until it calls Step or Run on the FrameDriver. The driver has to start before Loom.Initialize,
 * since the dispatcher is an object in the driver's world. The worker count is static and outlives
 * a test, so Dispose waits for it to reach zero.
 */
using System.Collections.Concurrent;
using Vantor;

namespace Framework.Tests.Core;

public sealed class LoomTests : IDisposable
{
    private readonly FrameDriver driver = FrameDriver.Start();

    public LoomTests() => Loom.Initialize();

    public void Dispose()
    {
        // The time scale is static, and the delay test changes it.
        Time.TimeScale = 1f;
        // Workers of a failed test must not hold slots for the next one.
        SpinWait.SpinUntil(() => Loom.RunningWorkers == 0, TimeSpan.FromSeconds(10));
    }

    [Fact]
    public void InitializeMakesOneSurvivingDispatcherObject()
    {
        var current = Loom.Current;
        Loom.Initialize();

        Assert.NotNull(current);
        Assert.Same(current, Loom.Current);
        Assert.Same(current.SceneObject, SceneObject.Find("/Loom"));
    }

    [Fact]
    public void ActionsPostedFromSeveralThreadsRunOnTheMainThreadInPostingOrder()
    {
        var ran = new List<(int thread, int sequence, int managedThread)>();
        // Posted before any thread starts, so it has to be the first to run.
        Loom.QueueOnMainThread(() => ran.Add((-1, 0, Environment.CurrentManagedThreadId)));

        const int threads = 6, perThread = 50;
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(t => new Thread(() =>
        {
            start.SignalAndWait();
            for (int s = 0; s < perThread; s++)
            {
                // A for loop has one variable for all its rounds. Without the copy the queued
                // actions would all read its final value.
                int sequence = s;
                Loom.QueueOnMainThread(() => ran.Add((t, sequence, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        // Everything must be queued before the single Step below, or the count of 1 + 6 * 50 = 301
        // would not be reached.
        workers.ForEach(w => w.Join());

        driver.Step(0.25f);

        Assert.Equal(1 + threads * perThread, ran.Count);
        Assert.Equal(-1, ran[0].thread);
        Assert.All(ran, r => Assert.Equal(Environment.CurrentManagedThreadId, r.managedThread));
        // The order between threads is left to chance; only the order within one thread is
        // promised, so each thread is checked on its own.
        for (int t = 0; t < threads; t++)
        {
            Assert.Equal(Enumerable.Range(0, perThread), ran.Where(r => r.thread == t).Select(r => r.sequence));
        }
    }

    [Fact]
    public void ActionsPostedWhileTheBatchRunsWaitForTheNextFrameButDueDelayedOnesRunNow()
    {
        var ran = new List<string>();
        Loom.QueueOnMainThread(() =>
        {
            ran.Add("first");
            // The batch is taken out of the queue before it runs, so this one lands in the next
            // frame's batch.
            Loom.QueueOnMainThread(() => ran.Add("posted during the batch"));
            // A negative delay lies in the past. Delayed actions are looked at after the batch, so
            // this one still runs in the same frame.
            Loom.QueueOnMainThread(() => ran.Add("already due"), -1f);
        });

        driver.Step(0.25f);
        Assert.Equal(["first", "already due"], ran);
        driver.Step(0.25f);
        Assert.Equal(["first", "already due", "posted during the batch"], ran);
    }

    /// <summary>
    /// An action runs in the first frame whose scaled time has reached its delay. For 0.6 s, frame
    /// 2 stands at 0.5 and is too early, frame 3 at 0.75 is not. At time scale 2 a frame adds 0.5
    /// s, so 1 s is reached in frame 2.
    /// </summary>
    public static TheoryData<string, float, float, int[]> Delays => new()
    {
        // name, delay, time scale, frames on which it ran (frames of 0.25 s)
        { "due exactly at a frame runs in that frame", 0.5f, 1f, [2] },
        { "due between frames runs in the first frame past it", 0.6f, 1f, [3] },
        { "a zero time scale holds it", 0.5f, 0f, [] },
        { "time scale 2 halves the wait", 1f, 2f, [2] },
    };

    [Theory]
    [MemberData(nameof(Delays))]
    public void DelayedActionsRunOnScaledGameTime(string name, float delay, float timeScale, int[] expected)
    {
        _ = name;
        var ran = new List<int>();
        Time.TimeScale = timeScale;
        Loom.QueueOnMainThread(() => ran.Add(Time.FrameCount), delay);

        // Six frames go past the latest expected one, so an action that ran twice would show up.
        driver.Run(6, 0.25f);

        Assert.Equal(expected, ran);
    }

    [Fact]
    public void AThrowingActionIsLoggedWithItsStackAndTheRestOfTheBatchRuns()
    {
        var ran = new List<string>();
        Loom.QueueOnMainThread(() => ran.Add("before"));
        // Each failing action has another behind it, in the batch and among the delayed ones, to
        // show that both loops go on.
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("queued action failed"));
        Loom.QueueOnMainThread(() => ran.Add("after"));
        Loom.QueueOnMainThread(() => throw new InvalidOperationException("delayed action failed"), -1f);
        Loom.QueueOnMainThread(() => ran.Add("delayed after"), -1f);
        using var log = EngineLog.Capture();

        driver.Step(0.25f);

        Assert.Equal(["before", "after", "delayed after"], ran);
        var errors = log.Entries.Where(e => e.Type == EngineLogType.Exception).ToList();
        Assert.Equal(2, errors.Count);
        Assert.Contains("queued action failed", errors[0].Message);
        // The stack frame of a lambda carries the name of the method it is written in, so the log
        // points to where the action came from.
        Assert.Contains(nameof(AThrowingActionIsLoggedWithItsStackAndTheRestOfTheBatchRuns), errors[0].StackTrace);
    }

    [Fact]
    public void AThrowingWorkerActionIsLogged()
    {
        using var log = EngineLog.Capture();

        Loom.RunAsync(() => throw new InvalidOperationException("worker failed"));

        Assert.True(SpinWait.SpinUntil(() => log.Contains("worker failed", EngineLogType.Exception), TimeSpan.FromSeconds(10)));
        // The slot must be given back after an exception too, or each failed action would lower
        // the limit for good.
        Assert.True(SpinWait.SpinUntil(() => Loom.RunningWorkers == 0, TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void ANinthWorkerStartsOnlyAfterOneOfEightRunningWorkersFinished()
    {
        var events = new ConcurrentQueue<string>();
        var gates = Enumerable.Range(0, 8).Select(_ => new ManualResetEventSlim()).ToArray();
        var started = new CountdownEvent(8);
        for (int i = 0; i < 8; i++)
        {
            // One gate per worker lets the test end exactly the worker it chooses.
            var gate = gates[i];
            int index = i;
            Loom.RunAsync(() =>
            {
                started.Signal();
                gate.Wait();
                events.Enqueue("finished " + index);
            });
        }
        // All eight must be inside their action, holding their slots, before the ninth call is
        // made.
        started.Wait();

        var ninthCaller = new Thread(() => Loom.RunAsync(() => events.Enqueue("ninth ran"))) { IsBackground = true };
        ninthCaller.Start();
        try
        {
            // A held caller sleeps inside RunAsync; one that was let through ends at once.
            SpinWait.SpinUntil(() => (ninthCaller.ThreadState & (ThreadState.WaitSleepJoin | ThreadState.Stopped)) != 0);
            Assert.True(ninthCaller.IsAlive, "the ninth caller returned while eight workers ran");
            Assert.Empty(events);

            // Only worker 3 can finish now, the other seven still wait at their gates. That makes
            // the two events and their order exact.
            gates[3].Set();
            ninthCaller.Join();
            Assert.True(SpinWait.SpinUntil(() => events.Contains("ninth ran"), TimeSpan.FromSeconds(10)));
            Assert.Equal(["finished 3", "ninth ran"], events.ToArray());
        }
        finally
        {
            // Opens the remaining gates even after a failed assertion, as blocked workers would
            // keep their slots.
            foreach (var gate in gates)
            {
                gate.Set();
            }
        }
    }

    [Fact]
    public void TheWorkerLimitHoldsUnderConcurrentCallers()
    {
        int running = 0, peak = 0, ready = 0;
        bool go = false;
        const int callers = 24;
        var release = new ManualResetEventSlim();
        var done = new CountdownEvent(callers);
        var threads = Enumerable.Range(0, callers).Select(_ => new Thread(() =>
        {
            // Spinning on one flag lets all callers reach the limit test at nearly the same moment.
            Interlocked.Increment(ref ready);
            while (!Volatile.Read(ref go))
            {
            }
            Loom.RunAsync(() =>
            {
                int now = Interlocked.Increment(ref running);
                int seen;
                // Raises peak to now without a lock. With now 5 and seen 3, the exchange writes 5;
                // if another worker has put 6 there meanwhile, it returns 6 instead of 3, the loop
                // reads again and stops because 5 is not above 6.
                while (now > (seen = Volatile.Read(ref peak)) && Interlocked.CompareExchange(ref peak, now, seen) != seen)
                {
                }
                // No worker ends before the release, so the running count can only climb and any
                // overshoot is caught in peak.
                release.Wait();
                Interlocked.Decrement(ref running);
                done.Signal();
            });
        })
        { IsBackground = true }).ToList();
        try
        {
            threads.ForEach(t => t.Start());
            SpinWait.SpinUntil(() => Volatile.Read(ref ready) == callers);
            Volatile.Write(ref go, true);

            // Waits for eight actions to have started. The other 16 of the 24 callers are held at
            // the limit meanwhile.
            SpinWait.SpinUntil(() => Volatile.Read(ref running) >= 8, TimeSpan.FromSeconds(10));
            Assert.Equal(8, Loom.RunningWorkers);
        }
        finally
        {
            release.Set();
        }
        // Joining is possible only after the release, because held callers return when slots
        // become free.
        threads.ForEach(t => t.Join());
        done.Wait();

        Assert.Equal(8, peak);
    }

    [Fact]
    public void PostingFromAWorkerBeforeInitialisationCreatesNothingOffTheMainThread()
    {
        FrameDriver.Start(); // a fresh world without a dispatcher
        Exception? failure = null;
        var worker = new Thread(() =>
        {
            try
            {
                Loom.QueueOnMainThread(() => { });
            }
            catch (Exception e)
            {
                // An exception that escapes a plain thread ends the process, so it is carried over
                // to the test's thread; Join makes it visible there.
                failure = e;
            }
        });
        worker.Start();
        worker.Join();

        Assert.Null(failure);
        // The post is accepted without an error, but a scene object may only be made on the main
        // thread, so none must exist.
        Assert.Null(SceneObject.Find("/Loom"));
    }

    [Fact]
    public void AfterTheDispatcherIsDisabledPostsAreDroppedAndNoNewOneIsMade()
    {
        var ran = new List<int>();
        var loom = Loom.Current!;
        Loom.QueueOnMainThread(() => ran.Add(1));
        // Disabled before any frame has run, so the action already queued is dropped along with
        // the later one.
        loom.Enabled = false;

        Loom.QueueOnMainThread(() => ran.Add(2));
        driver.Run(2, 0.25f);

        // The second post must not have brought up a new dispatcher.
        Assert.Null(Loom.Current);
        Assert.Empty(ran);
    }
}
