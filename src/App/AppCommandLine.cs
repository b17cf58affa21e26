using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;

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
            CustomParser = result => PositiveNumber(result, "--frames"),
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
            CustomParser = result => PositiveNumber(result, "--screenshot-frame"),
        };

        var root = new RootCommand("Orvane: the fishing-arcade framework's desktop program")
        {
            frames,
            screenshot,
            screenshotFrame,
        };
        root.Validators.Add(result =>
        {
            int? frameCount;
            int? shotFrame;
            try
            {
                frameCount = result.GetValue(frames);
                shotFrame = result.GetValue(screenshotFrame);
            }
            catch (InvalidOperationException)
            {
                // An option that did not parse has reported its own error.
                return;
            }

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

    private static int? PositiveNumber(ArgumentResult result, string option)
    {
        if (result.Tokens.Count == 0)
        {
            return null;
        }

        string text = result.Tokens[0].Value;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            result.AddError($"{option} takes a whole number, not '{text}'");
            return null;
        }

        if (value < 1)
        {
            result.AddError($"{option} must be 1 or more");
            return null;
        }

        return value;
    }
}
