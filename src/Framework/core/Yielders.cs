using System.Collections;
using Vantor;

/// <summary>
/// Shared wait objects for frame-stepped routines, so that routines waiting in a loop do not make a new wait object
/// on every pass. Main thread only.
/// </summary>
public static class Yielders
{
    // Only grows: a routine may still hold any wait handed out.
    private static readonly Dictionary<float, Vantor.WaitForSeconds> m_TimeInterval = new(128);

    public static WaitForEndOfFrame EndOfFrame { get; set; } = new();

    public static WaitForFixedStep FixedUpdate { get; set; } = new();

    /// <summary>The shared wait for exactly this many seconds of game time.</summary>
    public static Vantor.WaitForSeconds WaitForSeconds(float seconds)
    {
        if (!m_TimeInterval.TryGetValue(seconds, out var wait))
        {
            wait = new Vantor.WaitForSeconds(seconds);
            m_TimeInterval.Add(seconds, wait);
        }
        return wait;
    }

    /// <summary>A new real-time wait on every call.</summary>
    public static WaitForRealSeconds WaitForSecondsRealtime(float seconds) => new(seconds);

    /// <summary>A routine that waits fixed steps until the fixed-step time has advanced by <paramref name="seconds"/>.</summary>
    public static IEnumerator WaitForFixedSeconds(float seconds) => new FixedSecondsWait(seconds);

    private sealed class FixedSecondsWait(float seconds) : IEnumerator
    {
        private bool started;
        private float endTime;

        public object? Current { get; private set; }

        public bool MoveNext()
        {
            if (!started)
            {
                started = true;
                endTime = Time.FixedTime + seconds;
            }
            if (Time.FixedTime < endTime)
            {
                Current = FixedUpdate;
                return true;
            }
            Current = null;
            return false;
        }

        public void Reset() => throw new NotSupportedException("A fixed-seconds wait cannot be reset.");
    }
}
