using System.Globalization;
using Vantor;

namespace Orvane.App;

/// <summary>
/// Looks at the "AppConfig:" arguments before the run, the way the launcher will read them, and says on the
/// terminal in one line what will not work: arguments the platform profile does not read, a second argument that is
/// never read, a text that is not Base64 (the launcher then logs the decoding failure and shows the game selection).
/// What the decoded text says is for the start-up script to judge.
/// </summary>
internal static class LaunchConfigurationCheck
{
    public static void Check(PlatformProfile platform, IReadOnlyList<string> arguments, TerminalLog terminal)
    {
        if (arguments.Count == 0)
        {
            return;
        }

        if (!LaunchConfigParser.ReadsArguments(platform))
        {
            terminal.Warn($"the {platform} profile reads no launch configuration from its arguments, so the \"{LaunchConfigParser.Prefix}\" "
                + "arguments are ignored (--platform Android or WindowsPlayer reads them)");
            return;
        }

        string first = arguments[0];
        if (arguments.Count > 1)
        {
            terminal.Warn(string.Format(CultureInfo.InvariantCulture,
                "only the first \"{0}\" argument is read; the other {1} are ignored", LaunchConfigParser.Prefix, arguments.Count - 1));
        }

        string base64 = LaunchConfigParser.Base64Text(first, platform);
        if (base64.Length == 0)
        {
            return;
        }

        try
        {
            Convert.FromBase64String(base64);
        }
        catch (FormatException)
        {
            string hint = platform == PlatformProfile.WindowsPlayer ? " (this profile drops the argument's last character first)" : "";
            terminal.Warn($"the launch configuration '{first}' is not Base64 text{hint}, so it is left empty and the game selection is shown");
            terminal.ExpectOnce(EngineLogType.Exception, nameof(FormatException) + ":");
        }
    }
}
