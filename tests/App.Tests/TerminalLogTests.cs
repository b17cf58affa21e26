/*
 * Checks which engine log lines TerminalLog shows, in what form, and how it shortens repeats and
 * hides an expected line. Format is tested directly as a static method; the other tests log
 * through the static EngineLog while a TerminalLog is alive, and read the writer after disposing
 * it.
 */
using Orvane.App;
using Vantor;

namespace App.Tests;

public class TerminalLogTests
{
    /// <summary>
    /// A null result means the line is not shown. Errors and exceptions get a prefix at every
    /// level, plain lines none. Below All only the first line of a message is kept, without its
    /// trailing colon; All adds the stack trace.
    /// </summary>
    [Theory]
    [InlineData(TerminalLogLevel.Errors, EngineLogType.Log, "RootPath:/x", null)]
    [InlineData(TerminalLogLevel.Errors, EngineLogType.Warning, "+++CheckVersion+++", null)]
    [InlineData(TerminalLogLevel.Errors, EngineLogType.Error, "no start-up script", "error: no start-up script")]
    [InlineData(TerminalLogLevel.Errors, EngineLogType.Exception, "LuaScriptException: main:1: module 'x' not found:\n\tno field", "error: LuaScriptException: main:1: module 'x' not found")]
    [InlineData(TerminalLogLevel.Warnings, EngineLogType.Warning, "Cannot find SelectGameCanvas!", "warning: Cannot find SelectGameCanvas!")]
    [InlineData(TerminalLogLevel.Warnings, EngineLogType.Log, "RootPath:/x", null)]
    [InlineData(TerminalLogLevel.All, EngineLogType.Log, "RootPath:/x", "RootPath:/x")]
    [InlineData(TerminalLogLevel.All, EngineLogType.Exception, "FormatException: bad", "error: FormatException: bad\n   at Somewhere()")]
    public void TheLevelDecidesWhichEngineLinesReachTheTerminalAndInWhatForm(TerminalLogLevel level, EngineLogType type, string message, string? expected)
    {
        string? line = TerminalLog.Format(level, message, "   at Somewhere()\n", type);

        Assert.Equal(expected, line?.Replace(Environment.NewLine, "\n"));
    }

    [Fact]
    public void ALineRepeatedAtOnceIsShownOnceWithItsCount()
    {
        var output = new StringWriter();
        using (var terminal = new TerminalLog(TerminalLogLevel.Errors, output, TextWriter.Null))
        {
            // The first line is written at once and the other three are only counted, until a
            // different line brings out the count.
            for (int i = 0; i < 4; i++)
            {
                EngineLog.LogError("disk full");
            }

            EngineLog.LogError("other");
            // No other line follows this repeat, so its count can be written only when the
            // terminal is disposed.
            EngineLog.LogError("other");
        }

        Assert.Equal(
            ["error: disk full", "  (the line above came 3 more times)", "error: other", "  (the line above came 1 more time)"],
            output.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(line => line.TrimEnd('\r')));
    }

    [Fact]
    public void AnExpectedEngineLineIsLeftToTheLogFileOnce()
    {
        var output = new StringWriter();
        using (var terminal = new TerminalLog(TerminalLogLevel.Errors, output, TextWriter.Null))
        {
            // Hides a single match of this type and text: the first exception is counted in
            // HiddenCount, the second is shown as usual.
            terminal.ExpectOnce(EngineLogType.Exception, "FormatException:");
            EngineLog.LogException(new FormatException("first"));
            EngineLog.LogException(new FormatException("second"));
            Assert.Equal(1, terminal.HiddenCount);
        }

        Assert.Equal("error: FormatException: second", output.ToString().Trim());
    }
}
