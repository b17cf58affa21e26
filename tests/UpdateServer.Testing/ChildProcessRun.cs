using System.Collections.Concurrent;
using System.Diagnostics;

namespace Orvane.Testing;

/// <summary>
/// Runs a .NET program (a built assembly beside the tests) as a child process and reads its standard output line by
/// line, so a test can wait until the child reports that it reached a point and then kill it there: the way to check
/// what a process that ends abruptly leaves on disk. Disposing kills a child that still runs.
/// </summary>
public sealed class ChildProcessRun : IDisposable
{
    private readonly Process _process;
    private readonly BlockingCollection<string> _lines = new();
    private readonly List<string> _seen = new();

    private ChildProcessRun(Process process)
    {
        _process = process;
        _process.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                _lines.CompleteAdding();
            }
            else
            {
                _lines.Add(e.Data);
            }
        };
        _process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (_seen)
                {
                    _seen.Add("stderr: " + e.Data);
                }
            }
        };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    /// <summary>Starts <paramref name="assemblyPath"/> (a framework-dependent program with its runtime config beside it).</summary>
    public static ChildProcessRun Start(string assemblyPath, params string[] arguments)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(assemblyPath);
        foreach (string argument in arguments)
        {
            start.ArgumentList.Add(argument);
        }

        return new ChildProcessRun(Process.Start(start) ?? throw new InvalidOperationException("Could not start " + assemblyPath));
    }

    /// <summary>The assembly of a program built beside the calling tests (referenced by their project).</summary>
    public static string Beside(string assemblyName) => Path.Combine(AppContext.BaseDirectory, assemblyName + ".dll");

    /// <summary>Every line read so far (standard error lines marked), for failure messages.</summary>
    public string Transcript
    {
        get
        {
            lock (_seen)
            {
                return string.Join("\n", _seen);
            }
        }
    }

    /// <summary>Reads lines until one equals <paramref name="line"/>; false when the output ends or the time passes first.</summary>
    public bool WaitForLine(string line, TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        while (true)
        {
            var left = deadline - DateTime.UtcNow;
            if (left <= TimeSpan.Zero || !_lines.TryTake(out string? read, left))
            {
                return false;
            }

            lock (_seen)
            {
                _seen.Add(read);
            }

            if (read == line)
            {
                return true;
            }
        }
    }

    /// <summary>Ends the child at once, as a crash or a power cut would, and waits for it to be gone.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
        }

        _process.WaitForExit();
    }

    /// <summary>Waits for the child to end by itself and reads the rest of its output; its exit code, or null on time-out.</summary>
    public int? WaitForExit(TimeSpan limit)
    {
        if (!_process.WaitForExit(limit))
        {
            return null;
        }

        _process.WaitForExit();
        while (_lines.TryTake(out string? read))
        {
            lock (_seen)
            {
                _seen.Add(read);
            }
        }
        return _process.ExitCode;
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
        _lines.Dispose();
    }
}
