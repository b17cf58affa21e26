namespace Vantor.Hosting;

/// <summary>How the window host opens its window and how long it runs.</summary>
public sealed record WindowHostOptions
{
    public string Title { get; init; } = "Vantor";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    /// <summary>Stop after this many frames; null runs until the window closes or the application quits.</summary>
    public int? FrameLimit { get; init; }

    /// <summary>Where to write the screenshot (PNG); null takes none.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame (counting from 1) whose picture the screenshot holds.</summary>
    public int ScreenshotFrame { get; init; } = 1;

    /// <summary>Run frames as fast as they go instead of at the application's target frame rate (benchmarks, tests).</summary>
    public bool Uncapped { get; init; }

    /// <summary>
    /// When set (the engine's own clock), every frame first moves it on by <see cref="FrameSeconds"/>, however long the
    /// frame took: frame N of a run then shows the same moment on a fast and on a slow machine.
    /// </summary>
    public ManualClock? SteppedClock { get; init; }

    /// <summary>How far <see cref="SteppedClock"/> moves a frame.</summary>
    public double FrameSeconds { get; init; } = 1.0 / 60.0;
}
