using System.Collections;
using Vantor;

namespace GameEngine;

/// <summary>
/// The way out of one operation of the per-file update that runs over several steps and callbacks (a version check,
/// a rebuild of the on-disk list, a packaged copy): whichever way it ends (it completes, a fetch fails, or any step
/// raises) its caller hears once, through one of its two callbacks. Steps run through <see cref="Run"/>: an exception
/// there (a malformed list, a file that cannot be written) is logged and ends the operation as failed, where it would
/// otherwise stop silently inside a download handler and leave the caller waiting for good. A callback's own exception
/// is not the operation's failure and goes on to whoever called the step. Main thread only.
/// </summary>
internal sealed class UpdateOutcome
{
    private readonly string _operation;
    private readonly Action? _succeeded;
    private readonly Action? _failed;

    public UpdateOutcome(string operation, Action? succeeded, Action? failed)
    {
        _operation = operation;
        _succeeded = succeeded;
        _failed = failed;
    }

    public bool HasEnded { get; private set; }

    public void Succeed()
    {
        if (HasEnded)
        {
            return;
        }

        HasEnded = true;
        _succeeded?.Invoke();
    }

    public void Fail()
    {
        if (HasEnded)
        {
            return;
        }

        HasEnded = true;
        _failed?.Invoke();
    }

    /// <summary>Runs one step unless the operation has ended; a step that raises ends it as failed.</summary>
    public void Run(Action step)
    {
        if (HasEnded)
        {
            return;
        }

        try
        {
            step();
        }
        catch (Exception e) when (!HasEnded)
        {
            Report(e);
            Fail();
        }
    }

    /// <summary>A handler that runs <paramref name="step"/> as a step of this operation.</summary>
    public Action<T> Step<T>(Action<T> step) => value => Run(() => step(value));

    /// <summary>A routine whose steps are steps of this operation: one that raises ends it as failed, and the routine
    /// stops.</summary>
    public IEnumerator Steps(IEnumerator routine) => new GuardedRoutine(this, routine);

    private void Report(Exception e) => EngineLog.LogError(_operation + " failed: " + e.GetType().Name + ": " + e.Message);

    private sealed class GuardedRoutine(UpdateOutcome outcome, IEnumerator routine) : IEnumerator
    {
        public object? Current => routine.Current;

        public bool MoveNext()
        {
            if (outcome.HasEnded)
            {
                return false;
            }

            try
            {
                return routine.MoveNext();
            }
            catch (Exception e) when (!outcome.HasEnded)
            {
                outcome.Report(e);
                outcome.Fail();
                return false;
            }
        }

        public void Reset() => routine.Reset();
    }
}
