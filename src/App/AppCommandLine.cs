using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Vantor;

namespace Orvane.App;

/// <summary>The program's command line: one root command whose options fill <see cref="LaunchOptions"/>.</summary>
internal static class AppCommandLine
{
    public const string LaunchConfigurationPrefix = "AppConfig:";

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

        var platform = new Option<PlatformProfile>("--platform")
        {
            Description = "The platform profile to emulate: Android, IOS, WindowsPlayer, MacPlayer, Editor or OtherPlayer (default)",
            DefaultValueFactory = _ => PlatformProfile.OtherPlayer,
        };
        var data = new Option<string?>("--data")
        {
            Description = "The data folder: the local content tree, preferences and logs (default: under the user's local application data)",
            HelpName = "DIR",
        };
        var updateServer = new Option<string?>("--update-server")
        {
            Description = "The update server's version folder (e.g. http://127.0.0.1:8080/1.2): the updater brings the content up to that version before the game starts",
            HelpName = "URL",
            CustomParser = UpdateServerAddress,
        };
        var launchConfiguration = new Argument<string[]>("AppConfig")
        {
            Description = "Launch-configuration arguments (\"AppConfig:\" and Base64 of a JSON text), passed to the program as they are",
            Arity = ArgumentArity.ZeroOrMore,
        };
        launchConfiguration.Validators.Add(result =>
        {
            foreach (var token in result.Tokens)
            {
                if (!token.Value.StartsWith(LaunchConfigurationPrefix, StringComparison.Ordinal))
                {
                    result.AddError($"unexpected argument '{token.Value}' (only options and \"{LaunchConfigurationPrefix}...\" arguments are taken)");
                }
            }
        });

        var root = new RootCommand("Orvane: the fishing-arcade framework's desktop program")
        {
            frames,
            screenshot,
            screenshotFrame,
            platform,
            data,
            updateServer,
            launchConfiguration,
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
            Platform = parse.GetValue(platform),
            DataFolder = parse.GetValue(data),
            UpdateServer = parse.GetValue(updateServer),
            LaunchArguments = parse.GetValue(launchConfiguration) ?? [],
        }));
        return root;
    }

    // An absolute http or https address with a version folder after the host.
    private static string? UpdateServerAddress(ArgumentResult result)
    {
        if (result.Tokens.Count == 0)
        {
            return null;
        }

        string text = result.Tokens[0].Value;
        if (!Uri.TryCreate(text, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            || address.AbsolutePath.Trim('/').Length == 0)
        {
            result.AddError($"--update-server takes an http or https address of a version folder, such as http://127.0.0.1:8080/1.2, not '{text}'");
            return null;
        }

        return text;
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
