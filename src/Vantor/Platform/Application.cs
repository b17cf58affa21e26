namespace Vantor;

/// <summary>The application record of the current engine: platform, folders, frame rate and quitting.</summary>
public static class Application
{
    private static Engine Current => Engine.Current;

    /// <summary>The platform profile; set at start from the engine settings, settable by tests.</summary>
    public static PlatformProfile Platform
    {
        get => Current.Platform;
        set => Current.Platform = value;
    }

    public static bool IsEditor => Current.Settings.IsEditor || Current.Platform == PlatformProfile.Editor;

    public static bool IsMobilePlatform => Current.Platform is PlatformProfile.Android or PlatformProfile.IOS;

    public static string DataPath => Current.Folders.Data;

    public static string PersistentDataPath => Current.Folders.Persistent;

    public static string StreamingAssetsPath => Current.Folders.StreamingAssets;

    public static string TemporaryCachePath => Current.Folders.TemporaryCache;

    /// <summary>Frames per second the window host aims at; -1 for as fast as the display allows.</summary>
    public static int TargetFrameRate
    {
        get => Current.TargetFrameRate;
        set => Current.TargetFrameRate = value;
    }

    public static string Version => Current.Settings.Version;

    public static string ProductName => Current.Settings.ProductName;

    /// <summary>The arguments the program was started with, in order, without the program itself.</summary>
    public static IReadOnlyList<string> CommandLineArgs => Current.Settings.CommandLineArgs;

    public static bool IsQuitting => Current.IsQuitting;

    /// <summary>Whether the program runs (as opposed to an engine set up only for a tool).</summary>
    public static bool IsPlaying => true;

    public static event Action? Quitting
    {
        add => Current.Quitting += value;
        remove => Current.Quitting -= value;
    }

    /// <summary>Runs the quit callbacks and asks the host to close after this frame.</summary>
    public static void Quit() => Current.RequestQuit(0);

    /// <summary>As <see cref="Quit()"/>; the program then ends with <paramref name="exitCode"/>.</summary>
    public static void Quit(int exitCode) => Current.RequestQuit(exitCode);
}
