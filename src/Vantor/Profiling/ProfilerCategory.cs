namespace Vantor.Profiling;

/// <summary>The area of the engine a profiler statistic belongs to.</summary>
public enum ProfilerCategory
{
    Internal,
    Memory,
    Render,
    Scripts,
}
