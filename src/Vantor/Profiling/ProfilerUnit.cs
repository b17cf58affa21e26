namespace Vantor.Profiling;

/// <summary>What a profiler statistic's values count.</summary>
public enum ProfilerUnit
{
    Undefined,
    TimeNanoseconds,
    Bytes,
    Count,
    Percent,
    FrequencyHz,
}
