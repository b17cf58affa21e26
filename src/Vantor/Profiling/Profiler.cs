namespace Vantor.Profiling;

/// <summary>The statistics the current engine's profiler offers to <see cref="ProfilerRecorder"/>.</summary>
public static class Profiler
{
    /// <summary>Fills <paramref name="results"/> with every statistic offered: the engine's own, then every declared marker and counter.</summary>
    public static void GetAvailableStats(List<ProfilerStatDescription> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        ProfilerState.Current.GetAvailable(results);
    }
}
