/*
 * Checks the log appenders and the Log methods that register them: which record types come out,
 * how lines are stamped and encoded, where files may be placed and what happens when writing
 * fails. LogScope supplies a temporary root and a fixed time, which makes whole lines comparable.
 * Some tests write to an appender directly, others go through Log so that registration and order
 * count too. Output is observed through the drained console, files on disk, an EngineLog capture
 * or a RecordingAppender.
 */
using System.Text;
using Vantor;

namespace Framework.Tests.Core;

public sealed class LogAppenderTests : IDisposable
{
    private readonly LogScope _scope = new();

    public void Dispose() => _scope.Dispose();

    private string LogFolder => _scope["persistent/logs/"];

    /// <summary>Whether one record of the type, written to an appender of the kind at the level, comes out.</summary>
    private bool ComesOut(string kind, LogMessageType? level, LogMessageType type)
    {
        switch (kind)
        {
            case "console":
                {
                    var appender = new ConsoleAppender();
                    if (level is { } consoleLevel)
                    {
                        appender.Level = consoleLevel;
                    }

                    appender.Write(new LogInfo(type, "text", null, LogScope.FixedTime));
                    // The console output has to be drained before it is read, or the line might
                    // not have arrived yet.
                    _scope.DrainConsole();
                    return _scope.Console.Output.Length > 0;
                }
            case "file":
                {
                    // The new Guid gives a path with no earlier file or appender, so the file's
                    // existence alone tells whether the record was written.
                    var appender = FileAppender.GetAppender(_scope["filter-" + Guid.NewGuid().ToString("N") + ".log"])!;
                    if (level is { } fileLevel)
                    {
                        appender.Level = fileLevel;
                    }

                    appender.Write(new LogInfo(type, "text", null, LogScope.FixedTime));
                    return File.Exists(appender.FileName);
                }
            case "engine":
                {
                    var appender = new VantorAppender();
                    if (level is { } engineLevel)
                    {
                        appender.Level = engineLevel;
                    }

                    // The capture is opened just before the write, so an entry in it can be taken
                    // as this record's output.
                    using var capture = EngineLog.Capture();
                    appender.Write(new LogInfo(type, "text", null, LogScope.FixedTime));
                    return capture.Entries.Count > 0;
                }
            case "debug":
                {
                    var appender = new DebugAppender();
                    if (level is { } debugLevel)
                    {
                        appender.Level = debugLevel;
                    }

                    // A debug appender does not print the record; it sends a debug record with the
                    // text " " through Log. Another registered appender is needed to see that
                    // answer.
                    var others = new RecordingAppender();
                    Log.AddAppender(others);
                    appender.Write(new LogInfo(type, "text", null, LogScope.FixedTime));
                    return others.Records.Any(r => r.MessageFlag == LogMessageType.MSG_DEBUG && r.Format == " ");
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(kind));
        }
    }

    /// <summary>
    /// A null level means the class default. Level alone does not decide: at MSG_NONE the engine
    /// appender still refuses MSG_HACK and MSG_DOS_PROMPT, and the debug appender refuses MSG_LOAD
    /// and MSG_INPUT. For a file appender MSG_NONE shuts out even MSG_FATALERROR.
    /// </summary>
    [Theory]
    [InlineData("console", null, LogMessageType.MSG_DEBUG, false)]
    [InlineData("console", null, LogMessageType.MSG_INFO, true)]
    [InlineData("console", null, LogMessageType.MSG_DOS_PROMPT, true)]
    [InlineData("console", LogMessageType.MSG_ERROR, LogMessageType.MSG_WARNING, false)]
    [InlineData("file", null, LogMessageType.MSG_INFO, false)]
    [InlineData("file", null, LogMessageType.MSG_NOTICE, true)]
    [InlineData("file", null, LogMessageType.MSG_FATALERROR, true)]
    [InlineData("file", LogMessageType.MSG_STATUS, LogMessageType.MSG_HACK, false)]
    [InlineData("file", LogMessageType.MSG_STATUS, LogMessageType.MSG_DOS_PROMPT, false)]
    [InlineData("file", LogMessageType.MSG_NONE, LogMessageType.MSG_FATALERROR, false)]
    [InlineData("engine", null, LogMessageType.MSG_DEBUG, false)]
    [InlineData("engine", null, LogMessageType.MSG_INFO, true)]
    [InlineData("engine", LogMessageType.MSG_NONE, LogMessageType.MSG_NONE, true)]
    [InlineData("engine", LogMessageType.MSG_NONE, LogMessageType.MSG_HACK, false)]
    [InlineData("engine", LogMessageType.MSG_NONE, LogMessageType.MSG_DOS_PROMPT, false)]
    [InlineData("debug", null, LogMessageType.MSG_STATUS, false)]
    [InlineData("debug", null, LogMessageType.MSG_WARNING, true)]
    [InlineData("debug", LogMessageType.MSG_NONE, LogMessageType.MSG_LOAD, false)]
    [InlineData("debug", LogMessageType.MSG_NONE, LogMessageType.MSG_INPUT, false)]
    [InlineData("debug", LogMessageType.MSG_NONE, LogMessageType.MSG_HACK, true)]
    public void EachAppenderWritesOnlyTheTypesItsLevelAndClassAdmit(string kind, LogMessageType? level, LogMessageType type, bool expected)
    {
        Assert.Equal(expected, ComesOut(kind, level, type));
    }

    [Theory]
    [InlineData(LogMessageType.MSG_NONE, "[NONE]: ", EngineLogType.Log)]
    [InlineData(LogMessageType.MSG_DEBUG, "[DEBUG]: ", EngineLogType.Log)]
    [InlineData(LogMessageType.MSG_INFO, "[INFO]: ", EngineLogType.Log)]
    [InlineData(LogMessageType.MSG_NOTICE, "[NOTICE]: ", EngineLogType.Warning)]
    [InlineData(LogMessageType.MSG_WARNING, "[WARNING]: ", EngineLogType.Warning)]
    [InlineData(LogMessageType.MSG_ERROR, "[ERROR]: ", EngineLogType.Error)]
    [InlineData(LogMessageType.MSG_FATALERROR, "[FATAL_ERROR]: ", EngineLogType.Error)]
    public void EngineLogLinesCarryTheTypeAndTheStampedRecord(LogMessageType type, string prefix, EngineLogType severity)
    {
        Log.AddAppender(new VantorAppender { Level = LogMessageType.MSG_NONE });
        using var capture = EngineLog.Capture();

        // With no arguments the text must not be run through formatting, so the braces survive and
        // no missing argument causes an exception.
        Log.WriteLine(type, "keeps {0} as it is");

        var entry = Assert.Single(capture.Entries);
        Assert.Equal(severity, entry.Type);
        Assert.Equal(prefix + "[2024-03-05 14:07:09.12] keeps {0} as it is", entry.Message);
    }

    [Fact]
    public void FileLinesAreStampedUtf8WithoutAByteOrderMark()
    {
        // The folders sub/dir do not exist yet, so configuring the file has to create them.
        Log.ConfigLogFile(_scope["sub/dir/game.log"], LogMessageType.MSG_INFO);

        Log.Info("鱼 {0}");
        // With arguments the placeholders are filled in, in contrast to the line above, giving "a
        // and 2".
        Log.Warn("{0} and {1}", "a", 2);
        Log.WriteLine(LogMessageType.MSG_HACK, "never in a file");

        byte[] bytes = File.ReadAllBytes(_scope["sub/dir/game.log"]);
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, bytes[0]);
        Assert.Equal(
            "[2024-03-05 14:07:09.12] 鱼 {0}" + Environment.NewLine + "[2024-03-05 14:07:09.12] a and 2" + Environment.NewLine,
            Encoding.UTF8.GetString(bytes));
    }

    [Fact]
    public void OnlyTheFirstConfiguredFileIsRegisteredButADirectMessageReachesEveryFile()
    {
        Log.LogToFile(LogMessageType.MSG_INFO, "first.log");
        // The second registration has no effect, so "registered" goes to first.log alone.
        Log.LogToFile(LogMessageType.MSG_INFO, "second.log");
        Log.Info("registered");
        // This overload writes straight to the named file, bypassing the registered appenders, so
        // first.log does not receive the message.
        Log.LogToFile("direct", "second.log", LogMessageType.MSG_INFO);
        // MSG_NONE turns the direct write off, and the file is not even created.
        Log.LogToFile("switched off", "third.log", LogMessageType.MSG_NONE);

        Assert.Equal(["[2024-03-05 14:07:09.12] registered"], File.ReadAllLines(LogFolder + "first.log"));
        Assert.Equal(["[2024-03-05 14:07:09.12] direct"], File.ReadAllLines(LogFolder + "second.log"));
        Assert.False(File.Exists(LogFolder + "third.log"));
    }

    [Fact]
    public void TheLogFolderIsBelowTheWorkingDirectoryInTheEditorAndBelowThePersistentFolderElsewhere()
    {
        Assert.Equal(_scope["persistent/logs/"], Log.LogFolderRootPath);
        // The engine is started again in editor mode because the folder depends on the running
        // platform; the first check used the scope's own setup.
        TestEngine.Start(_scope.Root, PlatformProfile.Editor, editor: true);
        Assert.Equal(Directory.GetCurrentDirectory().Replace('\\', '/') + "/logs/", Log.LogFolderRootPath);
    }

    /// <summary>
    /// The names leave the folder by parent steps, also in the middle or with backslashes, or by
    /// being rooted with a slash or a drive letter.
    /// </summary>
    [Theory]
    [InlineData("../escape.log")]
    [InlineData("a/../../escape.log")]
    [InlineData("..\\escape.log")]
    [InlineData("/tmp/rooted.log")]
    [InlineData("C:/rooted.log")]
    public void ScriptGivenFileNamesOutsideTheLogFolderAreRefusedWithAnErrorLine(string fileName)
    {
        using var capture = EngineLog.Capture();

        Log.LogToFile(LogMessageType.MSG_INFO, fileName);
        Log.LogToFile("message", fileName, LogMessageType.MSG_INFO);

        Assert.Empty(Log.Appenders);
        // Two lines are expected because both overloads were called with the name, and each
        // refusal has to name the file.
        Assert.Equal(2, capture.Entries.Count(e => e.Type == EngineLogType.Error && e.Message.Contains(fileName, StringComparison.Ordinal)));
        Assert.False(File.Exists(_scope["persistent/escape.log"]));
        Assert.False(File.Exists("/tmp/rooted.log"));
    }

    [Fact]
    public void GetAppenderMapsEachPathOnceAndYieldsNullWhenTheFolderCannotBeMade()
    {
        var errors = new RecordingAppender { Level = LogMessageType.MSG_ERROR };
        Log.AddAppender(errors);
        string blocker = _scope["blocker"];
        // A file at this path makes it impossible to create a folder of the same name, which
        // forces the failure below.
        File.WriteAllText(blocker, "a file where a folder should be");

        Assert.Same(FileAppender.GetAppender(_scope["a/b.log"]), FileAppender.GetAppender(_scope["a/b.log"]));
        Assert.True(Directory.Exists(_scope["a"]));
        Assert.Null(FileAppender.GetAppender("/"));
        Assert.Null(FileAppender.GetAppender(blocker + "/x.log"));
        // Exactly one error is recorded, so "/" gives null silently while the blocked folder is
        // reported with its exception type.
        Assert.Contains("IOException", Assert.Single(errors.Records).Format, StringComparison.Ordinal);
        // A second request for the same path does give an appender although the folder is still
        // blocked, so a non-null result is no proof that the folder exists.
        Assert.NotNull(FileAppender.GetAppender(blocker + "/x.log"));
    }

    [Fact]
    public void AFailedFileWriteIsReportedAndTheAppenderWritesAgainOnceTheFileCanBeOpened()
    {
        string path = _scope["busy.log"];
        // A folder occupying the log file's path makes opening the file fail.
        Directory.CreateDirectory(path);
        Log.ConfigLogFile(path, LogMessageType.MSG_INFO);

        Log.Info("lost");
        // The failure is written to a separate fatal error file, since the log file itself cannot
        // take it, and Log.Info does not throw.
        Assert.Contains("busy.log", File.ReadAllText(_scope.FatalErrorPath), StringComparison.Ordinal);

        Directory.Delete(path);
        Log.Info("written");
        // Only the later line is present: the appender recovers without being configured again,
        // but the lost line is not replayed.
        Assert.Equal(["[2024-03-05 14:07:09.12] written"], File.ReadAllLines(path));
    }

    [Fact]
    public void ADebugAppenderThatAdmitsDebugLinesAnswersEachRecordOnceAndNeverItself()
    {
        var others = new RecordingAppender();
        // The level admits debug records, and the answer is itself one. If the appender answered
        // its own output, the exchange would not end.
        Log.AddAppender(new DebugAppender { Level = LogMessageType.MSG_NONE });
        Log.AddAppender(others);

        Log.Info("one");
        Log.Debug("two");

        // The debug appender comes first, so its answer reaches the others before the record itself.
        Assert.Equal([" ", "one", " ", "two"], others.Records.Select(r => r.Format));
    }
}
