using System.Collections;
using Vantor;

namespace EditorTools.ParticleEffectProfiler;

/// <summary>
/// A frame-stepped routine that can be paused and resumed: its stepping routine (<see cref="Start"/>) advances the
/// wrapped one while running and waits a frame at a time while paused. When the wrapped routine ends, throws (logged)
/// or is stopped, the wrapper is finished: it calls <see cref="onFinish"/> and leaves the manager.
/// </summary>
public class CustomCoroutine
{
    public readonly IEnumerator routine;
    public Action<CustomCoroutine>? onFinish;

    public CustomCoroutine(IEnumerator routine, Action<CustomCoroutine>? onFinish = null)
    {
        ArgumentNullException.ThrowIfNull(routine);
        this.routine = routine;
        this.onFinish = onFinish;
    }

    public CustomCoroutineState State { get; private set; } = CustomCoroutineState.Ready;

    /// <summary>Starts the wrapper: its stepping routine, for a behaviour to run.</summary>
    /// <exception cref="InvalidOperationException">The wrapper is not ready (it was started before).</exception>
    public IEnumerator Start()
    {
        if (State != CustomCoroutineState.Ready)
        {
            throw new InvalidOperationException("Unable to start coroutine in state: " + State);
        }

        State = CustomCoroutineState.Running;
        CustomCoroutineManager.Instance.Register(this);
        return Step();
    }

    public void Stop() => State = CustomCoroutineState.Finished;

    public void Pause()
    {
        if (State == CustomCoroutineState.Running)
        {
            State = CustomCoroutineState.Pause;
        }
    }

    public void Resume()
    {
        if (State == CustomCoroutineState.Pause)
        {
            State = CustomCoroutineState.Running;
        }
    }

    private IEnumerator Step()
    {
        while (true)
        {
            if (State == CustomCoroutineState.Running)
            {
                bool moved;
                try
                {
                    moved = routine.MoveNext();
                }
                catch (Exception e)
                {
                    EngineLog.LogError("Exception in coroutine: " + routine + "  " + e.Message);
                    break;
                }

                if (!moved)
                {
                    break;
                }

                yield return routine.Current;
            }
            else if (State == CustomCoroutineState.Pause)
            {
                yield return null;
            }
            else
            {
                break;
            }
        }

        State = CustomCoroutineState.Finished;
        try
        {
            onFinish?.Invoke(this);
        }
        finally
        {
            CustomCoroutineManager.Unregister(this);
        }
    }
}
