/*
 * Runs the built program as a child process and judges it from outside, by its exit code, its two
 * output streams and the files it leaves. Tests that only need the finished result call
 * ProgramProcess.Run, which blocks until the program ends; those that set extra environment or
 * send a signal use Start and then WaitForExit. A run normally gets a data folder inside the
 * test's temporary folder, and the engine log there is read once the program has written it.
 * Start-up failures are expected as a single line on standard error.
 */
using System.Diagnostics;
using System.Text;
using Vantor;

namespace Window.Tests;

/// <summary>Runs the built program as a child process, as a user would.</summary>
public sealed class ProgramRunTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so no case can pass on a log left by
    /// another.
    /// </summary>
    private readonly string _temp = Directory.CreateTempSubdirectory("orvane-run").FullName;

    public void Dispose() => Directory.Delete(_temp, recursive: true);

    /// <summary>
    /// No test creates this folder, so whatever is found under it was made by the run.
    /// </summary>
    private string Data => Path.Combine(_temp, "data");

    /// <summary>
    /// Blank lines and surrounding white space are dropped, so "a\r\n\nb\n" gives a and b, and
    /// comparing with a one-element list demands exactly one line of text.
    /// </summary>
    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    private static string Configuration(string json) => "AppConfig:" + Convert.ToBase64String(Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Read afresh at each use, and throws while the file does not exist; a caller that looks
    /// during a run must test for the file first.
    /// </summary>
    private string EngineLogText => File.ReadAllText(Path.Combine(Data, "logs", "engine.log"));

    [Fact]
    public void WithoutADisplayTheProgramPrintsOneErrorLineAndExitsNonZero()
    {
        // An empty display removes both DISPLAY and WAYLAND_DISPLAY from the child's environment,
        // whereas null would let it inherit the desktop's.
        var (exitCode, output, error) = ProgramProcess.Run("", "--frames", "5", "--data", Data);

        Assert.NotEqual(0, exitCode);
        Assert.Equal("", output.Trim());
        Assert.Equal(["Orvane: cannot open a window: no display (DISPLAY and WAYLAND_DISPLAY are not set); run on a desktop session or under a virtual screen (xvfb-run -a)"], Lines(error));
    }

    [Theory]
    [InlineData(":9876", "Orvane: cannot open a window: the display ':9876' does not answer (is the X server or xvfb-run running?)")]
    [InlineData("garbage", "Orvane: cannot open a window: DISPLAY is 'garbage', which names no X display (the form is [host]:number[.screen], such as :0)")]
    [InlineData("/tmp/.X11-unix/X0", "Orvane: cannot open a window: DISPLAY is '/tmp/.X11-unix/X0', which names no X display (the form is [host]:number[.screen], such as :0)")]
    [InlineData("foo/:0", "Orvane: cannot open a window: DISPLAY is 'foo/:0', which names no X display (the form is [host]:number[.screen], such as :0)")]
    public void WithADisplayThatCannotBeUsedTheProgramPrintsOneErrorLineInsteadOfCrashing(string display, string message)
    {
        // Setting a display also removes WAYLAND_DISPLAY, so a Wayland session on the test machine
        // cannot stand in for the bad value.
        var (exitCode, output, error) = ProgramProcess.Run(display, "--frames", "5", "--data", Data);

        Assert.Equal(1, exitCode);
        Assert.Equal("", output.Trim());
        Assert.Equal([message], Lines(error));
    }

    [Fact]
    public async Task AnXServerThatRefusesTheProgramIsNamedWithItsReason()
    {
        // A virtual screen that wants a cookie the program does not have. The server takes every cookie in its file,
        // whatever display the entry names; it picks a free display itself and names it once it takes connections
        // (a display number of our own choosing could be in use, or be left behind by a server that was killed).
        string authority = Path.Combine(_temp, "server-authority");
        // The cookie is a random GUID's 16 bytes as 32 hex digits, and the dot is xauth's short
        // name for the MIT-MAGIC-COOKIE-1 protocol.
        using (var xauth = Process.Start("xauth", ["-q", "-f", authority, "add", ":0", ".", Convert.ToHexString(Guid.NewGuid().ToByteArray())]))
        {
            // The authority file has to be complete before the server starts with it.
            xauth.WaitForExit();
        }

        using var server = Process.Start(new ProcessStartInfo("Xvfb", $"-displayfd 1 -auth {authority} -nolisten tcp -screen 0 320x240x24")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
        })!;
        try
        {
            // The server writes its display number to descriptor 1, hence the redirected output.
            // If it ends early the line is null and the parse below fails; if it stays silent, the
            // wait throws after 20 seconds.
            string? named = await server.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(20));
            Assert.True(int.TryParse(named, out int number), "the virtual screen did not name its display: " + named);

            // XAUTHORITY names a file that is never created, which keeps the client from finding a
            // cookie in the user's own authority file.
            using var program = ProgramProcess.Start(":" + number, new Dictionary<string, string> { ["XAUTHORITY"] = Path.Combine(_temp, "none") },
                "--frames", "5", "--data", Data);
            var (exitCode, _, error) = program.WaitForExit();

            Assert.Equal(1, exitCode);
            string line = Assert.Single(Lines(error));
            Assert.StartsWith($"Orvane: cannot open a window: the display ':{number}' refused the connection: ", line, StringComparison.Ordinal);
        }
        finally
        {
            // Ended by a signal it handles, the server removes its socket and lock file.
            ProgramProcess.Signal(server.Id, 15);
            // Kill is the last resort, since a process cannot handle that signal and the socket
            // and lock file would stay behind.
            if (!server.WaitForExit(10_000))
            {
                server.Kill();
            }
        }
    }

    [Theory]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("/proc/orvane", "cannot be made")]
    public void AnUnusableDataFolderIsRefusedBeforeAnythingRuns(string data, string reason)
    {
        string path = data == "file" ? Path.Combine(_temp, "file") : data;
        // Written in both cases, so the closing check that it still holds "keep" applies to the
        // /proc case too.
        File.WriteAllText(Path.Combine(_temp, "file"), "keep");

        var (exitCode, output, error) = ProgramProcess.Run(null, "--frames", "5", "--data", path);

        Assert.Equal(1, exitCode);
        Assert.Equal("", output.Trim());
        string line = Assert.Single(Lines(error));
        Assert.StartsWith($"Orvane: --data '{path}' {reason}", line, StringComparison.Ordinal);
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_temp, "file")));
    }

    [WindowFact]
    public void TheFirstFrameAlreadyShowsTheStartScene()
    {
        string path = Path.Combine(_temp, "first.png");

        var (exitCode, output, error) = ProgramProcess.Run(null, "--frames", "3", "--screenshot", path, "--screenshot-frame", "1", "--data", Data);

        // Asserted as a condition so that a failure prints the program's standard error, not just
        // two differing numbers.
        Assert.True(exitCode == 0, error);
        Assert.Contains($"Orvane: screenshot of frame 1 written to {path}", Lines(output));
        var shot = Texture2D.Decode(File.ReadAllBytes(path), "first")!;
        Assert.Equal((1280, 720), (shot.Width, shot.Height));
        // The splash fills the window: an orange band of the fish's body near the centre, blue water above it.
        var centre = shot.GetPixel32(620, 375);
        Assert.True(centre.R > 200 && centre.G is > 100 and < 180 && centre.B < 60, $"centre {centre}");
        var water = shot.GetPixel32(640, 600);
        Assert.True(water.B > water.R + 40, $"water {water}");
    }

    [WindowFact]
    public void AnEndedRunHasItsEngineLogInTheDataFolderAndATerminalOfItsOwnLinesOnly()
    {
        var (exitCode, output, error) = ProgramProcess.Run(null, "--frames", "5", "--data", Data, "--platform", "Android", Configuration("{\"game\":\"quon\"}"));

        Assert.True(exitCode == 0, error);
        Assert.Equal([$"Orvane: data folder {Data}, engine log {Path.Combine(Data, "logs", "engine.log")}"], Lines(output));
        Assert.Equal("", error);
        // The 15 is the length of {"game":"quon"}, while its Base64 form has 20 characters, so the
        // logged count is that of the decoded text.
        Assert.Contains("jsonStr:(15 characters)", EngineLogText, StringComparison.Ordinal);
    }

    [WindowFact]
    public void ATerminationSignalEndsTheRunLikeClosingTheWindow()
    {
        // Without --frames the run has no frame limit, so it is still going when the signal is
        // sent.
        using var program = ProgramProcess.Start(null, null, "--data", Data, "--platform", "Android", Configuration("{\"game\":\"quon\"}"));
        var waited = Stopwatch.StartNew();
        while (!(File.Exists(Path.Combine(Data, "logs", "engine.log")) && EngineLogText.Contains("quon: start", StringComparison.Ordinal))
            && waited.Elapsed < TimeSpan.FromSeconds(60) && !program.HasExited)
        {
            Thread.Sleep(20);
        }

        // A program that ended by itself before the game started is the failure to report, not the signal.
        if (program.HasExited)
        {
            var (ended, _, endError) = program.WaitForExit();
            Assert.Fail($"the program ended by itself with exit code {ended} before the game started: {endError}");
        }

        program.Terminate();
        var (exitCode, output, error) = program.WaitForExit();

        Assert.True(exitCode == 0, error);
        Assert.Contains("Orvane: stopping (once more to stop at once)", Lines(output));
        // The launcher's teardown ran (it releases the loaded packages) and its lines reached the file.
        string lastLine = EngineLogText.Trim().Split('\n')[^1];
        // Trimming first matters: a final newline would otherwise make the last element of the
        // split empty.
        Assert.Contains("[AssetBundleLoader] Unload : quon/res/", lastLine, StringComparison.Ordinal);
    }

    [WindowFact]
    public void ALaunchConfigurationThatIsNotBase64IsOneWarningLineAndTheSelectionIsShown()
    {
        // Braces and the colon are outside the Base64 alphabet, so decoding this text fails.
        var (exitCode, output, error) = ProgramProcess.Run(null, "--frames", "5", "--data", Data, "--platform", "Android", "AppConfig:{game:quon}");

        Assert.True(exitCode == 0, error);
        Assert.Equal(["Orvane: warning: the launch configuration 'AppConfig:{game:quon}' is not Base64 text, so it is left empty and the game selection is shown"], Lines(error));
        // " at " marks the frames of a .NET stack trace.
        Assert.DoesNotContain(" at ", output, StringComparison.Ordinal);
        // The launcher's own report of the failure goes to the log file only, though it comes while the window opens.
        Assert.DoesNotContain("FormatException", output, StringComparison.Ordinal);
        Assert.Contains("FormatException", EngineLogText, StringComparison.Ordinal);
        Assert.DoesNotContain("launch: start-up script", EngineLogText, StringComparison.Ordinal);
    }

    [WindowFact]
    public void TheWindowsPlayerProfileKeepsItsTreeInTheDataFolderNotBesideTheProgram()
    {
        var (exitCode, _, error) = ProgramProcess.Run(null, "--frames", "30", "--data", Data, "--platform", "WindowsPlayer", Configuration("{\"game\":\"quon\"}") + ".");

        Assert.True(exitCode == 0, error);
        Assert.Contains("RootPath:" + Data + "/windows_ab/src", EngineLogText, StringComparison.Ordinal);
        Assert.True(Directory.Exists(Path.Combine(Data, "windows_ab", "src")));
        Assert.False(Directory.Exists(Path.Combine(ProgramProcess.Folder, "..", "windows_ab")));
    }

    [WindowFact]
    public void TheEditorProfileReadsTheContentSourceTreeAndWritesNothingIntoIt()
    {
        // Five levels up from src/App/bin, configuration and framework folder is the repository
        // root.
        string source = Path.GetFullPath(Path.Combine(ProgramProcess.Folder, "..", "..", "..", "..", "..", "content"));
        // Taken before the run, to be compared with the same listing afterwards.
        string before = Listing(source);

        var (exitCode, _, error) = ProgramProcess.Run(null, "--frames", "30", "--data", Data, "--platform", "Editor");

        Assert.True(exitCode == 0, error);
        Assert.Contains("qrx.main: game phase of", EngineLogText, StringComparison.Ordinal);
        Assert.DoesNotContain("not found", EngineLogText, StringComparison.Ordinal);
        Assert.Equal(before, Listing(source));
        Assert.False(Directory.Exists(Path.Combine(source, "..", "Assets")));
        // The child's working directory is the temporary path, so a relative "Assets" would appear
        // here.
        Assert.False(Directory.Exists(Path.Combine(Path.GetTempPath(), "Assets")));
    }

    /// <summary>
    /// Sorted because enumeration order is not guaranteed. Files carry their last write time and
    /// folders a constant 0, so an added, removed or rewritten file changes the text but a folder's
    /// own timestamp does not.
    /// </summary>
    private static string Listing(string folder) => string.Join("\n", Directory.EnumerateFileSystemEntries(folder, "*", SearchOption.AllDirectories)
        .Order(StringComparer.Ordinal).Select(path => path + " " + (File.Exists(path) ? File.GetLastWriteTimeUtc(path).Ticks : 0)));
}
