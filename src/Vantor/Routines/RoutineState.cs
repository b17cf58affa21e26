using System.Collections;

namespace Vantor;

/// <summary>One running routine: its stack of enumerators (nested routines run on top) and what it waits for. Pooled.</summary>
internal sealed class RoutineState
{
    public RoutineState(RoutineScheduler scheduler)
    {
        Scheduler = scheduler;
    }

    public RoutineScheduler Scheduler { get; }

    public readonly List<IEnumerator> Stack = new(4);

    public Behaviour? Owner;

    /// <summary>Counts up each time the routine ends, so old handles stop matching.</summary>
    public int Generation;

    public bool Running;

    public RoutineWaitKind Wait;

    public int YieldFrame;

    public double Until;

    public Func<bool>? Condition;

    public AsyncOperation? Operation;

    public RoutineState? OtherState;

    public int OtherGeneration;

    public void ClearWait()
    {
        Condition = null;
        Operation = null;
        OtherState = null;
    }
}
