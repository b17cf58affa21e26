namespace Vantor;

/// <summary>
/// How an engine starts. Empty folder paths are chosen by the engine: the program's folder for data, and folders
/// under the user's local application data for the others.
/// </summary>
public sealed record EngineSettings
{
    public IClock Clock { get; init; } = new SystemClock();

    public PlatformProfile Platform { get; init; } = PlatformProfile.OtherPlayer;

    public bool IsEditor { get; init; }

    public string DataPath { get; init; } = string.Empty;

    public string PersistentDataPath { get; init; } = string.Empty;

    public string StreamingAssetsPath { get; init; } = string.Empty;

    public string TemporaryCachePath { get; init; } = string.Empty;

    public int TargetFrameRate { get; init; } = -1;

    public string Version { get; init; } = "1.0.0";

    public string ProductName { get; init; } = "Vantor";

    /// <summary>The arguments the program was started with, without the program itself.</summary>
    public IReadOnlyList<string> CommandLineArgs { get; init; } = [];
}
