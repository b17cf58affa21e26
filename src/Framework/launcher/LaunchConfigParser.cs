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

        string base64 = Base64Text(argument, platform);
        if (platform == PlatformProfile.WindowsPlayer)
        {
            text = base64.Length == 0 ? string.Empty : Decode(base64);
            return true;
        }
        text = Decode(base64);
        // The configuration may carry account data: the log says only how long it is.
        EngineLog.Log(text.Length == 0 ? "jsonStr:" : "jsonStr:(" + text.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " characters)");
        return true;
    }

    /// <summary>
    /// The Base64 text of an "AppConfig:" argument as the platform reads it: on the Windows player the rest of the
    /// argument without its last character, elsewhere the text between the first and the second ':'.
    /// </summary>
    public static string Base64Text(string argument, PlatformProfile platform)
    {
        if (platform == PlatformProfile.WindowsPlayer)
        {
            // The host appends one closing character after the Base64 text. An argument with nothing after the
            // prefix has no such character to drop and is taken as an empty configuration.
            int length = argument.Length - Prefix.Length - 1;
            return length <= 0 ? string.Empty : argument.Substring(Prefix.Length, length);
        }

        return argument.Split(':')[1];
    }

    /// <summary>Whether the platform reads a launch configuration from the process's arguments.</summary>
    public static bool ReadsArguments(PlatformProfile platform) =>
        platform is PlatformProfile.Android or PlatformProfile.WindowsPlayer;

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
