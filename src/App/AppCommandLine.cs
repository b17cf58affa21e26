/*
 * Turns the raw arguments into a LaunchOptions and starts the program with it. Invoke builds the
 * root command through Create, parses, and either reports the errors or lets the library run the
 * action that Create attached. Checks come in three layers: custom parsers convert and range-check
 * one option's text, validators look at the screenshot path and the positional arguments, and a
 * validator on the root compares options with each other. All three report by adding errors to the
 * parse result, which is what keeps the action from running. No state is kept between calls.
 */
using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Vantor;

namespace Orvane.App;

/// <summary>The program's command line: one root command whose options fill <see cref="LaunchOptions"/>.</summary>
internal static class AppCommandLine
{
    /// <summary>
    /// Matched by ordinal comparison, so "appconfig:" is refused. Only the prefix is checked here;
    /// what follows it goes on unread, and the prefix stays on the value.
    /// </summary>
    public const string LaunchConfigurationPrefix = "AppConfig:";

    /// <summary>
    /// Parses and runs the command line. A bad command line is refused before anything runs: one line per error
    /// on <paramref name="errors"/> and exit code 1, without the help text.
    /// </summary>
    public static int Invoke(string[] args, TextWriter errors, Func<LaunchOptions, int>? run = null)
    {
        // Parsing already runs the custom parsers and validators, so the error list is complete
        // here, while the action has not run yet.
        var result = Create(run).Parse(args);
        if (result.Errors.Count == 0)
        {
            // The action's return value, the exit code of the run delegate, comes back through
            // this call.
            return result.Invoke();
        }

        foreach (var error in result.Errors)
        {
            errors.WriteLine($"{AppRunner.Title}: {error.Message} (see --help)");
        }

        return 1;
    }

    /// <summary>
    /// The run delegate stands in for AppRunner.Run when given, so a caller can receive the parsed
    /// options without a window being opened.
    /// </summary>
    public static RootCommand Create(Func<LaunchOptions, int>? run = null)
    {
        // Nullable, so that "not given" stays distinct from a number; the root validator below
        // depends on that.
        var frames = new Option<int?>("--frames")
        {
            Description = "Exit after this many frames (for smoke runs)",
            HelpName = "N",
            CustomParser = result => PositiveNumber(result, "--frames"),
        };
        var screenshot = new Option<string?>("--screenshot")
        {
            Description = "Write a PNG of a frame to this path (its folder must exist)",
            HelpName = "PATH",
        };
        screenshot.Validators.Add(result =>
        {
            // The token count is tested first because an option given without a value has no token
            // to index.
            if (result.Tokens.Count > 0 && ScreenshotFolderProblem(result.Tokens[0].Value) is { } problem)
            {
                result.AddError(problem);
            }
        });
        var screenshotFrame = new Option<int?>("--screenshot-frame")
        {
            Description = "The frame the screenshot shows, counting from 1 (default: the last frame with --frames, else the first)",
            HelpName = "K",
            CustomParser = result => PositiveNumber(result, "--screenshot-frame"),
        };

        var frameTime = new Option<double?>("--frame-time")
        {
            Description = "Advance the game's clock by this many seconds every frame, however long a frame takes (e.g. 0.0166667): frame K shows the same moment on any machine, for pictures",
            HelpName = "SECONDS",
            CustomParser = FrameSeconds,
        };
        var platform = new Option<PlatformProfile>("--platform")
        {
            Description = "The platform profile to emulate: Android, IOS, WindowsPlayer, MacPlayer, Editor or OtherPlayer (default)",
            DefaultValueFactory = _ => PlatformProfile.OtherPlayer,
            CustomParser = result => OneOf(result, "--platform", PlatformProfile.OtherPlayer),
        };
        var data = new Option<string?>("--data")
        {
            Description = "The data folder: the local content tree, preferences, caches and logs of every platform profile (default: Orvane in the user's local application data, ~/.local/share/Orvane)",
            HelpName = "DIR",
        };
        var updateServer = new Option<string?>("--update-server")
        {
            Description = "The update server's version folder (e.g. http://127.0.0.1:8080/1.2): the updater brings the content up to that version before the game starts",
            HelpName = "URL",
            CustomParser = UpdateServerAddress,
        };
        var logLevel = new Option<TerminalLogLevel>("--log-level")
        {
            Description = "What the terminal shows of the engine log: Errors (default), Warnings, or All (every line, with stacks); the engine log file in the data folder always has every line",
            DefaultValueFactory = _ => TerminalLogLevel.Errors,
            CustomParser = result => OneOf(result, "--log-level", TerminalLogLevel.Errors),
        };
        var launchConfiguration = new Argument<string[]>("AppConfig")
        {
            Description = "Launch-configuration arguments (\"AppConfig:\" and Base64 of a JSON text), passed to the program as they are",
            Arity = ArgumentArity.ZeroOrMore,
        };
        // Positional words end up in this argument, so a stray one is caught here. Each bad word
        // adds its own error and the loop goes on, so Invoke prints a line for each.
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
            frameTime,
            platform,
            data,
            updateServer,
            logLevel,
            launchConfiguration,
        };
        // Rules that span options belong on the root, where all their values can be read.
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

            // Comparing with null gives false, so without --frames there is no upper bound, and
            // without --screenshot-frame neither branch applies. With --frames 10, frame 10 passes
            // and frame 12 is refused.
            if (shotFrame != null && result.GetValue(screenshot) == null)
            {
                result.AddError("--screenshot-frame needs --screenshot");
            }
            else if (shotFrame > frameCount)
            {
                result.AddError($"--screenshot-frame {shotFrame} comes after the last frame ({frameCount})");
            }
        });

        // Values are looked up by the option objects captured above, not by name. A new option
        // therefore has to be added to the root's list as well as read here.
        root.SetAction(parse => (run ?? AppRunner.Run)(new LaunchOptions
        {
            Frames = parse.GetValue(frames),
            ScreenshotPath = parse.GetValue(screenshot),
            ScreenshotFrame = parse.GetValue(screenshotFrame),
            FrameTime = parse.GetValue(frameTime),
            Platform = parse.GetValue(platform),
            DataFolder = parse.GetValue(data),
            UpdateServer = parse.GetValue(updateServer),
            LogLevel = parse.GetValue(logLevel),
            LaunchArguments = parse.GetValue(launchConfiguration) ?? [],
        }));
        return root;
    }

    /// <summary>Why a screenshot cannot be written at this path, or null: its folder must exist, nothing is made.</summary>
    internal static string? ScreenshotFolderProblem(string path)
    {
        string full;
        try
        {
            // A relative path is resolved against the working folder at parse time, before
            // AppRunner.Run can change that folder for the editor profile.
            full = Path.GetFullPath(path);
        }
        catch (Exception ex) when (ex is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return $"--screenshot '{path}' is not a usable path: {ex.Message}";
        }

        if (Directory.Exists(full))
        {
            return $"--screenshot '{path}' is a folder; give the PNG file's path";
        }

        // For "shots/a.png" the folder "shots" must exist. A file already at the path is no
        // problem, and neither is a path without a parent folder.
        string? folder = Path.GetDirectoryName(full);
        return folder == null || Directory.Exists(folder) ? null : $"--screenshot '{path}': the folder '{folder}' does not exist";
    }

    // A frame time above 0 and at most a second.
    private static double? FrameSeconds(ArgumentResult result)
    {
        // A missing value becomes an empty text, which fails to parse and so gets the error below,
        // unlike in the other parsers, which return quietly.
        string text = result.Tokens.Count > 0 ? result.Tokens[0].Value : "";
        // The invariant culture makes "0.5" valid on any machine and "0,5" invalid. NaN fails both
        // comparisons, and infinity fails the upper one.
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds) &&
            seconds > 0 && seconds <= 1)
        {
            return seconds;
        }

        result.AddError($"--frame-time must be a number of seconds above 0 and at most 1, not '{text}'");
        return null;
    }

    // An absolute http or https address with a version folder after the host.
    private static string? UpdateServerAddress(ArgumentResult result)
    {
        if (result.Tokens.Count == 0)
        {
            return null;
        }

        string text = result.Tokens[0].Value;
        // The scheme test also refuses absolute file paths that parse as file addresses. An
        // address with only a host has the path "/", which trims to nothing and is refused; "/1.2"
        // leaves "1.2" and passes.
        if (!Uri.TryCreate(text, UriKind.Absolute, out var address)
            || (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            || address.AbsolutePath.Trim('/').Length == 0)
        {
            result.AddError($"--update-server takes an http or https address of a version folder, such as http://127.0.0.1:8080/1.2, not '{text}'");
            return null;
        }

        // The text is returned as typed, not in the form Uri would normalise it to, so a trailing
        // slash survives.
        return text;
    }

    // A member of the enumeration by its name, in any letter case; an error in one line otherwise.
    private static T OneOf<T>(ArgumentResult result, string option, T fallback) where T : struct, Enum
    {
        if (result.Tokens.Count == 0)
        {
            return fallback;
        }

        string text = result.Tokens[0].Value;
        // Enum.TryParse reads numerals too. IsDefined drops numbers that match no member, and the
        // int test drops those that do, so "android" gives Android but "0" is an error.
        if (Enum.TryParse(text, ignoreCase: true, out T value) && Enum.IsDefined(value) && !int.TryParse(text, out _))
        {
            return value;
        }

        result.AddError($"{option} takes one of {string.Join(", ", Enum.GetNames<T>())}, not '{text}'");
        // The type has no null to return; the fallback only fills the slot, since the error just
        // added already stops the run.
        return fallback;
    }

    /// <summary>
    /// Shared by --frames and --screenshot-frame; the option name serves only the messages. Null
    /// means either no value or a reported error.
    /// </summary>
    private static int? PositiveNumber(ArgumentResult result, string option)
    {
        if (result.Tokens.Count == 0)
        {
            return null;
        }

        string text = result.Tokens[0].Value;
        // A number too large for an int, such as 3000000000, fails here as well and gets the same
        // message as "1.5".
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            result.AddError($"{option} takes a whole number, not '{text}'");
            return null;
        }

        // Zero and negative numbers parse, so they need this separate test; frames are counted
        // from 1.
        if (value < 1)
        {
            result.AddError($"{option} must be 1 or more");
            return null;
        }

        return value;
    }
}
