using Vantor;

/// <summary>
/// Runs callbacks once after a delay or repeatedly at an interval, on scaled game time. Each scene object may carry
/// one; callbacks scheduled without an object run on the process-wide "global_timer_object". A due callback runs in
/// the owning timer's update one frame after the frame in which it fell due. Main thread only.
/// </summary>
public class Timer : Behaviour
{
    public delegate void Callback(object? arg);

    private const string GlobalObjectName = "global_timer_object";

    private static SceneObject? mainObject;

    private readonly List<TimerEvent> eventList = new();
    private uint eventIndex;

    // Bumped by every Clear so that an update walk learns that the events it was walking were dropped.
    private int clearCount;

    /// <summary>The current scaled game time in seconds.</summary>
    internal static float Now => (float)Time.ScaledTime;

    public static TimerHandle? DelayDo(float delay, Callback? callback) =>
        Schedule(null, delay, -1f, 1, null, callback);

    public static TimerHandle? DelayDoWithArg(float delay, object? arg, Callback? callback) =>
        Schedule(null, delay, -1f, 1, arg, callback);

    public static TimerHandle? DelayDoSafe(SceneObject? gameObject, float delay, Callback? callback) =>
        Schedule(gameObject, delay, -1f, 1, null, callback);

    public static TimerHandle? DelayDoSafeWithArg(SceneObject? gameObject, float delay, object? arg, Callback? callback) =>
        Schedule(gameObject, delay, -1f, 1, arg, callback);

    public static TimerHandle? RepeatDo(float delay, float interval, int times, Callback? callback) =>
        Schedule(null, delay, interval, times, null, callback);

    public static TimerHandle? RepeatDoWithArg(float delay, float interval, int times, object? arg, Callback? callback) =>
        Schedule(null, delay, interval, times, arg, callback);

    public static TimerHandle? RepeatDoSafe(SceneObject? gameObject, float delay, float interval, int times, Callback? callback) =>
        Schedule(gameObject, delay, interval, times, null, callback);

    public static TimerHandle? RepeatDoSafeWithArg(
        SceneObject? gameObject, float delay, float interval, int times, object? arg, Callback? callback) =>
        Schedule(gameObject, delay, interval, times, arg, callback);

    /// <summary>
    /// Schedules on the timer of <paramref name="gameObject"/> (added when missing) or, without a live object, on the
    /// global timer, which is created on first need and survives scene loads.
    /// </summary>
    public static TimerHandle? Schedule(
        SceneObject? gameObject, float delay, float interval, int times, object? arg, Callback? callback)
    {
        if (callback == null)
        {
            EngineLog.LogWarning("Error: (VisionTimer) Aborted event because function is null.");
            return null;
        }

        Timer timer;
        if (EngineObject.IsAlive(gameObject))
        {
            timer = gameObject.GetComponent<Timer>() ?? gameObject.AddComponent<Timer>();
        }
        else if (!EngineObject.IsAlive(mainObject))
        {
            mainObject = new SceneObject(GlobalObjectName);
            timer = mainObject.AddComponent<Timer>();
            SceneObject.DontDestroyOnLoad(mainObject);
        }
        else
        {
            timer = mainObject.GetComponent<Timer>() ?? mainObject.AddComponent<Timer>();
        }

        return timer.CreateEventHandler(delay, interval, times, arg, callback);
    }

    public TimerHandle CreateEventHandler(float delay, float interval, int times, object? arg, Callback? callback)
    {
        eventIndex++;
        var timerEvent = new TimerEvent
        {
            Timer = this,
            Id = eventIndex,
            Function = callback,
            Argument = arg,
            ExecuteTime = Now + Math.Max(0f, delay),
            Times = times,
            Interval = Math.Max(interval, 0f),
            Paused = false,
            PausedTime = 0f,
        };
        eventList.Add(timerEvent);
        return new TimerHandle(this, timerEvent);
    }

    /// <summary>Pauses the event with this id, or every event of this timer for 0. A paused event keeps its pause time.</summary>
    public void Pause(uint Id)
    {
        float now = Now;
        foreach (var timerEvent in eventList)
        {
            if (Id != 0 && timerEvent.Id != Id)
            {
                continue;
            }
            // Pausing again must not restart the pause, or the resume would shift the due time too little.
            if (!timerEvent.Paused)
            {
                timerEvent.Paused = true;
                timerEvent.PausedTime = now;
            }
            if (Id != 0)
            {
                return;
            }
        }
    }

    /// <summary>Resumes the event with this id, or every paused event for 0, moving its due time by the pause length.</summary>
    public void Resume(uint Id)
    {
        float now = Now;
        foreach (var timerEvent in eventList)
        {
            if (Id != 0 && timerEvent.Id != Id)
            {
                continue;
            }

            if (timerEvent.Paused)
            {
                timerEvent.ExecuteTime += now - timerEvent.PausedTime;
                timerEvent.Paused = false;
                timerEvent.PausedTime = 0f;
            }
            if (Id != 0)
            {
                return;
            }
        }
    }

    /// <summary>
    /// Drops every event without running it and starts the ids again at 1. The dropped events are marked dead, so
    /// handles kept from before report not alive and never reach a later event that gets the same id.
    /// </summary>
    public void Clear()
    {
        foreach (var timerEvent in eventList)
        {
            timerEvent.Recycle();
        }

        eventList.Clear();
        eventIndex = 0;
        clearCount++;
    }

    /// <summary>Drops every pending event of the global timer; nothing happens when it does not exist.</summary>
    public static void ReaseGlobalTime()
    {
        var timer = SceneObject.Find("/" + GlobalObjectName)?.GetComponent<Timer>();
        if (timer == null || timer.eventList.Count == 0)
        {
            return;
        }

        foreach (var timerEvent in timer.eventList)
        {
            timerEvent.Function = null;
        }

        timer.Clear();
    }

    protected override void Awake()
    {
        // Timers belong to a running game; outside play mode (an editor context) one removes itself at once.
        if (!Application.IsPlaying)
        {
            DestroyImmediate(this);
        }
    }

    protected override void Update()
    {
        if (eventList.Count == 0)
        {
            return;
        }

        float now = Now;
        int clearsBefore = clearCount;
        // Index walk: callbacks may append events (walked in this pass too) or cancel any event; removal waits
        // for the second pass so that the list keeps its shape while callbacks run.
        for (int i = 0; i < eventList.Count; i++)
        {
            var timerEvent = eventList[i];
            if (timerEvent.Paused || timerEvent.Id == 0)
            {
                continue;
            }

            if (timerEvent.ExecuteTime == 0f)
            {
                timerEvent.Execute();
                // A callback cleared or destroyed this timer: what is left are events made after that.
                if (clearCount != clearsBefore)
                {
                    return;
                }
            }
            else if (now >= timerEvent.ExecuteTime)
            {
                timerEvent.ExecuteTime = 0f;
            }
        }

        int kept = 0;
        for (int i = 0; i < eventList.Count; i++)
        {
            var timerEvent = eventList[i];
            if (timerEvent.Id == 0)
            {
                timerEvent.Function = null;
            }
            else
            {
                eventList[kept++] = timerEvent;
            }
        }
        eventList.RemoveRange(kept, eventList.Count - kept);
    }

    protected override void OnDestroy()
    {
        foreach (var timerEvent in eventList)
        {
            timerEvent.Function = null;
        }

        Clear();
    }
}
