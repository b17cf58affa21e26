using System.Collections;
using Vantor;
using Vantor.Networking;

namespace GameEngine;

/// <summary>
/// The one rule of the per-file update (version rebuild, install) and the web-request starters for their frame-stepped
/// routines: they run on the framework's routine host, <see cref="EnvHelper.MainBehaviour"/>. Without a live host (it
/// is set before the launcher runs any routine, so only a caller outside the launcher meets this) one error names the
/// routine and it is stepped to its end at once on the calling thread: waits for a frame pass at once and a transfer is
/// waited for up to its time-out, so every callback of the routine still comes, only sooner.
/// </summary>
internal static class UpdateRoutines
{
    /// <summary>How long a routine stepped at once waits for transfer activity between two steps, so it does not spin.</summary>
    private static readonly TimeSpan TransferPoll = TimeSpan.FromMilliseconds(2);

    /// <summary>Starts <paramref name="routine"/> on the routine host; without one it runs to its end now and the
    /// result is the default routine.</summary>
    public static Routine Start(IEnumerator routine, string what)
    {
        var host = EnvHelper.MainBehaviour;
        if (EngineObject.IsAlive(host))
        {
            return host!.StartRoutine(routine);
        }

        EngineLog.LogError(what + ": no routine host (EnvHelper.MainBehaviour); the routine runs to its end at once");
        RunToEnd(routine);
        return default;
    }

    /// <summary>Steps a routine to its end on the calling thread; between steps it waits briefly for transfer activity.</summary>
    public static void RunToEnd(IEnumerator routine)
    {
        try
        {
            while (routine.MoveNext())
            {
                WebRequest.WaitForTransferActivity(TransferPoll);
            }
        }
        finally
        {
            (routine as IDisposable)?.Dispose();
        }
    }
}
