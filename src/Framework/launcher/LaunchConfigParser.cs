using System.Text;
using Vantor;

/// <summary>
/// Reads the launch configuration out of one "AppConfig:" argument: Base64 of a UTF-8 JSON text, which the system
/// never parses itself. On the Windows player the Base64 text is the rest of the argument without its last
/// character; everywhere else it is the text between the first and the second ':'.
/// </summary>
internal static class LaunchConfigParser
{
    public const string Prefix = "AppConfig:";

    /// <summary>
    /// Whether <paramref name="argument"/> is the launch configuration; when it is, <paramref name="text"/> is the
    /// decoded text, or "" (with the failure logged) when it does not decode.
    /// </summary>
    public static bool TryParse(string? argument, PlatformProfile platform, out string text)
    {
        text = string.Empty;
        if (argument == null || !argument.StartsWith(Prefix, StringComparison.Ordinal))
        {
            return false;
        }

        if (platform == PlatformProfile.WindowsPlayer)
        {
            // The host appends one closing character after the Base64 text. An argument with nothing after the
            // prefix has no such character to drop and is taken as an empty configuration.
            int length = argument.Length - Prefix.Length - 1;
            text = length <= 0 ? string.Empty : Decode(argument.Substring(Prefix.Length, length));
            return true;
        }
        string[] pieces = argument.Split(':');
        text = Decode(pieces[1]);
        EngineLog.Log("jsonStr:" + text);
        return true;
    }

    private static string Decode(string base64)
    {
        try
        {
            return Encoding.UTF8.GetString(Convert.FromBase64String(base64));
        }
        catch (FormatException e)
        {
            EngineLog.LogException(e);
            return string.Empty;
        }
    }
}
