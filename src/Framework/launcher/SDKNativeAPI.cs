/// <summary>
/// The entry points into an iOS host. There is none on this platform: the two notifications do nothing and there is
/// no launch command, so the launcher reads no configuration on iOS.
/// </summary>
public static class SDKNativeAPI
{
    // What an iOS host would hand over as its launch command (tests set it).
    internal static string? LaunchCommand;

    public static void showHostMainWindow(string lastStringColor)
    {
    }

    public static void NotifyToCocos(string param)
    {
    }

    /// <summary>The host's launch command ("AppConfig:" and Base64 of the configuration), or none.</summary>
    public static string? getLaunchCMD() => LaunchCommand;
}
