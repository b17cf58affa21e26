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

    /// <summary>The frame the screenshot is taken of, counting from 1.</summary>
    public int EffectiveScreenshotFrame => ScreenshotFrame ?? Frames ?? 1;
}
