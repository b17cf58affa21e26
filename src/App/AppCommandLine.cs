using System.CommandLine;

namespace Orvane.App;

/// <summary>The program's command line: one root command whose options fill <see cref="LaunchOptions"/>.</summary>
internal static class AppCommandLine
{
    public static RootCommand Create(Func<LaunchOptions, int>? run = null)
    {
        var frames = new Option<int?>("--frames")
        {
            Description = "Exit after this many frames (for smoke runs)",
            HelpName = "N",
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write a PNG of a frame to this path",
            HelpName = "PATH",
        };
        var screenshotFrame = new Option<int?>("--screenshot-frame")
        {
            Description = "The frame the screenshot shows, counting from 1 (default: the last frame with --frames, else the first)",
            HelpName = "K",
        };

        frames.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is < 1)
            {
                result.AddError("--frames must be 1 or more");
            }
        });
        screenshotFrame.Validators.Add(result =>
        {
            if (result.GetValueOrDefault<int?>() is < 1)
            {
                result.AddError("--screenshot-frame must be 1 or more");
            }
        });

        var root = new RootCommand("Orvane: the fishing-arcade framework's desktop program")
        {
            frames,
            screenshot,
            screenshotFrame,
        };
        root.Validators.Add(result =>
        {
            int? frameCount = result.GetValue(frames);
            int? shotFrame = result.GetValue(screenshotFrame);
            if (shotFrame != null && result.GetValue(screenshot) == null)
            {
                result.AddError("--screenshot-frame needs --screenshot");
            }
            else if (shotFrame > frameCount)
            {
                result.AddError($"--screenshot-frame {shotFrame} comes after the last frame ({frameCount})");
            }
        });

        root.SetAction(parse => (run ?? AppRunner.Run)(new LaunchOptions
        {
            Frames = parse.GetValue(frames),
            ScreenshotPath = parse.GetValue(screenshot),
            ScreenshotFrame = parse.GetValue(screenshotFrame),
        }));
        return root;
    }
}
