using Vantor;
using Vantor.Hosting;

namespace Orvane.App;

/// <summary>
/// One run of the program: check for a display, open the window, start the engine with the program's scenes,
/// load the start scene (with the launcher) and run frames until the window closes (or the frame count is reached).
/// </summary>
internal static class AppRunner
{
    public const string Title = "Orvane";

    /// <summary>The packaged content beside the program, written by the build.</summary>
    public const string ContentFolderName = "content";

    public static int Run(LaunchOptions options)
    {
        using var host = new WindowHost(new WindowHostOptions
        {
            Title = Title,
            FrameLimit = options.Frames,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.EffectiveScreenshotFrame,
        });
        if (!host.TryOpen(out string error))
        {
            Console.Error.WriteLine($"{Title}: {error}");
            return 1;
        }

        var engine = Engine.Start(new EngineSettings
        {
            Clock = new SystemClock(),
            Platform = options.Platform,
            DataPath = AppContext.BaseDirectory,
            PersistentDataPath = options.DataFolder == null ? string.Empty : Path.GetFullPath(options.DataFolder),
            StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, ContentFolderName),
            CommandLineArgs = options.LaunchArguments,
            ProductName = Title,
            TargetFrameRate = WindowHost.DefaultFrameRate,
        });
        Launcher.UpdateServer = options.UpdateServer ?? string.Empty;
        LauncherScene.Register();
        SceneManager.LoadScene(LauncherScene.Name);
        return host.Run(engine);
    }
}
