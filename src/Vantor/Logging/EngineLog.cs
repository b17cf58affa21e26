using System.Diagnostics;
using System.Runtime.CompilerServices;

namespace Vantor;

/// <summary>
/// The engine log: plain, warning, error and exception lines. Every line goes to standard output (unless turned off)
/// and to <see cref="MessageReceivedThreaded"/> on the thread that logged it.
/// </summary>
public static class EngineLog
{
    private static readonly object Gate = new();
    private static EngineLogHandler? _handlers;

    [ThreadStatic]
    private static bool _dispatching;

    /// <summary>Raised for every line on the logging thread; handlers must be thread-safe.</summary>
    public static event EngineLogHandler? MessageReceivedThreaded
    {
        add
        {
            lock (Gate)
            {
                _handlers += value;
            }
        }
        remove
        {
            lock (Gate)
            {
                _handlers -= value;
            }
        }
    }

    /// <summary>Whether lines are written to standard output (default true).</summary>
    public static bool WriteToStandardOutput { get; set; } = true;

    /// <summary>Whether plain, warning and error lines carry the caller's stack trace (default true).</summary>
    public static bool CaptureStackTraces { get; set; } = true;

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void Log(object? message) => Write(EngineLogType.Log, Text(message), CallerStack());

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogWarning(object? message) => Write(EngineLogType.Warning, Text(message), CallerStack());

    [MethodImpl(MethodImplOptions.NoInlining)]
    public static void LogError(object? message) => Write(EngineLogType.Error, Text(message), CallerStack());

    /// <summary>Logs an exception: the message is "Type: message", the stack is the exception's own.</summary>
    public static void LogException(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        Write(EngineLogType.Exception, exception.GetType().Name + ": " + exception.Message, ExceptionStack(exception));
    }

    /// <summary>Logs an exception with a line saying where it was caught.</summary>
    internal static void LogException(Exception exception, string context)
    {
        Write(EngineLogType.Exception, exception.GetType().Name + ": " + exception.Message + " (" + context + ")",
            ExceptionStack(exception));
    }

    /// <summary>Starts capturing lines for a test; dispose to stop.</summary>
    public static EngineLogCapture Capture() => new();

    private static string Text(object? message) => message switch
    {
        null => "Null",
        string text => text,
        IFormattable formattable => formattable.ToString(null, System.Globalization.CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "Null",
    };

    // Not inlined, so that the two frames skipped are always this method and the public log call. Method names
    // only: the source positions would have the symbol files read, tens of milliseconds at the first line.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static string CallerStack() => CaptureStackTraces ? new StackTrace(2, false).ToString() : string.Empty;

    private static string ExceptionStack(Exception exception)
    {
        string stack = exception.StackTrace ?? string.Empty;
        var inner = exception.InnerException;
        while (inner is not null)
        {
            stack += Environment.NewLine + "Inner " + inner.GetType().Name + ": " + inner.Message + Environment.NewLine +
                     (inner.StackTrace ?? string.Empty);
            inner = inner.InnerException;
        }

        return stack;
    }

    private static void Write(EngineLogType type, string message, string stackTrace)
    {
        if (WriteToStandardOutput)
        {
            WriteLine(type, message, stackTrace);
        }

        EngineLogHandler? handlers;
        lock (Gate)
        {
            handlers = _handlers;
        }

        // A handler that logs would recurse without end; its lines still reach standard output.
        if (handlers is null || _dispatching)
        {
            return;
        }

        _dispatching = true;
        try
        {
            foreach (var handler in handlers.GetInvocationList())
            {
                try
                {
                    ((EngineLogHandler)handler)(message, stackTrace, type);
                }
                catch (Exception exception)
                {
                    Console.Error.WriteLine("Engine log handler failed: " + exception);
                }
            }
        }
        finally
        {
            _dispatching = false;
        }
    }

    private static void WriteLine(EngineLogType type, string message, string stackTrace)
    {
        string line = type switch
        {
            EngineLogType.Warning => "Warning: " + message,
            EngineLogType.Error => "Error: " + message,
            EngineLogType.Assert => "Assert: " + message,
            EngineLogType.Exception => message + Environment.NewLine + stackTrace,
            _ => message,
        };
        lock (Gate)
        {
            Console.Out.WriteLine(line);
        }
    }
}
