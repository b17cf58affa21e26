using System.Runtime.InteropServices;
using Vantor.Hosting;

namespace Orvane.App;

/// <summary>
/// Ctrl+C (and a termination or hang-up signal) ends the run the way closing the window does: the frame loop
/// stops, the engine shuts down (preferences saved) and the logs are flushed. A second signal ends the process at
/// once, for a run that does not stop.
/// </summary>
internal sealed class ShutdownSignals : IDisposable
{
    private readonly List<PosixSignalRegistration> _registrations = [];
    private int _received;

    public ShutdownSignals(WindowHost host, TerminalLog terminal)
    {
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM, PosixSignal.SIGHUP })
        {
            _registrations.Add(PosixSignalRegistration.Create(signal, context =>
            {
                if (Interlocked.Increment(ref _received) > 1)
                {
                    return;
                }

                context.Cancel = true;
                terminal.Info("stopping (once more to stop at once)");
                host.RequestClose();
            }));
        }
    }

    public void Dispose()
    {
        foreach (var registration in _registrations)
        {
            registration.Dispose();
        }
    }
}
