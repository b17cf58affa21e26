using System.Globalization;
using System.Text.Json.Nodes;

namespace Vantor.Analytics;

/// <summary>
/// Records analytics as JSON lines in "analytics/events.jsonl" below the persistent folder: one "start" line per
/// token when reporting starts, and one "track" line per event with the application ids, the time in each token's
/// zone, and the properties (the super-properties, then the dynamic ones, then the event's own, later ones winning).
/// Nothing is sent anywhere; a file that cannot be written is logged once per failure and the game goes on.
/// </summary>
public sealed class AnalyticsComponent : Behaviour
{
    /// <summary>The file below the persistent folder.</summary>
    public const string FileName = "analytics/events.jsonl";

    private readonly List<AnalyticsToken> _tokens = [];
    private readonly Dictionary<string, object?> _superProperties = new(StringComparer.Ordinal);
    private IDynamicSuperProperties? _dynamic;

    /// <summary>The full path of the record file.</summary>
    public static string FilePath => Path.Combine(Application.PersistentDataPath, FileName);

    public IReadOnlyList<AnalyticsToken> Tokens => _tokens;

    public IReadOnlyDictionary<string, object?> SuperProperties => _superProperties;

    /// <summary>Starts reporting for the tokens (those of earlier starts stay).</summary>
    public void StartAnalytics(IReadOnlyList<AnalyticsToken> tokens)
    {
        ArgumentNullException.ThrowIfNull(tokens);
        foreach (var token in tokens)
        {
            _tokens.Add(token);
            Write(new JsonObject
            {
                ["type"] = "start",
                ["appId"] = token.AppId,
                ["serverUrl"] = token.ServerUrl,
                ["mode"] = token.Mode.ToString(),
                ["timeZone"] = token.EffectiveTimeZone.Id,
            });
        }
    }

    /// <summary>Adds or replaces properties sent with every event.</summary>
    public void SetSuperProperties(Dictionary<string, object?> properties)
    {
        ArgumentNullException.ThrowIfNull(properties);
        foreach (var (name, value) in properties)
        {
            _superProperties[name] = value;
        }
    }

    public void UnsetSuperProperty(string name) => _superProperties.Remove(name);

    public void ClearSuperProperties() => _superProperties.Clear();

    /// <summary>Sets (or, with none, removes) what gives the dynamic super-properties.</summary>
    public void SetDynamicSuperProperties(IDynamicSuperProperties? provider) => _dynamic = provider;

    /// <summary>Records one event; without a started token it is recorded for no application.</summary>
    public void Track(string eventName, Dictionary<string, object?>? properties = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(eventName);
        var all = new JsonObject();
        Merge(all, _superProperties);
        if (_dynamic != null)
        {
            Merge(all, _dynamic.GetDynamicSuperProperties());
        }

        if (properties != null)
        {
            Merge(all, properties);
        }

        var now = DateTimeOffset.UtcNow;
        var apps = new JsonArray();
        foreach (var token in _tokens)
        {
            apps.Add(new JsonObject
            {
                ["appId"] = token.AppId,
                ["time"] = TimeZoneInfo.ConvertTime(now, token.EffectiveTimeZone).ToString("yyyy-MM-dd HH:mm:ss.fffzzz", CultureInfo.InvariantCulture),
            });
        }

        Write(new JsonObject { ["type"] = "track", ["event"] = eventName, ["apps"] = apps, ["properties"] = all });
    }

    private static void Merge(JsonObject target, Dictionary<string, object?>? source)
    {
        if (source == null)
        {
            return;
        }

        foreach (var (name, value) in source)
        {
            target[name] = ToNode(value);
        }
    }

    private static JsonNode? ToNode(object? value) => value switch
    {
        null => null,
        bool flag => JsonValue.Create(flag),
        string text => JsonValue.Create(text),
        long number => JsonValue.Create(number),
        int number => JsonValue.Create(number),
        double number when double.IsFinite(number) => JsonValue.Create(number),
        float number when float.IsFinite(number) => JsonValue.Create(number),
        _ => JsonValue.Create(Convert.ToString(value, CultureInfo.InvariantCulture)),
    };

    private static void Write(JsonObject record)
    {
        try
        {
            string path = FilePath;
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.AppendAllText(path, record.ToJsonString() + "\n");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineLog.LogError("Analytics: cannot write " + FileName + ": " + e.Message);
        }
    }
}
