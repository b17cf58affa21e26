using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Window.Tests;

/// <summary>
/// The built program (the program project's own output, with the demo content the build wrote beside it) run as a
/// child process, as a user runs it.
/// </summary>
internal sealed partial class ProgramProcess : IDisposable
{
    private readonly Process _process;
    private readonly Task<string> _output;
    private readonly Task<string> _error;

    private ProgramProcess(Process process)
    {
        _process = process;
        _output = process.StandardOutput.ReadToEndAsync();
        _error = process.StandardError.ReadToEndAsync();
    }

    /// <summary>The program's folder: the program project's output for the configuration these tests were built in.</summary>
    public static string Folder
    {
        get
        {
            var testFolder = new DirectoryInfo(AppContext.BaseDirectory.TrimEnd(Path.DirectorySeparatorChar));
            string configuration = testFolder.Parent!.Name;
            string repository = Path.GetFullPath(Path.Combine(testFolder.FullName, "..", "..", "..", "..", ".."));
            return Path.Combine(repository, "src", "App", "bin", configuration, testFolder.Name);
        }
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    /// <summary>
    /// Starts the program with DISPLAY as it is (null), unset (empty) or set to <paramref name="display"/>, and the
    /// extra environment given.
    /// </summary>
    public static ProgramProcess Start(string? display, IReadOnlyDictionary<string, string>? environment, params string[] arguments)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = Path.GetTempPath(),
        };
        start.ArgumentList.Add(Path.Combine(Folder, "Orvane.dll"));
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

        foreach ((string name, string value) in environment ?? new Dictionary<string, string>())
        {
            start.Environment[name] = value;
        }

        return new ProgramProcess(Process.Start(start)!);
    }

    /// <summary>Runs the program to its end; fails the test when it does not end within two minutes.</summary>
    public static (int ExitCode, string Output, string Error) Run(string? display, params string[] arguments)
    {
        using var program = Start(display, null, arguments);
        return program.WaitForExit();
    }

    public (int ExitCode, string Output, string Error) WaitForExit()
    {
        Assert.True(_process.WaitForExit(120_000), "the program did not exit");
        return (_process.ExitCode, _output.Result, _error.Result);
    }

    /// <summary>Sends the program a termination signal, as Ctrl+C or a session's end does.</summary>
    public void Terminate() => Assert.Equal(0, Signal(_process.Id, 15));

    public void Dispose()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.Dispose();
    }

    /// <summary>Sends a signal to a process; 0 when it was sent.</summary>
    [LibraryImport("libc", EntryPoint = "kill", SetLastError = true)]
    internal static partial int Signal(int pid, int signal);
}
