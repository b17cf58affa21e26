namespace Vantor.Profiling;

/// <summary>One statistic the profiler offers: its category, its name and the unit of its values.</summary>
public readonly record struct ProfilerStatDescription(ProfilerCategory Category, string Name, ProfilerUnit Unit);
