using UnusedInVesk;
using Vantor;

/// <summary>
/// Main-thread dispatcher: other threads hand work back to the main thread, main-thread code posts work for a
/// later frame (optionally after a delay on scaled game time), and <see cref="RunAsync"/> runs actions on thread-pool
/// threads, at most <see cref="maxThreads"/> at once.
/// </summary>
public class Loom : Behaviour
{
    /// <summary>A delayed action and the game time at which it falls due.</summary>
    public struct DelayedQueueItem : IEquatable<DelayedQueueItem>
    {
        public float time;
        public Action? action;

        public readonly bool Equals(DelayedQueueItem other) => time.Equals(other.time) && Equals(action, other.action);

        public override readonly bool Equals(object? obj) => obj is DelayedQueueItem other && Equals(other);

        public override readonly int GetHashCode() => HashCode.Combine(time, action);

        public static bool operator ==(DelayedQueueItem left, DelayedQueueItem right) => left.Equals(right);

        public static bool operator !=(DelayedQueueItem left, DelayedQueueItem right) => !left.Equals(right);
    }

    /// <summary>The most worker actions that may run at once.</summary>
    public static int maxThreads = 8;

    private static int numThreads;

    // Read from any thread; written only on the main thread.
    private static volatile Loom? _current;

    // Initialisation happens once per engine world (once per process in a real run); it is never undone within it.
    private static volatile Engine? initializedFor;

    private readonly List<Action?> _actions = new();
    private readonly List<DelayedQueueItem> _delayed = new();
    private readonly List<DelayedQueueItem> _currentDelayed = new();
    private readonly List<Action?> _currentActions = new();

    // Cleared when the component is destroyed, so worker threads can test liveness without touching engine objects.
    private volatile bool live;

    /// <summary>The one dispatcher component; null outside play mode and after it was disabled.</summary>
    public static Loom? Current
    {
        get
        {
            Initialize();
            // A dispatcher of an earlier engine world is never handed out.
            return initialized ? _current : null;
        }
    }

    /// <summary>The worker actions running now.</summary>
    internal static int RunningWorkers => Volatile.Read(ref numThreads);

    private static bool initialized => initializedFor != null && ReferenceEquals(initializedFor, Engine.Current);

    /// <summary>Creates the surviving "Loom" object on first call in play mode, on the main thread only.</summary>
    public static void Initialize()
    {
        if (!Engine.IsMainThread || initialized || !Application.IsPlaying)
        {
            return;
        }

        initializedFor = Engine.Current;
        var host = new SceneObject("Loom");
        _current = host.AddComponent<Loom>();
        SceneObject.DontDestroyOnLoad(host);
    }

    public static void QueueOnMainThread(Action? action) => QueueOnMainThread(action, 0f);

    /// <summary>
    /// Posts an action for the next frame, or with a non-zero <paramref name="time"/> for the first frame at or after
    /// that many seconds of game time. The undelayed form may be called from any thread; without a live dispatcher the
    /// action is dropped.
    /// </summary>
    public static void QueueOnMainThread(Action? action, float time)
    {
        var current = Current;
        if (current == null || !current.live)
        {
            return;
        }

        if (time == 0f)
        {
            lock (current._actions)
            {
                current._actions.Add(action);
            }
        }
        else
        {
            var item = new DelayedQueueItem { time = (float)Time.ScaledTime + time, action = action };
            lock (current._delayed)
            {
                current._delayed.Add(item);
            }
        }
    }

    /// <summary>
    /// Runs the action on a thread-pool thread. While <see cref="maxThreads"/> actions run, the caller waits in 1 ms
    /// sleeps. Always returns null.
    /// </summary>
    public static Thread? RunAsync(Action? action)
    {
        Initialize();
        // Take a slot with compare-and-swap so that concurrent callers can never push the count past the limit.
        while (true)
        {
            int running = Volatile.Read(ref numThreads);
            if (running < maxThreads && Interlocked.CompareExchange(ref numThreads, running + 1, running) == running)
            {
                break;
            }

            Thread.Sleep(1);
        }
        ThreadPool.QueueUserWorkItem(static work => RunWorker(work), action, preferLocal: false);
        return null;
    }

    private static void RunWorker(Action? action)
    {
        try
        {
            LoggedCall.Run(action);
        }
        finally
        {
            Interlocked.Decrement(ref numThreads);
        }
    }

    protected override void Awake() => live = true;

    protected override void Update()
    {
        // Locks are held only while copying, never while actions run; actions posted meanwhile wait for the next frame.
        lock (_actions)
        {
            _currentActions.Clear();
            _currentActions.AddRange(_actions);
            _actions.Clear();
        }
        foreach (var action in _currentActions)
        {
            LoggedCall.Run(action); // one failing action is logged and the rest of the batch still runs
        }

        _currentActions.Clear();

        float now = (float)Time.ScaledTime;
        lock (_delayed)
        {
            _currentDelayed.Clear();
            int kept = 0;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var item = _delayed[i];
                if (item.time <= now)
                {
                    _currentDelayed.Add(item);
                }
                else
                {
                    _delayed[kept++] = item;
                }
            }
            _delayed.RemoveRange(kept, _delayed.Count - kept);
        }
        foreach (var item in _currentDelayed)
        {
            LoggedCall.Run(item.action);
        }

        _currentDelayed.Clear();
    }

    protected override void OnDisable()
    {
        if (ReferenceEquals(_current, this))
        {
            _current = null;
        }
    }

    protected override void OnDestroy() => live = false;
}
