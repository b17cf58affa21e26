namespace Vantor.Analytics;

/// <summary>How an analytics application reports: normally, normally with a debug copy, or in debug only.</summary>
public enum AnalyticsMode
{
    Normal,
    Debug,
    DebugOnly,
}
