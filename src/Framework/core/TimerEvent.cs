using Vantor;

/// <summary>
/// One scheduled callback of a <see cref="Timer"/>. All fields are public so that scripts can read and adjust them.
/// </summary>
public class TimerEvent
{
    /// <summary>1 or more while the event lives; 0 marks it dead, and its timer drops it at its next update.</summary>
    public uint Id;

    public Timer.Callback? Function;

    public object? Argument;

    public Timer? Timer;

    /// <summary>Runs still to come; negative means without end, 0 means never.</summary>
    public int Times = 1;

    /// <summary>Seconds of game time between runs.</summary>
    public float Interval = -1f;

    /// <summary>Game time at which the event falls due; 0 means due, to run at the next update.</summary>
    public float ExecuteTime;

    /// <summary>Game time at which the event was paused, 0 when not paused.</summary>
    public float PausedTime;

    public bool Paused;

    /// <summary>One run of the event; a throwing callback is reported and does not stop a repeating event.</summary>
    public void Execute()
    {
        if (Times == 0 || Id == 0)
        {
            Recycle();
            return;
        }

        if (Function == null)
        {
            Error("Aborted event because function is null.");
            Recycle();
        }
        else
        {
            try
            {
                Function(Argument);
            }
            catch (Exception e)
            {
                Error("Timer Error:" + e);
            }
        }

        float now = Timer.Now;
        if (Times < 0)
        {
            ExecuteTime = now + Interval;
            return;
        }

        Times--;
        if (Times <= 0)
        {
            Recycle();
        }
        else
        {
            ExecuteTime = now + Interval;
        }
    }

    /// <summary>Marks the event dead and lets go of its callback and argument.</summary>
    public void Recycle()
    {
        Id = 0;
        ExecuteTime = 0f;
        PausedTime = 0f;
        Function = null;
        Argument = null;
    }

    public void Error(string message) => EngineLog.LogWarning("Error: (VisionTimer.Event) " + message);
}
