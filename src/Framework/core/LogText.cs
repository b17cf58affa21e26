using System.Globalization;

/// <summary>Applies a log format to its arguments, the one way both loggers do it.</summary>
internal static class LogText
{
    /// <summary>
    /// The format applied to the arguments when there are any, else the format unchanged, so that braces in a plain
    /// message (a Lua table, a JSON text) are never read as placeholders. A format that does not fit its arguments
    /// is given unchanged as well: a log line must never fail because of what it quotes.
    /// </summary>
    public static string Apply(string format, object?[]? args)
    {
        if (args is null || args.Length == 0)
        {
            return format;
        }

        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format;
        }
    }
}
