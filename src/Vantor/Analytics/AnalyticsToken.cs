namespace Vantor.Analytics;

/// <summary>One analytics application the component reports to: its id, its server, its mode and its time zone.</summary>
public sealed class AnalyticsToken
{
    public AnalyticsToken(string appId, string serverUrl, AnalyticsMode mode = AnalyticsMode.Normal, TimeZoneInfo? timeZone = null)
    {
        AppId = appId ?? "";
        ServerUrl = serverUrl ?? "";
        Mode = mode;
        TimeZone = timeZone;
    }

    public string AppId { get; }

    public string ServerUrl { get; }

    public AnalyticsMode Mode { get; }

    /// <summary>The time zone event times are given in; none: UTC.</summary>
    public TimeZoneInfo? TimeZone { get; set; }

    /// <summary>A time zone by its id, used when <see cref="TimeZone"/> is not set.</summary>
    public string? TimeZoneId { get; set; }

    /// <summary>The zone the times are given in: <see cref="TimeZone"/>, else the zone of <see cref="TimeZoneId"/>, else UTC.</summary>
    public TimeZoneInfo EffectiveTimeZone =>
        TimeZone ?? (TimeZoneId != null && TimeZoneInfo.TryFindSystemTimeZoneById(TimeZoneId, out var zone) ? zone : TimeZoneInfo.Utc);
}
