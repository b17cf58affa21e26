using System.Globalization;
using System.Text;

namespace Vantor;

/// <summary>
/// Copies every engine log line into a file, from whichever thread logged it: the time, the line as the engine
/// wrote it, and for warnings, errors and exceptions the stack below it, indented. Each line is flushed as it is
/// written, so the file is complete however the process ends. The file of the previous run is kept beside it
/// with "-prev" before its extension.
/// </summary>
public sealed class EngineLogFile : IDisposable
{
    private readonly object _gate = new();
    private readonly EngineLogHandler _handler;
    private StreamWriter? _writer;

    private EngineLogFile(string path, StreamWriter writer)
    {
        FilePath = path;
        _writer = writer;
        _handler = Write;
        EngineLog.MessageReceivedThreaded += _handler;
    }

    /// <summary>The file the lines go to.</summary>
    public string FilePath { get; }

    /// <summary>How many warnings, errors and exceptions were written so far.</summary>
    public int WarningCount { get; private set; }

    public int ErrorCount { get; private set; }

    /// <summary>
    /// Starts a new log file at <paramref name="path"/> (its folder is created) and copies every engine line into
    /// it from now on; null with a one-line reason when the file cannot be made.
    /// </summary>
    public static EngineLogFile? Open(string path, out string error)
    {
        ArgumentNullException.ThrowIfNull(path);
        try
        {
            string full = Path.GetFullPath(path);
            Directory.CreateDirectory(Path.GetDirectoryName(full)!);
            if (File.Exists(full))
            {
                File.Move(full, PreviousPath(full), overwrite: true);
            }

            var stream = new FileStream(full, FileMode.Create, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
            error = "";
            return new EngineLogFile(full, new StreamWriter(stream, new UTF8Encoding(false)));
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            error = $"cannot write the engine log '{path}': {ex.Message}";
            return null;
        }
    }

    /// <summary>Where the previous run's file is kept: "engine.log" becomes "engine-prev.log".</summary>
    public static string PreviousPath(string path)
    {
        string folder = Path.GetDirectoryName(path) ?? "";
        return Path.Combine(folder, Path.GetFileNameWithoutExtension(path) + "-prev" + Path.GetExtension(path));
    }

    /// <summary>Stops copying lines and closes the file.</summary>
    public void Dispose()
    {
        EngineLog.MessageReceivedThreaded -= _handler;
        lock (_gate)
        {
            _writer?.Dispose();
            _writer = null;
        }
    }

    private void Write(string message, string stackTrace, EngineLogType type)
    {
        var line = new StringBuilder(message.Length + 32);
        line.Append(DateTime.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)).Append(' ');
        line.Append(type switch
        {
            EngineLogType.Warning => "Warning: ",
            EngineLogType.Error => "Error: ",
            EngineLogType.Assert => "Assert: ",
            _ => "",
        });
        line.Append(message);
        if (type != EngineLogType.Log && stackTrace.Length > 0)
        {
            foreach (string frame in stackTrace.Split('\n'))
            {
                string trimmed = frame.Trim();
                if (trimmed.Length > 0)
                {
                    line.Append('\n').Append("    ").Append(trimmed);
                }
            }
        }

        lock (_gate)
        {
            if (type == EngineLogType.Warning)
            {
                WarningCount++;
            }
            else if (type != EngineLogType.Log)
            {
                ErrorCount++;
            }

            if (_writer == null)
            {
                return;
            }

            try
            {
                _writer.Write(line.Append('\n').ToString());
                _writer.Flush();
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A full disk or a vanished folder: say so once on the console and stop writing.
                Console.Error.WriteLine($"cannot write the engine log '{FilePath}' any more: {ex.Message}");
                var broken = _writer;
                _writer = null;
                try
                {
                    broken.Dispose();
                }
                catch (Exception closing) when (closing is IOException or UnauthorizedAccessException)
                {
                    // The file is given up either way.
                }
            }
        }
    }
}
