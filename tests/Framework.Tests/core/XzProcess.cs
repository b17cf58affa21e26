/*
 * Finds the xz executable on PATH and runs it either over bytes in memory or over a file whose
 * output is discarded. Both ways pass arguments as a list, wait for the process to end and turn a
 * non-zero exit code into an exception carrying xz's error text. Without xz they throw before
 * starting a process, so callers check IsAvailable first, as XzFactAttribute does to skip a test.
 */
using System.Diagnostics;

namespace Framework.Tests.Core;

/// <summary>Runs the system's xz tool over bytes piped through standard input and output.</summary>
public static class XzProcess
{
    /// <summary>
    /// The search runs once, on first use, and a null result is kept too: a later change of PATH
    /// goes unnoticed in this process.
    /// </summary>
    private static readonly Lazy<string?> s_Path = new(FindXz);

    /// <summary>The xz executable, or null when the machine has none.</summary>
    public static string? Path => s_Path.Value;

    public static bool IsAvailable => Path != null;

    /// <summary>Pipes <paramref name="input"/> through xz with the given arguments and returns its output.</summary>
    public static byte[] Run(byte[] input, params string[] arguments)
    {
        var start = new ProcessStartInfo(Path ?? throw new InvalidOperationException("xz is not installed."))
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        using var process = Process.Start(start)!;
        // Input is written on another thread because xz may fill its output pipe before it has
        // read everything; writing and reading in turn could then block both sides. Closing the
        // stream tells xz that the input has ended.
        var writing = Task.Run(() =>
        {
            process.StandardInput.BaseStream.Write(input);
            process.StandardInput.Close();
        });
        // Drained alongside the output, so that a full error pipe cannot stall xz.
        var errors = process.StandardError.ReadToEndAsync();
        using var output = new MemoryStream();
        process.StandardOutput.BaseStream.CopyTo(output);
        writing.Wait();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xz {string.Join(' ', arguments)} failed ({process.ExitCode}): {errors.Result}");
        }

        return output.ToArray();
    }

    /// <summary>Runs xz on <paramref name="file"/> with its output thrown away by the shell (/dev/null).</summary>
    public static void RunToNull(string file, params string[] arguments)
    {
        var start = new ProcessStartInfo("/bin/sh") { UseShellExecute = false, RedirectStandardError = true };
        start.ArgumentList.Add("-c");
        // The shell takes the word after the script as $0, here the xz path, and the rest as "$@",
        // so spaces in arguments survive.
        start.ArgumentList.Add("exec \"$0\" \"$@\" > /dev/null");
        start.ArgumentList.Add(Path ?? throw new InvalidOperationException("xz is not installed."));
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        start.ArgumentList.Add(file);
        using var process = Process.Start(start)!;
        string errors = process.StandardError.ReadToEnd();
        process.WaitForExit();
        if (process.ExitCode != 0)
        {
            throw new InvalidOperationException($"xz {string.Join(' ', arguments)} {file} failed ({process.ExitCode}): {errors}");
        }
    }

    private static string? FindXz()
    {
        string? pathVariable = Environment.GetEnvironmentVariable("PATH");
        if (pathVariable == null)
        {
            return null;
        }

        // The first match in PATH order wins.
        foreach (string folder in pathVariable.Split(System.IO.Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            string candidate = System.IO.Path.Combine(folder, OperatingSystem.IsWindows() ? "xz.exe" : "xz");
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
