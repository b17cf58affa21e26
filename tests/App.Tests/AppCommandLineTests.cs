/*
 * Feeds argument arrays to the command-line parser and checks the launch options it hands on or
 * the errors it reports. The accepting tests pass a callback that stores its options in a local
 * and returns 0; the assertions then read that local, so nothing is launched. Refusals are checked
 * in two ways: on the parse result alone, and through the one-call form that writes errors to a
 * supplied writer and returns an exit code. A last test calls the screenshot folder check directly
 * against a real temporary folder.
 */
using Orvane.App;
using Vantor;

namespace App.Tests;

public class AppCommandLineTests
{
    /// <summary>
    /// The fourth value is the effective screenshot frame, which falls back in steps: an explicit
    /// --screenshot-frame wins (10), else the last frame is used (60 with --frames 60), else 1. The
    /// fallback holds even when no screenshot is asked for, as the first two rows show.
    /// </summary>
    [Theory]
    [InlineData(new string[0], null, null, 1)]
    [InlineData(new[] { "--frames", "60" }, 60, null, 60)]
    [InlineData(new[] { "--frames", "60", "--screenshot", "out.png" }, 60, "out.png", 60)]
    [InlineData(new[] { "--frames", "60", "--screenshot", "out.png", "--screenshot-frame", "10" }, 60, "out.png", 10)]
    [InlineData(new[] { "--frames", "60", "--frame-time", "0.0166667" }, 60, null, 60, 0.0166667)]
    public void OptionsFillTheLaunchOptions(string[] arguments, int? frames, string? screenshot, int screenshotFrame, double? frameTime = null)
    {
        // Stays null unless the callback runs, so the later null check tells a skipped callback
        // from wrong option values.
        LaunchOptions? seen = null;

        int exitCode = AppCommandLine.Create(options =>
        {
            seen = options;
            return 0;
        }).Parse(arguments).Invoke();

        Assert.Equal(0, exitCode);
        Assert.NotNull(seen);
        Assert.Equal(frames, seen.Frames);
        Assert.Equal(screenshot, seen.ScreenshotPath);
        Assert.Equal(screenshotFrame, seen.EffectiveScreenshotFrame);
        Assert.Equal(frameTime, seen.FrameTime);
    }

    /// <summary>
    /// Platform names match without regard to case ("windowsplayer" gives WindowsPlayer), and
    /// OtherPlayer is the default. AppConfig arguments must arrive unaltered and in order,
    /// including a trailing colon or quote, while options and their values must not leak into that
    /// list.
    /// </summary>
    [Theory]
    [InlineData(new string[0], PlatformProfile.OtherPlayer, null, new string[0])]
    [InlineData(new[] { "--platform", "Android", "AppConfig:e30=:", "AppConfig:second" }, PlatformProfile.Android, null, new[] { "AppConfig:e30=:", "AppConfig:second" })]
    [InlineData(new[] { "--platform", "windowsplayer", "--data", "d", "AppConfig:e30=\"" }, PlatformProfile.WindowsPlayer, "d", new[] { "AppConfig:e30=\"" })]
    [InlineData(new[] { "--update-server", "http://127.0.0.1:8080/1.2", "AppConfig:e30=" }, PlatformProfile.OtherPlayer, null, new[] { "AppConfig:e30=" }, "http://127.0.0.1:8080/1.2")]
    public void PlatformDataFolderUpdateServerAndLaunchConfigurationArgumentsArePassedThrough(
        string[] arguments, PlatformProfile platform, string? data, string[] launchArguments, string? updateServer = null)
    {
        LaunchOptions? seen = null;

        int exitCode = AppCommandLine.Create(options =>
        {
            seen = options;
            return 0;
        }).Parse(arguments).Invoke();

        Assert.Equal(0, exitCode);
        Assert.Equal(platform, seen!.Platform);
        Assert.Equal(data, seen.DataFolder);
        Assert.Equal(launchArguments, seen.LaunchArguments);
        Assert.Equal(updateServer, seen.UpdateServer);
    }

    /// <summary>
    /// Each row gives a fragment of the expected message. NaN has its own row because every
    /// ordering comparison with it is false, so a plain "too small or too large" test would let it
    /// through. "--platform 3" has one because .NET's enum parsing accepts numeric text. Frame 6 of
    /// a 5-frame run is refused for lying past the end, and an update server address needs a path
    /// after the host, so a bare "/" is not enough.
    /// </summary>
    [Theory]
    [InlineData(new[] { "stray" }, "unexpected argument 'stray'")]
    [InlineData(new[] { "--platform", "Amiga" }, "Amiga")]
    [InlineData(new[] { "--frames", "0" }, "--frames must be 1 or more")]
    [InlineData(new[] { "--frames", "ten" }, "--frames")]
    [InlineData(new[] { "--screenshot-frame", "3" }, "--screenshot-frame needs --screenshot")]
    [InlineData(new[] { "--frames", "5", "--screenshot", "x.png", "--screenshot-frame", "6" }, "comes after the last frame (5)")]
    [InlineData(new[] { "--screenshot", "x.png", "--screenshot-frame", "0" }, "--screenshot-frame must be 1 or more")]
    [InlineData(new[] { "--frame-time", "0" }, "--frame-time must be a number of seconds above 0 and at most 1, not '0'")]
    [InlineData(new[] { "--frame-time", "2" }, "--frame-time must be a number of seconds above 0 and at most 1, not '2'")]
    [InlineData(new[] { "--frame-time", "NaN" }, "--frame-time must be a number of seconds above 0 and at most 1, not 'NaN'")]
    [InlineData(new[] { "--unknown" }, "--unknown")]
    [InlineData(new[] { "--update-server", "127.0.0.1:8080/1.2" }, "--update-server takes an http or https address")]
    [InlineData(new[] { "--update-server", "ftp://127.0.0.1/1.2" }, "--update-server takes an http or https address")]
    [InlineData(new[] { "--update-server", "http://127.0.0.1:8080/" }, "--update-server takes an http or https address")]
    [InlineData(new[] { "--screenshot", "/no-such-folder-here/shot.png" }, "--screenshot '/no-such-folder-here/shot.png': the folder '/no-such-folder-here' does not exist")]
    [InlineData(new[] { "--screenshot", "/" }, "is a folder; give the PNG file's path")]
    [InlineData(new[] { "--log-level", "loud" }, "--log-level takes one of Errors, Warnings, All, not 'loud'")]
    [InlineData(new[] { "--platform", "3" }, "--platform takes one of Android, IOS, WindowsPlayer, MacPlayer, Editor, OtherPlayer, not '3'")]
    public void BadOptionsAreRefusedBeforeAnythingRuns(string[] arguments, string message)
    {
        bool ran = false;

        // Only Parse is called, without Invoke, so the errors must come from validation during
        // parsing and not from the launch callback.
        var result = AppCommandLine.Create(_ =>
        {
            ran = true;
            return 0;
        }).Parse(arguments);

        // One matching error is enough; the row may produce others as well.
        Assert.Contains(result.Errors, error => error.Message.Contains(message, StringComparison.Ordinal));
        Assert.False(ran);
    }

    [Fact]
    public void ABadCommandLineIsOneLinePerErrorWithoutTheHelpText()
    {
        // Collects the error output in memory, so the exact lines can be compared.
        var errors = new StringWriter();

        int exitCode = AppCommandLine.Invoke(["--platform", "Amiga", "stray"], errors, _ => 0);

        Assert.Equal(1, exitCode);
        // Both mistakes must be reported, in this order, and any further non-blank line, such as
        // usage text, would break the equality. Trimming drops a carriage return where the
        // platform writes one, and removing empty entries drops the piece after the last line
        // break.
        Assert.Equal(
            [
                "Orvane: --platform takes one of Android, IOS, WindowsPlayer, MacPlayer, Editor, OtherPlayer, not 'Amiga' (see --help)",
                "Orvane: unexpected argument 'stray' (only options and \"AppConfig:...\" arguments are taken) (see --help)",
            ],
            errors.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries));
    }

    /// <summary>
    /// Without the option only errors are shown; level names, like platform names, match in any
    /// case.
    /// </summary>
    [Theory]
    [InlineData(new string[0], TerminalLogLevel.Errors)]
    [InlineData(new[] { "--log-level", "warnings" }, TerminalLogLevel.Warnings)]
    [InlineData(new[] { "--log-level", "All" }, TerminalLogLevel.All)]
    public void TheLogLevelChoosesWhatTheTerminalShows(string[] arguments, TerminalLogLevel level)
    {
        LaunchOptions? seen = null;

        Assert.Equal(0, AppCommandLine.Invoke(arguments, TextWriter.Null, options =>
        {
            seen = options;
            return 0;
        }));
        Assert.Equal(level, seen!.LogLevel);
    }

    [Fact]
    public void AScreenshotPathInAnExistingFolderIsTakenAsItIs()
    {
        // The prefix contains a space, so the check also covers a folder name with one in it.
        string folder = Directory.CreateTempSubdirectory("shot folder").FullName;
        try
        {
            string path = Path.Combine(folder, "out.png");
            Assert.Null(AppCommandLine.ScreenshotFolderProblem(path));
            // The check must only look: creating the file as a probe and leaving it behind would
            // fail here.
            Assert.False(File.Exists(path));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
