using Vantor;

namespace UnusedInVesk;

/// <summary>Runs a callback so that its failure is logged with its stack and goes no further than the call.</summary>
internal static class LoggedCall
{
    public static void Run(Action? action)
    {
        if (action == null)
        {
            return;
        }

        try
        {
            action();
        }
        catch (Exception e)
        {
            EngineLog.LogException(e);
        }
    }
}
