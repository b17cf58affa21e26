using Vantor;

/// <summary>
/// The caller's handle on one scheduled callback. It acts only while it matches its event:
/// the event is present, the handle's id is non-zero and equals the event's current id.
/// </summary>
public class TimerHandle
{
    private readonly Timer? timer;
    private readonly TimerEvent? timerEvent;
    private uint id;

    public TimerHandle(Timer? timer, TimerEvent? timerEvent)
    {
        this.timer = timer;
        this.timerEvent = timerEvent;
        id = timerEvent?.Id ?? 0;
    }

    /// <summary>The event's id at scheduling time. Setting 0 also kills the event, so that its timer drops it.</summary>
    public uint Id
    {
        get => id;
        set
        {
            id = value;
            if (value == 0 && timerEvent != null)
            {
                timerEvent.Id = 0;
                timerEvent.ExecuteTime = 0f;
            }
        }
    }

    public bool Alive() => Matches;

    public void Cancel()
    {
        if (Matches)
        {
            Id = 0;
        }
    }

    public void Pause()
    {
        EngineLog.LogWarning("TimerHandle::::Pause");
        if (Matches)
        {
            timer!.Pause(id);
        }
    }

    public void Resume()
    {
        EngineLog.LogWarning("TimerHandle::::Resume");
        if (Matches)
        {
            timer!.Resume(id);
        }
    }

    private bool Matches => timerEvent != null && timer != null && id != 0 && timerEvent.Id == id;
}
