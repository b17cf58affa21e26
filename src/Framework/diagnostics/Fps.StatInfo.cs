using Vantor.Profiling;

public partial class Fps
{
    /// <summary>One statistic the profiler offers: its category, name and unit.</summary>
    public readonly record struct StatInfo(ProfilerCategory Cat, string Name, ProfilerUnit Unit);
}
