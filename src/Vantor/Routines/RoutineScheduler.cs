using System.Collections;

namespace Vantor;

/// <summary>
/// Runs the engine's routines. A routine runs at once up to its first wait; afterwards each pass of the frame resumes
/// the routines whose wait is over: the frame pass (step 5) resumes frame, seconds, condition, operation and routine
/// waits, the fixed pass resumes fixed-step waits after each fixed step, the end-of-frame pass (step 8) resumes
/// end-of-frame waits. A routine resumed in a pass never runs twice in that pass, and a frame wait always lasts into a
/// later frame.
/// </summary>
internal sealed class RoutineScheduler
{
    // Scaled and real seconds are sums of float frame times; this keeps a 1 s wait over ten 0.1 s frames at ten frames.
    private const double TimeTolerance = 1e-5;

    private readonly TimeState _time;
    private readonly List<RoutineState> _active = new(64);
    private readonly Stack<RoutineState> _pool = new();
    private int _passDepth;
    private int _finishedInList;

    public RoutineScheduler(TimeState time)
    {
        _time = time;
    }

    public int Count => _active.Count - _finishedInList;

    public Routine Start(Behaviour owner, IEnumerator enumerator)
    {
        if (!owner.IsLive)
        {
            EngineLog.LogError("Cannot start a routine on '" + owner.Name + "' (" + owner.GetType().Name +
                               "): the behaviour is disabled or its object is inactive.");
            return default;
        }

        var state = _pool.Count > 0 ? _pool.Pop() : new RoutineState(this);
        state.Owner = owner;
        state.Running = true;
        state.Stack.Add(enumerator);
        owner.RoutineCount++;
        _active.Add(state);
        var handle = new Routine(state);
        Advance(state);
        return handle;
    }

    public void StopAll(Behaviour owner)
    {
        if (owner.RoutineCount == 0)
        {
            return;
        }

        // A pass of its own: finally blocks run here may start and end routines, and the list must not be
        // compacted under this loop.
        var active = _active;
        _passDepth++;
        try
        {
            for (int i = 0; i < active.Count && owner.RoutineCount > 0; i++)
            {
                var state = active[i];
                if (state.Running && state.Owner == owner)
                {
                    Finish(state);
                }
            }
        }
        finally
        {
            EndPass();
        }
    }

    public void Finish(RoutineState state)
    {
        if (!state.Running)
        {
            return;
        }

        state.Running = false;
        state.Generation++;
        if (state.Owner is not null)
        {
            state.Owner.RoutineCount--;
            state.Owner = null;
        }

        state.ClearWait();
        var stack = state.Stack;
        for (int i = stack.Count - 1; i >= 0; i--)
        {
            if (stack[i] is IDisposable disposable)
            {
                try
                {
                    disposable.Dispose();
                }
                catch (Exception exception)
                {
                    EngineLog.LogException(exception);
                }
            }
        }

        stack.Clear();

        // Ended routines leave the list when the current or next pass ends, so no list shifts under a loop.
        _finishedInList++;
    }

    /// <summary>Step 5: frame, seconds, condition, operation and routine waits.</summary>
    public void RunFramePass()
    {
        int frame = _time.FrameCount;
        double scaled = _time.ScaledTime + TimeTolerance;
        double real = _time.RealtimeSinceStartup + TimeTolerance;
        _passDepth++;
        try
        {
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                var state = _active[i];
                if (!state.Running || state.YieldFrame >= frame)
                {
                    continue;
                }

                bool ready;
                switch (state.Wait)
                {
                    case RoutineWaitKind.NextFrame:
                        ready = true;
                        break;
                    case RoutineWaitKind.ScaledSeconds:
                        ready = scaled >= state.Until;
                        break;
                    case RoutineWaitKind.RealSeconds:
                        ready = real >= state.Until;
                        break;
                    case RoutineWaitKind.Until:
                    case RoutineWaitKind.While:
                        if (!TryCheck(state, out ready))
                        {
                            continue;
                        }

                        break;
                    case RoutineWaitKind.Operation:
                        ready = state.Operation!.IsDone;
                        break;
                    case RoutineWaitKind.OtherRoutine:
                        var other = state.OtherState!;
                        ready = other.Generation != state.OtherGeneration || !other.Running;
                        break;
                    default:
                        ready = false;
                        break;
                }

                if (ready)
                {
                    Advance(state);
                }
            }
        }
        finally
        {
            EndPass();
        }
    }

    /// <summary>After each fixed step: fixed-step waits.</summary>
    public void RunFixedPass() => RunKindPass(RoutineWaitKind.FixedStep);

    /// <summary>Step 8: end-of-frame waits, including those yielded earlier in this same frame.</summary>
    public void RunEndOfFramePass() => RunKindPass(RoutineWaitKind.EndOfFrame);

    public void Clear()
    {
        _active.Clear();
        _pool.Clear();
        _finishedInList = 0;
    }

    private void RunKindPass(RoutineWaitKind kind)
    {
        _passDepth++;
        try
        {
            int count = _active.Count;
            for (int i = 0; i < count; i++)
            {
                var state = _active[i];
                if (state.Running && state.Wait == kind)
                {
                    Advance(state);
                }
            }
        }
        finally
        {
            EndPass();
        }
    }

    private void EndPass()
    {
        _passDepth--;
        if (_passDepth == 0 && _finishedInList > 0)
        {
            Compact();
        }
    }

    private bool TryCheck(RoutineState state, out bool ready)
    {
        try
        {
            bool value = state.Condition!();
            ready = state.Wait == RoutineWaitKind.Until ? value : !value;
            return true;
        }
        catch (Exception exception)
        {
            EngineLog.LogException(exception);
            Finish(state);
            ready = false;
            return false;
        }
    }

    /// <summary>Moves the routine to its next wait: runs the top enumerator, entering nested ones and returning from ended ones.</summary>
    private void Advance(RoutineState state)
    {
        int generation = state.Generation;
        state.ClearWait();
        while (true)
        {
            var stack = state.Stack;
            var top = stack[^1];
            bool moved;
            object? current;
            try
            {
                moved = top.MoveNext();
                current = moved ? top.Current : null;
            }
            catch (Exception exception)
            {
                EngineLog.LogException(exception);
                if (state.Generation == generation)
                {
                    Finish(state);
                }

                return;
            }

            // The routine may have been stopped from inside its own step.
            if (state.Generation != generation || !state.Running)
            {
                return;
            }

            if (!moved)
            {
                stack.RemoveAt(stack.Count - 1);
                if (top is IDisposable disposable)
                {
                    try
                    {
                        disposable.Dispose();
                    }
                    catch (Exception exception)
                    {
                        // The enumerator has ended; its routine goes on as if it had returned.
                        EngineLog.LogException(exception);
                    }

                    if (state.Generation != generation || !state.Running)
                    {
                        return;
                    }
                }

                if (stack.Count == 0)
                {
                    Finish(state);
                    ResumeWaitersOf(state, generation);
                    return;
                }

                continue;
            }

            if (current is IEnumerator nested)
            {
                stack.Add(nested);
                continue;
            }

            SetWait(state, current);
            return;
        }
    }

    /// <summary>Routines waiting for one that just ended go on at once, in the same pass, as if it had returned to them.</summary>
    private void ResumeWaitersOf(RoutineState ended, int endedGeneration)
    {
        var active = _active;
        _passDepth++;
        try
        {
            for (int i = 0; i < active.Count; i++)
            {
                var waiter = active[i];
                if (waiter.Running && waiter.Wait == RoutineWaitKind.OtherRoutine && waiter.OtherState == ended &&
                    waiter.OtherGeneration == endedGeneration)
                {
                    Advance(waiter);
                }
            }
        }
        finally
        {
            EndPass();
        }
    }

    private void SetWait(RoutineState state, object? wait)
    {
        state.YieldFrame = _time.FrameCount;
        switch (wait)
        {
            case null:
                state.Wait = RoutineWaitKind.NextFrame;
                break;
            case WaitForSeconds seconds:
                state.Wait = RoutineWaitKind.ScaledSeconds;
                state.Until = _time.ScaledTime + seconds.Seconds;
                break;
            case WaitForRealSeconds realSeconds:
                state.Wait = RoutineWaitKind.RealSeconds;
                state.Until = _time.RealtimeSinceStartup + realSeconds.Seconds;
                break;
            case WaitForEndOfFrame:
                state.Wait = RoutineWaitKind.EndOfFrame;
                break;
            case WaitForFixedStep:
                state.Wait = RoutineWaitKind.FixedStep;
                break;
            case WaitUntil until:
                state.Wait = RoutineWaitKind.Until;
                state.Condition = until.Condition;
                break;
            case WaitWhile whileWait:
                state.Wait = RoutineWaitKind.While;
                state.Condition = whileWait.Condition;
                break;
            case AsyncOperation operation:
                state.Wait = RoutineWaitKind.Operation;
                state.Operation = operation;
                break;
            case Routine routine when routine.State is not null:
                state.Wait = RoutineWaitKind.OtherRoutine;
                state.OtherState = routine.State;
                state.OtherGeneration = routine.Generation;
                break;
            default:
                // Anything else (a number, a finished routine handle) waits one frame.
                state.Wait = RoutineWaitKind.NextFrame;
                break;
        }
    }

    private void Compact()
    {
        int write = 0;
        var active = _active;
        for (int read = 0; read < active.Count; read++)
        {
            var state = active[read];
            if (state.Running)
            {
                active[write++] = state;
            }
            else
            {
                _pool.Push(state);
            }
        }

        active.RemoveRange(write, active.Count - write);
        _finishedInList = 0;
    }
}
