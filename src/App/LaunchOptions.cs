using Vantor;

namespace Orvane.App;

/// <summary>What the command line asked of one run of the program.</summary>
internal sealed record LaunchOptions
{
    /// <summary>Exit after this many frames; null runs until the window is closed.</summary>
    public int? Frames { get; init; }

    /// <summary>Write a PNG of one frame here.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame the screenshot shows; null means the last frame (with a frame count) or the first.</summary>
    public int? ScreenshotFrame { get; init; }

    /// <summary>When set, every frame advances the engine's clocks by this many seconds, however long it took.</summary>
    public double? FrameTime { get; init; }

    /// <summary>The platform profile the system runs as.</summary>
    public PlatformProfile Platform { get; init; } = PlatformProfile.OtherPlayer;

    /// <summary>The persistent data folder; null lets the engine choose.</summary>
    public string? DataFolder { get; init; }

    /// <summary>The update server's version folder the updater brings the content up to; null skips the update.</summary>
    public string? UpdateServer { get; init; }

    /// <summary>How much of the engine log the terminal shows.</summary>
    public TerminalLogLevel LogLevel { get; init; } = TerminalLogLevel.Errors;

    /// <summary>The "AppConfig:" arguments, in order, handed to the system as the process's arguments.</summary>
    public IReadOnlyList<string> LaunchArguments { get; init; } = [];

    /// <summary>The frame the screenshot is taken of, counting from 1.</summary>
    public int EffectiveScreenshotFrame => ScreenshotFrame ?? Frames ?? 1;
}
