namespace UnusedInVesk;

/// <summary>
/// The diagnostics settings, from the settings file's <c>"diagnostics"</c> section (see <see cref="SettingsFile"/>)
/// and then their environment variables, which win over the file:
/// <c>{ "diagnostics": { "pingTarget": "127.0.0.1", "console": false, "consoleOpen": false, "fpsOverlay": false } }</c>.
/// <list type="bullet">
/// <item><c>pingTarget</c> (<c>ORVANE_PING_TARGET</c>): what the frame-rate overlay pings when the scripts set no
/// target; the loopback address unless set, so the overlay reaches out to no outside host on its own.</item>
/// <item><c>console</c> (<c>ORVANE_DEBUG_CONSOLE</c>): includes the in-game debug console in a build that leaves it
/// out (a release build outside the editor profile).</item>
/// <item><c>consoleOpen</c> (<c>ORVANE_DEBUG_CONSOLE_OPEN</c>): opens the console at the start, where no key can be pressed.</item>
/// <item><c>fpsOverlay</c> (<c>ORVANE_FPS_OVERLAY</c>): shows the frame-rate overlay from the start.</item>
/// </list>
/// </summary>
public sealed class DiagnosticsSettings
{
    public const string Section = "diagnostics";
    public const string PingTargetVariable = "ORVANE_PING_TARGET";
    public const string ConsoleVariable = "ORVANE_DEBUG_CONSOLE";
    public const string ConsoleOpenVariable = "ORVANE_DEBUG_CONSOLE_OPEN";
    public const string FpsOverlayVariable = "ORVANE_FPS_OVERLAY";
    public const string DefaultPingTarget = "127.0.0.1";

    private static DiagnosticsSettings? s_current;

    public DiagnosticsSettings(string pingTarget, bool console, bool fpsOverlay, bool consoleOpen = false)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(pingTarget);
        PingTarget = pingTarget;
        Console = console;
        FpsOverlay = fpsOverlay;
        ConsoleOpen = consoleOpen;
    }

    public static DiagnosticsSettings Default { get; } = new(DefaultPingTarget, console: false, fpsOverlay: false);

    /// <summary>The settings of this process, read on first use (the defaults, with one error line, when they cannot be read); may be set before.</summary>
    public static DiagnosticsSettings Current
    {
        get => s_current ??= FromProcess();
        set => s_current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public string PingTarget { get; }

    public bool Console { get; }

    public bool FpsOverlay { get; }

    public bool ConsoleOpen { get; }

    /// <summary>Reads the "diagnostics" section of a settings file (null: no file), then the environment.</summary>
    /// <exception cref="FormatException">A setting is unreadable.</exception>
    public static DiagnosticsSettings Load(string? settingsFile, Func<string, string?> environment)
    {
        var file = SettingsFile.Read(settingsFile);
        string? ping = environment(PingTargetVariable);
        if (string.IsNullOrWhiteSpace(ping))
        {
            ping = file.GetString(Section, "pingTarget");
        }

        if (ping != null && string.IsNullOrWhiteSpace(ping))
        {
            throw new FormatException("The diagnostics setting \"pingTarget\" must name a host.");
        }

        return new DiagnosticsSettings(
            ping ?? DefaultPingTarget,
            SettingsFile.ReadBooleanVariable(environment, ConsoleVariable) ?? file.GetBoolean(Section, "console") ?? false,
            SettingsFile.ReadBooleanVariable(environment, FpsOverlayVariable) ?? file.GetBoolean(Section, "fpsOverlay") ?? false,
            SettingsFile.ReadBooleanVariable(environment, ConsoleOpenVariable) ?? file.GetBoolean(Section, "consoleOpen") ?? false);
    }

    private static DiagnosticsSettings FromProcess()
    {
        try
        {
            return Load(SettingsFile.FindForProcess(), Environment.GetEnvironmentVariable);
        }
        catch (FormatException e)
        {
            Vantor.EngineLog.LogError("Diagnostics settings ignored, using the defaults: " + e.Message);
            return Default;
        }
    }
}
