/*
 * Checks LogManager: its console lines, level filter and error event, the forwarding of engine log
 * messages to subscribers, the copy into a game log file, and the Debugger checks that report
 * through it. LogManager keeps its settings in static members, so the constructor sets known
 * values on top of LogScope and Dispose puts them back. Results are read from three places: the
 * recording console, the lists filled by OnError and OnForwarded, and the log file in the
 * temporary folder.
 */
using System.Text;
using System.Text.RegularExpressions;
using Qrx;
using Vantor;

namespace Framework.Tests.Core;

public sealed class LogManagerTests : IDisposable
{
    private readonly LogScope _scope = new();
    private readonly List<string> _errors = new();
    private readonly List<(string Condition, string Stack, LogEnum.LLogType Type)> _forwarded = new();
    /// <summary>
    /// Both settings are saved because they are static and would otherwise leak into tests that run
    /// later.
    /// </summary>
    private readonly string _previousLogFile;
    private readonly int _previousMainThread;

    public LogManagerTests()
    {
        _previousLogFile = LogManager.LogFilePath;
        _previousMainThread = LogManager.MainThreadId;
        // The scope is a field initialiser and has run before this body, so the temporary folder
        // already exists.
        LogManager.LogFilePath = _scope["cache/logs/game.log"];
        Directory.CreateDirectory(_scope["cache/logs"]);
        LogManager.LogLevel = LogEnum.LLogType.Info;
        LogManager.TotalFrame = 0;
        LogManager.LogErrorEvent += OnError;
    }

    public void Dispose()
    {
        LogManager.LogErrorEvent -= OnError;
        LogManager.RemoveLogCallback(OnForwarded);
        // Setting false takes away only one copy, so a test that set true twice needs two passes
        // before the flag reads false.
        while (LogManager.IsLogFile)
        {
            LogManager.IsLogFile = false;
        }

        LogManager.RemoveLogCallback(LogManager.LogFileCallbackHandler);
        LogManager.LogLevel = LogEnum.LLogType.Info;
        LogManager.LogFilePath = _previousLogFile;
        LogManager.MainThreadId = _previousMainThread;
        // The scope goes last because it deletes the folder that holds the log file.
        _scope.Dispose();
    }

    private void OnError(string text) => _errors.Add(text);

    private void OnForwarded(string condition, string stack, LogEnum.LLogType type) => _forwarded.Add((condition, stack, type));

    private string[] ConsoleLines() => _scope.Console.Lines.Where(l => l.Length > 0).ToArray();

    [Fact]
    public void AConsoleLineCarriesLevelTimeFrameAndMemoryAndShows0MBOffTheMainThread()
    {
        LogManager.TotalFrame = 42;
        // No managed thread has the id -1, so the test's thread counts as off the main thread. The
        // memory figure is then 0 and the whole line can be compared.
        LogManager.MainThreadId = -1;

        LogManager.Info("fish {0} spawned", 3);
        LogManager.Warning("plain {text}");

        Assert.Equal(
            ["[Info] 14:07:09.129(frame:42,mem:0MB)fish 3 spawned", "[Warning] 14:07:09.129(frame:42,mem:0MB)plain {text}"],
            ConsoleLines());
    }

    [Fact]
    public void OnTheMainThreadTheMemoryFigureHasAtMostTwoDecimals()
    {
        LogManager.MainThreadId = Environment.CurrentManagedThreadId;

        LogManager.Info("x");

        // The memory figure differs from run to run, so only its shape is checked: digits, then at
        // most one or two decimals.
        Assert.Matches(new Regex(@"^\[Info\] 14:07:09\.129\(frame:0,mem:\d+(\.\d{1,2})?MB\)x$"), Assert.Single(ConsoleLines()));
        Assert.True(LogManager.GetMonoUseMemory() > 0);
    }

    [Fact]
    public void ALineBelowTheLevelIsDroppedButErrorsStillRaiseTheErrorEvent()
    {
        LogManager.LogLevel = LogEnum.LLogType.Warning;
        LogManager.Info("dropped");
        LogManager.Error("kept");
        // The level filters the console line only. The event is raised apart from it, so "above
        // every level" still reaches _errors.
        LogManager.LogLevel = (LogEnum.LLogType)5;
        LogManager.Error("above every level");

        Assert.DoesNotContain(_scope.Console.Output.Split('\n'), l => l.Contains("dropped", StringComparison.Ordinal));
        Assert.Contains("[Error] 14:07:09.129", _scope.Console.Output, StringComparison.Ordinal);
        Assert.Equal(["kept", "above every level"], _errors);
    }

    [Fact]
    public void ErrorsWithBracesAreLoggedAsGivenWithTheSourcePositionOfTheLoggingFunction()
    {
        var exception = new InvalidOperationException("outer", new ArgumentException("inner"));

        // This text is no valid format string. With no arguments it has to pass through untouched,
        // while "fish {0}" below is formatted.
        LogManager.Error("{ hp = 3, {1} }");
        LogManager.LogError("json {\"a\":[1]}");
        LogManager.Error("fish {0}", 7);
        LogManager.LogException(exception);

        Assert.Equal(
            ["{ hp = 3, {1} }", "json {\"a\":[1]}", "fish 7", "Exception: outer InnerException: inner , "],
            _errors);
        // A '.' in the pattern does not match a line feed, so the position must stand on the first
        // line after the blank one. It names the function in LogManager.cs, not the test that
        // called it.
        Assert.Matches(new Regex(@"\{ hp = 3, \{1\} \}\n\n.*LogManager\.cs:\d+\t.*Error\("), _scope.Console.Output);
        Assert.Matches(new Regex(@"Exception: outer InnerException: inner , \n\n.*LogManager\.cs:\d+\t.*LogException\("), _scope.Console.Output);
    }

    /// <summary>
    /// Only Warning and Error keep their level. The other engine types, Exception and Assert among
    /// them, are forwarded as Info.
    /// </summary>
    [Theory]
    [InlineData(EngineLogType.Log, LogEnum.LLogType.Info)]
    [InlineData(EngineLogType.Warning, LogEnum.LLogType.Warning)]
    [InlineData(EngineLogType.Error, LogEnum.LLogType.Error)]
    [InlineData(EngineLogType.Exception, LogEnum.LLogType.Info)]
    [InlineData(EngineLogType.Assert, LogEnum.LLogType.Info)]
    public void TheEngineLogHookMapsEachEngineLogType(EngineLogType engineType, LogEnum.LLogType expected)
    {
        Assert.Equal(expected, LogManager.MapLogType(engineType));
    }

    [Fact]
    public void EngineLogMessagesReachTheSubscribersWithTheirStackAndMappedLevel()
    {
        LogManager.AddLogCallback(OnForwarded);

        EngineLog.Log("plain");
        EngineLog.LogWarning("careful");
        EngineLog.LogError("broken");
        LogManager.RemoveLogCallback(OnForwarded);
        EngineLog.Log("not forwarded");

        Assert.Equal(
            [("plain", LogEnum.LLogType.Info), ("careful", LogEnum.LLogType.Warning), ("broken", LogEnum.LLogType.Error)],
            _forwarded.Select(f => (f.Condition, f.Type)));
        // The stack has to lead back to the code that logged, so it must contain the name of this
        // test.
        Assert.All(_forwarded, f => Assert.Contains(nameof(EngineLogMessagesReachTheSubscribersWithTheirStackAndMappedLevel), f.Stack, StringComparison.Ordinal));
    }

    [Fact]
    public void AFailingSubscriberDoesNotKeepTheMessageFromTheNextOne()
    {
        LogManager.LogCallback failing = (_, _, _) => throw new InvalidOperationException("subscriber broke");
        // Added before OnForwarded, so the message arrives there only if the exception is caught
        // per subscriber.
        LogManager.AddLogCallback(failing);
        LogManager.AddLogCallback(OnForwarded);
        try
        {
            EngineLog.Log("still forwarded");
        }
        finally
        {
            // Dispose removes only OnForwarded and the file handler. Left in place, this one would
            // throw on engine messages of later tests.
            LogManager.RemoveLogCallback(failing);
        }

        Assert.Equal("still forwarded", Assert.Single(_forwarded).Condition);
        Assert.Contains("subscriber broke", _scope.Console.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void TheGameLogCopiesErrorsWithoutTheirStackAndOtherMessagesWithIt()
    {
        Assert.False(LogManager.HasLogFile());
        LogManager.IsLogFile = true;

        EngineLog.LogError("bad {0}");
        EngineLog.LogWarning("warned");

        Assert.True(LogManager.HasLogFile());
        string text = File.ReadAllText(LogManager.LogFilePath, Encoding.UTF8);
        // The stamp has four decimals and the message follows without a space: "14:07:09.1296" and
        // "bad {0}". The second entry starts right after the blank lines of the first, which
        // leaves no room for a stack on the error.
        Assert.StartsWith("[FILE] 14:07:09.1296bad {0}\n\n" + Environment.NewLine + "[FILE] 14:07:09.1296warned", text);
        Assert.Contains(nameof(TheGameLogCopiesErrorsWithoutTheirStackAndOtherMessagesWithIt), text, StringComparison.Ordinal);
        // 0xEF is the first byte of a UTF-8 byte order mark, so the file must start with the text
        // itself.
        Assert.NotEqual(0xEF, File.ReadAllBytes(LogManager.LogFilePath)[0]);
    }

    [Fact]
    public void EachTrueAddsOneMoreCopyAndEachFalseTakesOneAway()
    {
        LogManager.IsLogFile = true;
        // The setter counts instead of switching: a second true adds the file handler again, and
        // each message is then written twice.
        LogManager.IsLogFile = true;
        EngineLog.LogError("twice");
        LogManager.IsLogFile = false;
        EngineLog.LogError("once");

        string[] lines = File.ReadAllLines(LogManager.LogFilePath).Where(l => l.Length > 0).ToArray();
        Assert.Equal(["[FILE] 14:07:09.1296twice", "[FILE] 14:07:09.1296twice", "[FILE] 14:07:09.1296once"], lines);
    }

    [Fact]
    public void AFailingGameLogWriteIsReportedOnTheConsoleAndNeverReachesTheEngineLog()
    {
        // The path names an existing folder, so opening it as a file fails on every write.
        LogManager.LogFilePath = _scope["cache/logs"];
        LogManager.IsLogFile = true;
        using var capture = EngineLog.Capture();

        EngineLog.LogError("cannot be copied");

        // Only the test's own message may be captured. A report sent through EngineLog would come
        // back to the same failing file handler.
        Assert.Single(capture.Entries);
        Assert.Contains("LogFileError: " + _scope["cache/logs"], _scope.Console.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void TheGameLogFileNameIsMadeOfTheTimeWithoutLeadingZeros()
    {
        // Parts are not padded, so March gives 3 and not 03.
        Assert.Equal(_scope["cache/logs/game_2024_3_5_14_7_9.log"], LogManager.GetLogPath());
        // Restarting as editor moves the folder. The path keeps its ".." part, so it is compared
        // as text and not resolved.
        TestEngine.Start(_scope.Root, PlatformProfile.Editor, editor: true);
        Assert.Equal(_scope["data/../logs/game_2024_3_5_14_7_9.log"], LogManager.GetLogPath());
    }

    [Fact]
    public void CheckLogsAndReturnsFalseAndAssertRaisesWithTheFormattedMessage()
    {
        Assert.False(Qrx.Debugger.Check((object?)null, ""));
        Assert.False(Qrx.Debugger.Check(false, "hp {0} below zero", -1));
        Assert.True(Qrx.Debugger.Check(new object(), "unused"));
        Qrx.Debugger.Assert(true, "unused {0}", 1);

        // Assert.Throws accepts the exact type only, so an exception derived from Exception would
        // fail here.
        var failure = Assert.Throws<Exception>(() => Qrx.Debugger.Assert(false, "value {0}", 5));
        var bare = Assert.Throws<Exception>(() => LogManager.Assets(false));
        var zero = Assert.Throws<Exception>(() => Qrx.Debugger.Assert(0L));

        // Only the two failed checks are listed: a check that holds logs nothing, and a failed
        // assert throws without raising the error event.
        Assert.Equal(["[!!!][Check Null] Failed!", "[!!!]hp -1 below zero"], _errors);
        Assert.Equal("[Error]14:07:09.129 Assert Failed! value 5", failure.Message);
        Assert.Equal("[Error]14:07:09.129 Assert Failed! ", bare.Message);
        Assert.Equal(bare.Message, zero.Message);
    }
}
