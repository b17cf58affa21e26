/*
 * Pins down how EventPool stores handlers, delivers events and gives the event objects back.
 * Events come from ReferencePool and go in through Fire, which queues them until Update drains the
 * queue, or through FireNow, which runs the handlers before it returns. After handling, the pool
 * releases the event, and the tests read the ReferencePool counters to confirm it. Those counters
 * are shared by the whole process, so the constructor clears them before each test. The last test
 * takes the same path through EventComponent, where a frame does the draining.
 */
using GameEngine;
using Vantor;

namespace Framework.Tests.Core;

public class EventPoolTests
{
    private sealed class Ping : GameEventArgs
    {
        public const int EventId = 5;

        public override int Id => EventId;

        public int Value { get; set; }

        public override void Clear() => Value = 0;
    }

    private sealed class Other : GameEventArgs
    {
        public override int Id => 6;

        public override void Clear()
        {
        }
    }

    private static Ping NewPing(int value)
    {
        var ping = ReferencePool.Acquire<Ping>();
        ping.Value = value;
        return ping;
    }

    /// <summary>
    /// Single throws when the type has no entry, so call this after at least one event of that type
    /// has been acquired.
    /// </summary>
    private static ReferencePoolInfo InfoOf<TArgs>() =>
        ReferencePool.GetAllReferencePoolInfos().Single(info => info.type == typeof(TArgs));

    public EventPoolTests()
    {
        ReferencePool.ClearAll();
        EngineLog.WriteToStandardOutput = false;
    }

    // Subscriptions are named by letter; the same letter is the same handler.
    public static TheoryData<EventPoolMode, string, string> Subscriptions => new()
    {
        { EventPoolMode.Default, "a b", "a" },
        { EventPoolMode.Default, "a a", "a" },
        { EventPoolMode.AllowDuplicateHandler, "a b a", "a" },
        { EventPoolMode.AllowMultiHandler, "a a b", "a b" },
        { EventPoolMode.AllowMultiHandler | EventPoolMode.AllowNoHandler, "b a b a", "b a" },
        { EventPoolMode.AllowMultiHandler | EventPoolMode.AllowDuplicateHandler, "a a b", "a a b" },
    };

    [Theory]
    [MemberData(nameof(Subscriptions))]
    public void ModeDecidesWhichSubscriptionsCount(EventPoolMode mode, string subscriptions, string expectedRuns)
    {
        var pool = new EventPool<GameEventArgs>(mode);
        var runs = new List<string>();
        var handlers = new Dictionary<string, EventHandler<GameEventArgs>>();
        foreach (string name in subscriptions.Split(' '))
        {
            // Reusing the delegate is what makes a repeated letter a duplicate. Each new lambda
            // captures its own name, so the delegates of two letters do not compare equal.
            if (!handlers.TryGetValue(name, out var handler))
            {
                handlers[name] = handler = (_, _) => runs.Add(name);
            }

            pool.Subscribe(Ping.EventId, handler);
        }

        pool.FireNow(this, NewPing(1));

        // Refused subscriptions are dropped without an exception, and the rest run in the order
        // they were first made. Under AllowMultiHandler "a a b" gives "a b"; under Default "a b"
        // keeps just "a".
        Assert.Equal(expectedRuns, string.Join(' ', runs));
        Assert.Equal(expectedRuns.Split(' ').Length, pool.Count(Ping.EventId));
        // This counts event ids that have handlers, not registrations: "a a b" with duplicates
        // allowed has a Count of 3 but still gives 1 here.
        Assert.Equal(1, pool.EventHandlerCount);
    }

    public static TheoryData<EventPoolMode, bool, string> WithoutHandlers => new()
    {
        { EventPoolMode.Default, false, "raises" },
        { EventPoolMode.AllowMultiHandler, false, "raises" },
        { EventPoolMode.AllowNoHandler, false, "silent" },
        { EventPoolMode.Default, true, "default" },
    };

    [Theory]
    [MemberData(nameof(WithoutHandlers))]
    public void EventWithoutHandlerIsDroppedGivenToTheDefaultOrRaised(EventPoolMode mode, bool withDefault, string outcome)
    {
        var pool = new EventPool<GameEventArgs>(mode);
        // Gives event 5 a handler so that the pool is not empty; the event fired below has id 6
        // and finds none.
        pool.Subscribe(Ping.EventId, (_, _) => { });
        int defaults = 0;
        if (withDefault)
        {
            pool.SetDefaultHandler((_, _) => defaults++);
        }

        var other = ReferencePool.Acquire<Other>();
        var error = Record.Exception(() => pool.FireNow(null, other));

        // A default handler takes the event even in Default mode, so nothing is raised in that
        // row.
        Assert.Equal(outcome == "raises" ? "Event '6' not allow no handler." : null, error?.Message);
        Assert.Equal(outcome == "default" ? 1 : 0, defaults);
        // The event goes back to ReferencePool in every outcome, including when FireNow raises.
        Assert.Equal(1, InfoOf<Other>().ReleaseReferenceCount);
    }

    [Fact]
    public void NullArgumentsAreRefused()
    {
        var pool = new EventPool<GameEventArgs>(EventPoolMode.AllowNoHandler);
        Assert.Equal("Event is invalid.", Assert.Throws<GameEngineException>(() => pool.Fire(null, null!)).Message);
        Assert.Equal("Event is invalid.", Assert.Throws<GameEngineException>(() => pool.FireNow(null, null!)).Message);
    }

    [Fact]
    public void QueuedEventsWaitForTheDrainAndImmediateOnesDoNot()
    {
        var pool = new EventPool<Ping>(EventPoolMode.AllowMultiHandler);
        var seen = new List<int>();
        pool.Subscribe(Ping.EventId, (_, e) =>
        {
            seen.Add(e.Value);
            if (e.Value == 1)
            {
                // Fired while Update is draining, this event is handled in the same Update, which
                // gives 2, 1, 3: the immediate one first, then the queue.
                pool.Fire(null, NewPing(3));
            }
        });

        pool.Fire(null, NewPing(1));
        pool.FireNow(null, NewPing(2));
        Assert.Equal([2], seen);
        Assert.Equal(1, pool.EventCount);

        pool.Update(0.1f, 0.1f);

        Assert.Equal([2, 1, 3], seen);
        Assert.Equal(0, pool.EventCount);
        var info = InfoOf<Ping>();
        Assert.Equal((0, 3), (info.UsingReferenceCount, info.ReleaseReferenceCount));
    }

    [Fact]
    public void EventsFiredOnWorkerThreadsRunOnTheDrainingThreadInFiringOrder()
    {
        var pool = new EventPool<Ping>(EventPoolMode.AllowMultiHandler);
        var seen = new List<(int Value, int Thread)>();
        pool.Subscribe(Ping.EventId, (_, e) => seen.Add((e.Value, Environment.CurrentManagedThreadId)));

        // Queued before the workers start, so it has to come out first whatever order they run in.
        pool.Fire(null, NewPing(-1));
        const int workers = 4;
        const int perWorker = 250;
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, worker =>
        {
            for (int i = 0; i < perWorker; i++)
            {
                // The value carries both the worker and its position: worker 2 at step 37 sends
                // 2037, which the check splits again with / 1000 and % 1000.
                pool.Fire(null, NewPing(worker * 1000 + i));
            }
        });
        Assert.Empty(seen);

        pool.Update(0, 0);

        Assert.Equal(1 + workers * perWorker, seen.Count);
        Assert.Equal(-1, seen[0].Value);
        Assert.All(seen, entry => Assert.Equal(Environment.CurrentManagedThreadId, entry.Thread));
        for (int worker = 0; worker < workers; worker++)
        {
            // Integer division makes -1 / 1000 equal 0, so without the second condition the first
            // event would be counted as worker 0's. Workers may interleave, so order is checked
            // within each one.
            int[] fromWorker = seen.Where(s => s.Value / 1000 == worker && s.Value >= 0).Select(s => s.Value % 1000).ToArray();
            Assert.Equal(Enumerable.Range(0, perWorker), fromWorker);
        }
    }

    [Fact]
    public void UnsubscribingDuringADispatchSkipsExactlyThatHandler()
    {
        var pool = new EventPool<GameEventArgs>(EventPoolMode.AllowMultiHandler | EventPoolMode.AllowNoHandler);
        var runs = new List<string>();
        // Declared as null first because a's body names itself, b and shared; it reads the
        // variables when it runs, by which time they are assigned.
        EventHandler<GameEventArgs>? a = null, b = null, c = null, shared = null;
        a = (_, _) =>
        {
            runs.Add("a");
            pool.Unsubscribe(Ping.EventId, a!);
            // b is the handler due to run next, so the dispatch in progress has to move on to
            // shared. Removing shared from event 6 must not disturb its pending run for event 5.
            pool.Unsubscribe(Ping.EventId, b!);
            pool.Unsubscribe(6, shared!);
        };
        b = (_, _) => runs.Add("b");
        c = (_, _) => runs.Add("c");
        shared = (_, e) => runs.Add("shared" + e.Id);

        pool.Subscribe(Ping.EventId, a);
        pool.Subscribe(Ping.EventId, b);
        pool.Subscribe(Ping.EventId, shared);
        pool.Subscribe(Ping.EventId, c);
        pool.Subscribe(6, shared);

        // a takes itself and b out of event 5, and the shared handler out of event 6 only.
        pool.FireNow(null, NewPing(1));
        Assert.Equal("a shared5 c", string.Join(' ', runs));

        runs.Clear();
        pool.FireNow(null, NewPing(2));
        pool.FireNow(null, ReferencePool.Acquire<Other>());
        Assert.Equal("shared5 c", string.Join(' ', runs));
    }

    [Fact]
    public void HandlerRemovingItselfFromDuplicatesLeavesTheOtherRegistrationRunning()
    {
        var pool = new EventPool<GameEventArgs>(EventPoolMode.AllowMultiHandler | EventPoolMode.AllowDuplicateHandler);
        int runs = 0;
        EventHandler<GameEventArgs>? handler = null;
        handler = (_, _) =>
        {
            // Just the first run unsubscribes. That removes one of the two equal registrations
            // while it is running, and the other must still get its turn: two runs, one
            // registration left.
            if (runs++ == 0)
            {
                pool.Unsubscribe(Ping.EventId, handler!);
            }
        };
        pool.Subscribe(Ping.EventId, handler);
        pool.Subscribe(Ping.EventId, handler);

        pool.FireNow(null, NewPing(1));

        Assert.Equal(2, runs);
        Assert.Equal(1, pool.Count(Ping.EventId));
    }

    [Fact]
    public void ThrowingHandlerIsLoggedAndNeitherStopsTheOthersNorLeaksTheEvent()
    {
        var pool = new EventPool<Ping>(EventPoolMode.AllowMultiHandler);
        var runs = new List<string>();
        EventHandler<Ping> second = (_, _) => runs.Add("second");
        pool.Subscribe(Ping.EventId, (_, e) =>
        {
            runs.Add("first");
            if (e.Value == 1)
            {
                throw new InvalidOperationException("handler broke");
            }
        });
        pool.Subscribe(Ping.EventId, second);
        pool.Subscribe(Ping.EventId, (_, _) => runs.Add("third"));

        using var log = EngineLog.Capture();
        pool.Fire(null, NewPing(1));
        pool.Fire(null, NewPing(2));
        pool.Update(0, 0);

        // Value 1 makes the first handler throw after it has recorded itself, yet the other two
        // still run and the next queued event is delivered as usual.
        Assert.Equal("first second third first second third", string.Join(' ', runs));
        Assert.True(log.Contains("handler broke", EngineLogType.Exception));
        var info = InfoOf<Ping>();
        // Both events were acquired before either was released, so two separate objects now wait
        // unused and none is still in use.
        Assert.Equal((0, 2), (info.UsingReferenceCount, info.UnusedReferenceCount));

        // No dispatch is left half-open: an unsubscription now changes only the handler lists.
        pool.Unsubscribe(Ping.EventId, second);
        runs.Clear();
        pool.FireNow(null, NewPing(3));
        Assert.Equal("first third", string.Join(' ', runs));
    }

    [Fact]
    public void SameArgumentsFiredTwiceAreDeliveredTwiceAndReleasedOnce()
    {
        var pool = new EventPool<Ping>(EventPoolMode.AllowMultiHandler);
        var values = new List<int>();
        pool.Subscribe(Ping.EventId, (_, e) => values.Add(e.Value));
        var ping = NewPing(9);

        pool.Fire(null, ping);
        pool.Fire(null, ping);
        pool.Update(0, 0);
        pool.FireNow(null, NewPing(4));

        // The second 9 shows that the event was not cleared between its deliveries, as Clear would
        // have left 0. The event fired with 4 then reuses that object, which is why one object was
        // created in all.
        Assert.Equal([9, 9, 4], values);
        var info = InfoOf<Ping>();
        // One object, released after each of its two handlings completed: it waits in the pool once.
        Assert.Equal(2, info.ReleaseReferenceCount);
        Assert.Equal(1, info.UnusedReferenceCount);
        Assert.Equal(1, info.AddReferenceCount);
        // Had the object been put back twice, these two calls would hand the same instance to two
        // owners.
        Assert.NotSame(ReferencePool.Acquire<Ping>(), ReferencePool.Acquire<Ping>());
    }

    [Fact]
    public void HandlersRunWithoutTheQueueLockSoWorkersCanFireMeanwhile()
    {
        var pool = new EventPool<Ping>(EventPoolMode.AllowMultiHandler);
        bool workerFinished = false;
        var values = new List<int>();
        pool.Subscribe(Ping.EventId, (_, e) =>
        {
            values.Add(e.Value);
            if (e.Value == 1)
            {
                var worker = new Thread(() => pool.Fire(null, NewPing(2)));
                worker.Start();
                // If the queue lock were held while handlers run, the worker would block in Fire;
                // the time limit turns that deadlock into a false result instead of a hanging
                // test.
                workerFinished = worker.Join(TimeSpan.FromSeconds(30));
            }
        });

        pool.Fire(null, NewPing(1));
        pool.Update(0, 0);

        Assert.True(workerFinished);
        Assert.Equal([1, 2], values);
    }

    [Fact]
    public void NoHandlerErrorEndsTheDrainAndKeepsTheRestQueued()
    {
        var pool = new EventPool<GameEventArgs>(EventPoolMode.Default);
        int pings = 0;
        pool.Subscribe(Ping.EventId, (_, _) => pings++);

        pool.Fire(null, ReferencePool.Acquire<Other>());
        pool.Fire(null, NewPing(1));

        // The event without a handler is first in the queue and raises out of Update, so the ping
        // behind it stays queued until the next Update delivers it.
        Assert.Throws<GameEngineException>(() => pool.Update(0, 0));
        Assert.Equal(1, pool.EventCount);
        Assert.Equal(0, pings);

        pool.Update(0, 0);
        Assert.Equal(1, pings);
    }

    [Fact]
    public void ShutdownDropsQueueHandlersAndDefault()
    {
        var pool = new EventPool<GameEventArgs>(EventPoolMode.AllowNoHandler | EventPoolMode.AllowMultiHandler);
        int runs = 0;
        pool.Subscribe(Ping.EventId, (_, _) =>
        {
            runs++;
            // Shuts the pool down in the middle of a dispatch: the second handler must no longer
            // run, and the event queued before is discarded unhandled.
            pool.Shutdown();
        });
        pool.Subscribe(Ping.EventId, (_, _) => runs++);
        pool.SetDefaultHandler((_, _) => runs++);
        pool.Fire(null, NewPing(1));

        pool.FireNow(null, NewPing(2));

        Assert.Equal(1, runs);
        Assert.Equal((0, 0), (pool.EventCount, pool.EventHandlerCount));
        // With the default handler gone too, this event reaches nobody; AllowNoHandler keeps that
        // from raising.
        pool.FireNow(null, ReferencePool.Acquire<Other>());
        Assert.Equal(1, runs);
    }

    [Fact]
    public void EventComponentDrainsEachFrame()
    {
        using var driver = FrameDriver.Start();
        var host = new SceneObject("GameEngine");
        var events = host.AddComponent<EventComponent>();
        var seen = new List<int>();
        events.Subscribe(Ping.EventId, (_, e) => seen.Add(((Ping)e).Value));
        EventHandler<GameEventArgs> unused = (_, _) => { };
        events.Subscribe(Ping.EventId, unused);
        events.Subscribe(Ping.EventId, unused);
        // Three subscriptions give 2, so the component accepts several handlers for an event but
        // ignores a repeated one.
        Assert.Equal(2, events.Count(Ping.EventId));

        var worker = new Thread(() => events.Fire(null, NewPing(7)));
        worker.Start();
        worker.Join();
        // Nothing handles this event, and the frame below must still drain it without raising.
        events.Fire(null, ReferencePool.Acquire<Other>());
        Assert.Equal(2, events.EventCount);
        Assert.Empty(seen);

        driver.Step();

        Assert.Equal([7], seen);
        Assert.Equal(0, events.EventCount);
    }
}
