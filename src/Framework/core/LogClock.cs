/// <summary>The local time that both loggers stamp their lines with; tests fix it to get exact lines.</summary>
internal static class LogClock
{
    private static readonly Func<DateTime> s_systemNow = () => DateTime.Now;
    private static volatile Func<DateTime> s_now = s_systemNow;

    public static DateTime Now => s_now();

    /// <summary>Replaces the clock; null restores the system clock.</summary>
    public static void Set(Func<DateTime>? now) => s_now = now ?? s_systemNow;
}
