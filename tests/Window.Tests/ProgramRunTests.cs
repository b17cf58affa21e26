using System.Diagnostics;
using Vantor;

namespace Window.Tests;

/// <summary>Runs the built program as a child process, as a user would.</summary>
public class ProgramRunTests
{
    private static string ProgramPath => Path.Combine(AppContext.BaseDirectory, "Orvane.dll");

    private static (int ExitCode, string Output, string Error) RunProgram(bool withDisplay, params string[] arguments) =>
        RunProgramOn(withDisplay ? null : "", arguments);

    /// <summary>Runs the program with DISPLAY as it is (null), unset (empty), or set to <paramref name="display"/>.</summary>
    private static (int ExitCode, string Output, string Error) RunProgramOn(string? display, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        start.ArgumentList.Add(ProgramPath);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        if (display != null)
        {
            start.Environment.Remove("DISPLAY");
            start.Environment.Remove("WAYLAND_DISPLAY");
            if (display.Length > 0)
            {
                start.Environment["DISPLAY"] = display;
            }
        }

        using var process = Process.Start(start)!;
        var output = process.StandardOutput.ReadToEndAsync();
        var error = process.StandardError.ReadToEndAsync();
        Assert.True(process.WaitForExit(120_000), "the program did not exit");
        return (process.ExitCode, output.Result, error.Result);
    }

    [Fact]
    public void WithoutADisplayTheProgramPrintsOneErrorLineAndExitsNonZero()
    {
        var (exitCode, output, error) = RunProgram(withDisplay: false, "--frames", "5");

        Assert.NotEqual(0, exitCode);
        Assert.Equal("", output.Trim());
        string[] lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["Orvane: cannot open a window: no display (DISPLAY and WAYLAND_DISPLAY are not set); run on a desktop session or under a virtual screen (xvfb-run -a)"], lines);
    }

    [Fact]
    public void WithADisplayThatDoesNotAnswerTheProgramPrintsOneErrorLineInsteadOfCrashing()
    {
        var (exitCode, _, error) = RunProgramOn(":9876", "--frames", "5");

        Assert.Equal(1, exitCode);
        string[] lines = error.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        Assert.Equal(["Orvane: cannot open a window: the display ':9876' does not answer (is the X server or xvfb-run running?)"], lines);
    }

    [WindowFact]
    public void TheProgramWritesAScreenshotThatShowsTheSplash()
    {
        string path = Path.Combine(Path.GetTempPath(), "orvane-smoke-" + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            var (exitCode, _, error) = RunProgram(withDisplay: true, "--frames", "10", "--screenshot", path);

            Assert.True(exitCode == 0, error);
            var shot = Texture2D.Decode(File.ReadAllBytes(path), "smoke")!;
            Assert.Equal((1280, 720), (shot.Width, shot.Height));

            // The splash fills the window: the fish's orange body near the centre, deep blue water above it.
            var centre = shot.GetPixel32(685, 375);
            Assert.True(centre.R > 200 && centre.G is > 100 and < 180 && centre.B < 60, $"centre {centre}");
            var water = shot.GetPixel32(640, 600);
            Assert.True(water.B > water.R + 40, $"water {water}");
        }
        finally
        {
            File.Delete(path);
        }
    }
}
