/*
 * Exercises the process-wide EngineLog through a capture, its threaded event and its
 * standard-output switch. xUnit makes a new instance of the class for each test, so the
 * constructor silences console output and opens a capture, and Dispose closes the capture and
 * turns output back on. A test logs lines and compares them with what the capture recorded. The
 * event, the switch and the console writers are static, so tests that change them undo it in
 * finally blocks or leave it to Dispose.
 */
namespace Vantor.Tests.Logging;

public sealed class EngineLogTests : IDisposable
{
    private readonly EngineLogCapture _capture;

    public EngineLogTests()
    {
        EngineLog.WriteToStandardOutput = false;
        _capture = EngineLog.Capture();
    }

    public void Dispose()
    {
        _capture.Dispose();
        EngineLog.WriteToStandardOutput = true;
    }

    [Fact]
    public void EachKindOfLineIsCapturedWithItsExactTextAndAStack()
    {
        EngineLog.Log("plain");
        EngineLog.LogWarning("careful");
        EngineLog.LogError(42);
        EngineLog.Log(null);
        EngineLog.Log(1.5f);
        EngineLog.LogException(Thrown());

        // Entries come back in logging order, so index 0 is the plain line and index 5 the
        // exception. Values that are not strings turn into text: 42 gives 42 and null gives Null.
        var entries = _capture.Entries;
        Assert.Equal(
        [
            (EngineLogType.Log, "plain"), (EngineLogType.Warning, "careful"), (EngineLogType.Error, "42"),
            (EngineLogType.Log, "Null"), (EngineLogType.Log, "1.5"),
            (EngineLogType.Exception, "InvalidOperationException: outer"),
        ], entries.Select(e => (e.Type, e.Message)));
        Assert.Contains(nameof(EachKindOfLineIsCapturedWithItsExactTextAndAStack), entries[0].StackTrace,
            StringComparison.Ordinal);
        // The stack names the calling test but leaves out the log's own Log frame.
        Assert.DoesNotContain("EngineLog.Log", entries[0].StackTrace, StringComparison.Ordinal);
        // For an exception the stack is that of the throw, with the inner exception folded into
        // it, while the message names just the outer one.
        Assert.Contains(nameof(Thrown), entries[5].StackTrace, StringComparison.Ordinal);
        Assert.Contains("Inner FormatException: inner", entries[5].StackTrace, StringComparison.Ordinal);
        Assert.True(_capture.Contains("caref", EngineLogType.Warning));
        Assert.False(_capture.Contains("caref", EngineLogType.Error));
    }

    [Fact]
    public void TheThreadedEventRunsOnTheLoggingThread()
    {
        // Two different start values make the comparison fail if the handler never runs.
        int loggingThread = -1;
        int handlerThread = -2;
        EngineLogHandler handler = (message, _, _) =>
        {
            if (message == "from worker")
            {
                handlerThread = Environment.CurrentManagedThreadId;
            }
        };
        EngineLog.MessageReceivedThreaded += handler;
        try
        {
            var worker = new Thread(() =>
            {
                loggingThread = Environment.CurrentManagedThreadId;
                EngineLog.Log("from worker");
            });
            worker.Start();
            worker.Join();
        }
        finally
        {
            EngineLog.MessageReceivedThreaded -= handler;
        }

        Assert.Equal(loggingThread, handlerThread);
        Assert.True(_capture.Contains("from worker"));
    }

    [Fact]
    public void AFailingOrLoggingHandlerNeitherBreaksNorLoops()
    {
        int calls = 0;
        EngineLogHandler bad = (_, _, _) => throw new InvalidOperationException("handler broke");
        EngineLogHandler echo = (message, _, _) =>
        {
            calls++;
            EngineLog.Log("echo of " + message);
        };
        // The throwing handler is added first, so a call to echo shows that its failure does not
        // stop later handlers.
        EngineLog.MessageReceivedThreaded += bad;
        EngineLog.MessageReceivedThreaded += echo;
        var error = Console.Error;
        Console.SetError(TextWriter.Null);
        try
        {
            EngineLog.Log("once");
        }
        finally
        {
            Console.SetError(error);
            EngineLog.MessageReceivedThreaded -= bad;
            EngineLog.MessageReceivedThreaded -= echo;
        }

        // The line logged inside echo does not come back to it: logging once leaves calls at 1,
        // and a re-raised echo would push it higher.
        Assert.Equal(1, calls);
        Assert.True(_capture.Contains("once"));
    }

    [Fact]
    public void LinesGoToStandardOutputWhenAsked()
    {
        var output = Console.Out;
        var written = new StringWriter();
        Console.SetOut(written);
        try
        {
            EngineLog.WriteToStandardOutput = true;
            EngineLog.Log("to the console");
            EngineLog.LogWarning("warned");
            EngineLog.WriteToStandardOutput = false;
            EngineLog.Log("not to the console");
        }
        finally
        {
            Console.SetOut(output);
        }

        Assert.Equal("to the console" + Environment.NewLine + "Warning: warned" + Environment.NewLine,
            written.ToString());
    }

    [Fact]
    public void ACaptureStopsWhenDisposed()
    {
        var second = EngineLog.Capture();
        EngineLog.Log("seen");
        second.Dispose();
        EngineLog.Log("unseen");

        // Both captures see the first line and just the outer one sees the second, hence 1 and 2.
        Assert.Single(second.Entries);
        Assert.Equal(2, _capture.Entries.Count);
    }

    /// <summary>
    /// Throws for real, because an exception has no stack trace until it is thrown.
    /// </summary>
    private static Exception Thrown()
    {
        try
        {
            try
            {
                throw new FormatException("inner");
            }
            catch (FormatException inner)
            {
                throw new InvalidOperationException("outer", inner);
            }
        }
        catch (InvalidOperationException exception)
        {
            return exception;
        }
    }
}
