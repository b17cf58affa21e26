using System.Diagnostics;

namespace Vantor;

/// <summary>Real time from the system's high-resolution timer, starting at 0 when the clock is created.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _origin = Stopwatch.GetTimestamp();

    public double Now => (Stopwatch.GetTimestamp() - _origin) / (double)Stopwatch.Frequency;
}
