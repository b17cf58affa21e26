/*
 * Checks the static Log facade: level parsing, appender registration, record text, the error
 * overloads and what happens when an appender throws. Appenders and their levels are shared static
 * state, so the tests depend on LogScope, which starts with no appender, fixes the clock and
 * redirects the fatal error file. xUnit builds a new instance per test case and disposes it
 * afterwards, so a scope lives for one case. A typical test registers a RecordingAppender, logs
 * through Log and compares the records it kept.
 */
namespace Framework.Tests.Core;

public sealed class LogFacadeTests : IDisposable
{
    private readonly LogScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private sealed class ThrowingAppender : ILogAppender
    {
        public LogMessageType Level { get; set; }

        /// <summary>
        /// The format goes into the message so that the fatal error file tells which record failed:
        /// "first" gives "appender broke on first".
        /// </summary>
        public void Write(LogInfo info) => throw new InvalidOperationException("appender broke on " + info.Format);
    }

    /// <summary>
    /// Case is ignored and the order of the types decides. "error" is part of both MSG_ERROR and
    /// MSG_FATALERROR and gives the former; "e" already matches MSG_NONE. A text that fits no name,
    /// such as "verbose", gives MSG_NONE as well.
    /// </summary>
    [Theory]
    [InlineData("WARN", LogMessageType.MSG_WARNING)]
    [InlineData("error", LogMessageType.MSG_ERROR)]
    [InlineData("Fatal", LogMessageType.MSG_FATALERROR)]
    [InlineData("info", LogMessageType.MSG_INFO)]
    [InlineData("dos", LogMessageType.MSG_DOS_PROMPT)]
    [InlineData("e", LogMessageType.MSG_NONE)]
    [InlineData("", LogMessageType.MSG_NONE)]
    [InlineData("verbose", LogMessageType.MSG_NONE)]
    [InlineData(null, LogMessageType.MSG_NONE)]
    public void ParseLogMessageTypeTakesTheFirstTypeWhoseNameContainsTheText(string? text, LogMessageType expected)
    {
        Assert.Equal(expected, Log.ParseLogMessageType(text));
    }

    [Fact]
    public void NothingIsWrittenUntilAnAppenderIsRegisteredAndAfterItIsRemoved()
    {
        var appender = new RecordingAppender();
        // With no appender registered the line is lost, not kept for later: "before" must not turn
        // up once the appender is added.
        Log.Info("before");
        Log.AddAppender(appender);
        Log.Info("during");
        Log.RemoveAppender(appender);
        Log.Info("after");

        Assert.Equal(["during"], appender.Records.Select(r => r.Format));
    }

    [Fact]
    public void ASecondAppenderOfTheSameClassIsIgnoredAndNullIsRefused()
    {
        Log.AddConsoleAppender();
        var first = Log.Appenders.Single();
        // The duplicate test goes by class and not by instance, so this new object is dropped and
        // the first one stays.
        Log.AddAppender(new ConsoleAppender());

        Assert.Same(first, Log.Appenders.Single());
        Assert.Equal("appender", Assert.Throws<ArgumentNullException>(() => Log.AddAppender(null!)).ParamName);
        Assert.Equal("appender", Assert.Throws<ArgumentNullException>(() => Log.RemoveAppender(null!)).ParamName);
    }

    [Fact]
    public void RecordTextHasTheTimeCutToHundredthsAndAppliesArgumentsOnlyWhenThereAreSome()
    {
        var appender = new RecordingAppender();
        Log.AddAppender(appender);

        // Without arguments the text is not treated as a format, so the invalid placeholder {x}
        // does no harm.
        Log.Info("plain {0} {x}");
        Log.Info("value {0} of {1}", 1.5, "b");
        Log.WriteLine(LogMessageType.MSG_INFO, "empty list {0}", Array.Empty<object>());
        // Index 3 has no matching argument. The record then falls back to the raw format instead
        // of throwing at the caller.
        Log.Info("does not fit {3}", "a");
        Log.WriteLine(LogMessageType.MSG_INFO, null);

        Assert.Equal(
            [
                "[2024-03-05 14:07:09.12] plain {0} {x}",
                "[2024-03-05 14:07:09.12] value 1.5 of b",
                "[2024-03-05 14:07:09.12] empty list {0}",
                "[2024-03-05 14:07:09.12] does not fit {3}",
                "[2024-03-05 14:07:09.12] ",
            ],
            appender.Records.Select(r => r.ToString()));
    }

    /// <summary>
    /// Each row calls a different overload of Log.Error. The exception is handed in so that rows
    /// can pass it as last argument; it is not a format argument, so "braces {0} stay" keeps its
    /// placeholder. An expected text ending in ':' marks a row that logs the exception.
    /// </summary>
    public static TheoryData<Action<Exception>, string> ErrorForms => new()
    {
        { _ => Log.Error("m {x}"), "m {x}" },
        { _ => Log.Error("a {0}", "b"), "a b" },
        { _ => Log.Error("n {0}", 42), "n 42" },
        { _ => Log.Error("{0}-{1}", "a", "b"), "a-b" },
        { _ => Log.Error("{0}-{1}-{2}", "a", "b", "c"), "a-b-c" },
        { e => Log.Error("braces {0} stay", e), "braces {0} stay\r\n[Exception]:" },
        { e => Log.Error("one {0}", "a", e), "one a\r\n[Exception]:" },
        { e => Log.Error("two {0}{1}", "a", "b", e), "two ab\r\n[Exception]:" },
        { e => Log.Error("three {0}{1}{2}", "a", "b", "c", e), "three abc\r\n[Exception]:" },
    };

    [Theory]
    [MemberData(nameof(ErrorForms))]
    public void EachErrorFormLogsOneErrorRecordWithTheExceptionTextAfterItsMarker(Action<Exception> log, string expectedStart)
    {
        var appender = new RecordingAppender();
        Log.AddAppender(appender);
        var exception = new InvalidOperationException("boom");

        log(exception);

        var record = Assert.Single(appender.Records);
        Assert.Equal(LogMessageType.MSG_ERROR, record.MessageFlag);
        // Cuts off the time prefix, which is the same for all rows because the clock is fixed.
        string text = record.ToString()["[2024-03-05 14:07:09.12] ".Length..];
        Assert.StartsWith(expectedStart, text);
        // The table cannot hold the exception text, as the exception is made in the test. It is
        // joined on here: "one a\r\n[Exception]:" plus the text of the exception must be the whole
        // record.
        if (expectedStart.EndsWith(":", StringComparison.Ordinal))
        {
            Assert.Equal(expectedStart + exception, text);
        }
        else
        {
            Assert.Equal(expectedStart, text);
        }
    }

    [Fact]
    public void AFailingAppenderGoesToFatalErrorTxtAndTheOthersStillGetTheRecord()
    {
        var after = new RecordingAppender();
        // The failing appender is registered first, so the recording one gets a record only if the
        // loop goes on after the exception.
        Log.AddAppender(new ThrowingAppender());
        Log.AddAppender(after);

        Log.Info("first");
        Log.Info("second");

        Assert.Equal(["first", "second"], after.Records.Select(r => r.Format));
        string fatal = File.ReadAllText(_scope.FatalErrorPath);
        Assert.StartsWith("System.InvalidOperationException: appender broke on first", fatal);
        // Finding the second failure behind the first shows that the file is appended to and that
        // a failing appender stays registered.
        Assert.Contains("System.InvalidOperationException: appender broke on second", fatal);
    }

    [Fact]
    public void LevelsAreSetForAllAppendersByTextOrForOneClass()
    {
        var recording = new RecordingAppender();
        Log.AddAppender(recording);
        Log.AddAppender(new VantorAppender());

        Log.SetLogLevel("warn");
        Assert.Equal(LogMessageType.MSG_WARNING, Log.GetMessageType<RecordingAppender>());
        Assert.Equal(LogMessageType.MSG_WARNING, Log.GetMessageType<VantorAppender>());

        Log.SetMessageLevel<VantorAppender>(LogMessageType.MSG_ERROR);
        Assert.Equal(LogMessageType.MSG_WARNING, Log.GetMessageType<RecordingAppender>());
        Assert.Equal(LogMessageType.MSG_ERROR, Log.GetMessageType<VantorAppender>());
        // No ConsoleAppender is registered here, and MSG_NONE is the answer for a missing class.
        Assert.Equal(LogMessageType.MSG_NONE, Log.GetMessageType<ConsoleAppender>());
    }

    [Fact]
    public async Task AppendersMayBeAddedAndRemovedOnOneThreadWhileAnotherWrites()
    {
        var steady = new RecordingAppender();
        Log.AddAppender(steady);
        const int Lines = 2000;

        var writer = Task.Run(() =>
        {
            for (int i = 0; i < Lines; i++)
            {
                Log.Info("line");
            }
        });
        var registrar = Task.Run(() =>
        {
            while (!writer.IsCompleted)
            {
                // This must be of another class than the steady appender, or the one-per-class
                // rule would ignore it and the set of appenders would not change during the
                // writes.
                var passing = new DebugAppender { Level = LogMessageType.MSG_ERROR };
                Log.AddAppender(passing);
                Log.RemoveAppender(passing);
            }
        });
        await Task.WhenAll(writer, registrar);

        Assert.Equal(Lines, steady.Records.Count);
        // An exception from an appender would have created this file, so its absence shows that no
        // write failed along the way.
        Assert.False(File.Exists(_scope.FatalErrorPath));
    }
}
