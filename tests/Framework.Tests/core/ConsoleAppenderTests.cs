/*
 * Checks what ConsoleAppender puts on the screen for records written through Log. The constructor
 * registers a fresh appender beside a LogScope, whose console stands in for the real one, and
 * Dispose ends that scope. Lines are written on a pool thread, so a test first logs, then calls
 * Screen, which drains the pending output before it reads the lines. Some tests also look at the
 * colour runs, the cursor column or the fatal error file.
 */
using Vantor;

namespace Framework.Tests.Core;

public sealed class ConsoleAppenderTests : IDisposable
{
    private readonly LogScope _scope = new();

    public ConsoleAppenderTests() => Log.AddAppender(new ConsoleAppender { Level = LogMessageType.MSG_NONE });

    public void Dispose() => _scope.Dispose();

    private sealed class BrokenConsole : ITextConsole
    {
        public ConsoleColor Color { get; set; }

        public object SyncRoot { get; } = new();

        public void Write(string text) => throw new IOException("console is gone");
    }

    private IReadOnlyList<string> Screen()
    {
        _scope.DrainConsole();
        return _scope.Console.Lines;
    }

    [Theory]
    [InlineData(LogMessageType.MSG_NONE, "[NONE]: ", ConsoleColor.Gray)]
    [InlineData(LogMessageType.MSG_STATUS, "[STATUS]: ", ConsoleColor.Green)]
    [InlineData(LogMessageType.MSG_SQL, "[SQL]: ", ConsoleColor.Magenta)]
    [InlineData(LogMessageType.MSG_DEBUG, "[DEBUG]: ", ConsoleColor.Blue)]
    [InlineData(LogMessageType.MSG_INFO, "[INFO]: ", ConsoleColor.Green)]
    [InlineData(LogMessageType.MSG_NOTICE, "[NOTICE]: ", ConsoleColor.Yellow)]
    [InlineData(LogMessageType.MSG_WARNING, "[WARNING]: ", ConsoleColor.Cyan)]
    [InlineData(LogMessageType.MSG_ERROR, "[ERROR]: ", ConsoleColor.Red)]
    [InlineData(LogMessageType.MSG_FATALERROR, "[FATAL ERROR]: ", ConsoleColor.Red)]
    [InlineData(LogMessageType.MSG_HACK, "[HACK]: ", ConsoleColor.Red)]
    public void AMessageLineIsItsColouredPrefixAndTheGreyTextWithoutATimeStamp(LogMessageType type, string prefix, ConsoleColor color)
    {
        Log.WriteLine(type, "text {0}", 7);

        Assert.Equal([prefix + "text 7", ""], Screen());
        // The carriage return comes first so that the record starts at column 0, over whatever the
        // bottom line holds. The final newline is what leaves the empty last entry on the screen.
        Assert.Equal(
            [
                new ConsoleRun(ConsoleColor.Gray, "\r"),
                new ConsoleRun(color, prefix),
                new ConsoleRun(ConsoleColor.Gray, "text 7"),
                new ConsoleRun(ConsoleColor.Gray, " " + Environment.NewLine),
            ],
            _scope.Console.Runs);
    }

    [Fact]
    public void ThePromptAndTheTypedLineStayAtTheBottomUnderEveryMessage()
    {
        Log.WriteLine(LogMessageType.MSG_DOS_PROMPT, "> ");
        Log.WriteLine(LogMessageType.MSG_INPUT, "spawn fish");
        Log.Info("hi");
        Log.Warn("a longer warning line");

        Assert.Equal(["[INFO]: hi", "[WARNING]: a longer warning line", "> spawn fish"], Screen());
        int bottom = 2;
        Assert.Equal(ConsoleColor.Green, _scope.Console.ColorAt(bottom, 0));
        Assert.Equal(ConsoleColor.White, _scope.Console.ColorAt(bottom, 2));
        Assert.Equal("> spawn fish".Length, _scope.Console.CursorColumn);
    }

    [Fact]
    public void ANewPromptRedrawsTheBottomLineWithTheTypedTextAfterIt()
    {
        // The typed text arrives before there is a prompt, so the prompt has to be inserted in
        // front of it. "cmd> " takes columns 0 to 4, which puts the "a" at column 5.
        Log.WriteLine(LogMessageType.MSG_INPUT, "abc");
        Log.WriteLine(LogMessageType.MSG_DOS_PROMPT, "cmd> ");

        Assert.Equal(["cmd> abc"], Screen());
        Assert.Equal(ConsoleColor.Green, _scope.Console.ColorAt(0, 0));
        Assert.Equal(ConsoleColor.White, _scope.Console.ColorAt(0, 5));
    }

    [Fact]
    public void ALoadLineStaysOnItsLineAndTheNextRecordOverwritesIt()
    {
        Log.WriteLine(LogMessageType.MSG_LOAD, "loading 50%");
        Log.WriteLine(LogMessageType.MSG_LOAD, "loading 100%");
        // No empty entry follows, because a load line ends without a newline; that lets the next
        // record take its place.
        Assert.Equal(["[LOAD]: loading 100%"], Screen());

        Log.Info("all packages loaded");
        Assert.Equal(["[INFO]: all packages loaded", ""], Screen());
        // Output keeps the text as it was written, so the load line is still found there after the
        // screen has lost it.
        Assert.Contains("[LOAD]: loading 100%", _scope.Console.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void BracesWithAnEmptyArgumentListOrAFormatThatDoesNotFitAreShownAsGiven()
    {
        // Neither text works as a format string: "{a = 1}" is malformed, and "{1}" asks for a
        // second argument when there is one. The raw text has to appear, and no fatal error file
        // may be made.
        Log.WriteLine(LogMessageType.MSG_INFO, "table {a = 1}", Array.Empty<object>());
        Log.Info("missing {1}", "only one");
        Log.Info("after");

        Assert.Equal(["[INFO]: table {a = 1}", "[INFO]: missing {1}", "[INFO]: after", ""], Screen());
        Assert.False(File.Exists(_scope.FatalErrorPath));
    }

    [Fact]
    public void LinesQueuedFromManyThreadsAllAppearWhole()
    {
        Parallel.For(0, 200, i => Log.Info("line {0}", i));

        var lines = Screen();
        // 200 records and the empty line after the last newline.
        Assert.Equal(201, lines.Count);
        // The threads queue in no fixed order, so both sides are sorted before the comparison; a
        // torn or mixed line would still show as a difference.
        Assert.Equal(
            Enumerable.Range(0, 200).Select(i => "[INFO]: line " + i).Order(StringComparer.Ordinal),
            lines.Take(200).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void AConsoleThatFailsOnThePoolThreadIsRecordedAndLaterLinesStillDrain()
    {
        TextConsole.Current = new BrokenConsole();
        Log.Info("lost");
        // Drains while the broken console is still current; if the good one were put back first,
        // "lost" could reach it and no failure would be recorded.
        _scope.DrainConsole();
        TextConsole.Current = _scope.Console;

        Log.Info("shown");

        Assert.Equal(["[INFO]: shown", ""], Screen());
        Assert.StartsWith("System.IO.IOException: console is gone", File.ReadAllText(_scope.FatalErrorPath));
    }
}
