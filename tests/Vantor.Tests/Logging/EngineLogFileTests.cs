/*
 * Checks the log file that collects what is written through the static EngineLog while it is open.
 * A test opens a file in its own temporary folder, logs through EngineLog and reads the text back.
 * Disposing the file ends a run, and the next Open on the same path moves the old file aside.
 */
namespace Vantor.Tests.Logging;

public sealed class EngineLogFileTests : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("engine-log").FullName;

    public EngineLogFileTests()
    {
        // This switch is static and outlives the test, so Dispose turns it back on.
        EngineLog.WriteToStandardOutput = false;
    }

    public void Dispose()
    {
        EngineLog.WriteToStandardOutput = true;
        Directory.Delete(_folder, recursive: true);
    }

    [Fact]
    public void EveryLineIsWrittenAtOnceWithTheStacksOfTroubleIndentedBelowIt()
    {
        // The "logs" folder does not exist yet, so Open has to create it.
        string path = Path.Combine(_folder, "logs", "engine.log");
        using var file = EngineLogFile.Open(path, out string error);
        Assert.True(file != null, error);

        EngineLog.Log("使用默认rootpath:/x");
        EngineLog.LogWarning("careful");
        EngineLog.LogError("broken");
        EngineLog.LogException(new InvalidOperationException("boom"));
        // Read while the log is still open, so lines must already be flushed and the file must
        // allow other readers.
        string[] lines = File.ReadAllLines(path);

        Assert.Matches(@"^\d\d:\d\d:\d\d\.\d{3} 使用默认rootpath:/x$", lines[0]);
        // Stack lines start with four spaces and are left out; the time, such as "12:34:56.789",
        // and its space take 13 characters, hence the slice.
        Assert.Equal(
            ["使用默认rootpath:/x", "Warning: careful", "Error: broken", "InvalidOperationException: boom"],
            lines.Where(line => !line.StartsWith("    ", StringComparison.Ordinal)).Select(line => line[13..]));
        Assert.Contains(lines, line => line.StartsWith("    at ", StringComparison.Ordinal) && line.Contains(nameof(EveryLineIsWrittenAtOnceWithTheStacksOfTroubleIndentedBelowIt), StringComparison.Ordinal));
        // The logged exception counts as an error beside "broken", which makes two.
        Assert.Equal((1, 2), (file.WarningCount, file.ErrorCount));
    }

    [Fact]
    public void TheFileOfTheRunBeforeIsKeptBesideTheNewOne()
    {
        string path = Path.Combine(_folder, "engine.log");
        using (EngineLogFile.Open(path, out _))
        {
            EngineLog.Log("first run");
        }

        using (EngineLogFile.Open(path, out _))
        {
            EngineLog.Log("second run");
        }

        Assert.EndsWith("second run", File.ReadAllText(path).Trim(), StringComparison.Ordinal);
        Assert.EndsWith("first run", File.ReadAllText(Path.Combine(_folder, "engine-prev.log")).Trim(), StringComparison.Ordinal);
    }

    [Fact]
    public void AFileThatCannotBeMadeIsReportedInOneLine()
    {
        // An ordinary file stands where the log's folder would have to be, so creating the log
        // fails.
        string blocker = Path.Combine(_folder, "file");
        File.WriteAllText(blocker, "");

        Assert.Null(EngineLogFile.Open(Path.Combine(blocker, "engine.log"), out string error));
        Assert.StartsWith("cannot write the engine log", error, StringComparison.Ordinal);
        Assert.DoesNotContain('\n', error);
    }
}
