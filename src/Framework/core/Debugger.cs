using System.Globalization;

namespace Qrx;

/// <summary>Checks that log through <see cref="LogManager"/> and return false, and assertions that throw.</summary>
public static class Debugger
{
    /// <summary>True when the object is present; otherwise logs "[!!!]" and the text and returns false.</summary>
    public static bool Check(object? obj, string? format = null, params object?[]? args)
    {
        if (obj is not null)
        {
            return true;
        }

        LogManager.Error("[!!!]" + (string.IsNullOrEmpty(format) ? "[Check Null] Failed!" : format), args);
        return false;
    }

    /// <summary>True when the condition holds; otherwise logs "[!!!]" and the text and returns false.</summary>
    public static bool Check(bool condition, string? format = null, params object?[]? args)
    {
        if (condition)
        {
            return true;
        }

        LogManager.Error("[!!!]" + (string.IsNullOrEmpty(format) ? "Check Failed!" : format), args);
        return false;
    }

    public static void Assert(bool condition) => Assert(condition, null, null);

    public static void Assert(int value) => Assert(value != 0, null, null);

    public static void Assert(long value) => Assert(value != 0, null, null);

    public static void Assert(object? obj) => Assert(obj is not null, null, null);

    /// <summary>Raises "[Error]HH:mm:ss.fff Assert Failed! " and the message when the condition is false.</summary>
    public static void Assert(bool condition, string? message, params object?[]? args)
    {
        if (condition)
        {
            return;
        }

        string text = string.IsNullOrEmpty(message) ? string.Empty : LogText.Apply(message, args);
        throw new Exception("[Error]" + LogClock.Now.ToString("HH:mm:ss.fff", CultureInfo.InvariantCulture)
            + " Assert Failed! " + text);
    }
}
