using UnusedInVesk;
using Vantor;
using Vantor.Hosting;

namespace Orvane.App;

/// <summary>
/// One run of the program: check the data folder and the display before anything runs (each failure is one line
/// and a non-zero exit), open the window, start the engine with the program's scenes, build the start scene (with
/// the launcher) before the first frame and run frames until the window closes, Ctrl+C, or the frame count. The
/// engine log goes whole to its file in the data folder; the terminal shows what the log level lets through.
/// </summary>
internal static class AppRunner
{
    public const string Title = "Orvane";

    /// <summary>The packaged content beside the program, written by the build.</summary>
    public const string ContentFolderName = "content";

    public static int Run(LaunchOptions options) => Run(options, Console.Out, Console.Error);

    internal static int Run(LaunchOptions options, TextWriter output, TextWriter errors)
    {
        using var terminal = new TerminalLog(options.LogLevel, output, errors);
        var data = DataFolder.Prepare(options.DataFolder, out string error);
        if (data == null)
        {
            terminal.Error(error);
            return 1;
        }

        // Paths from the command line are taken as the user meant them, before the editor profile changes the
        // working folder.
        string? screenshot = options.ScreenshotPath == null ? null : Path.GetFullPath(options.ScreenshotPath);
        string dataPath = data.PlayerDataPath;
        bool isEditor = options.Platform == PlatformProfile.Editor;
        if (isEditor)
        {
            string? project = EditorProject.Prepare(data, EditorProject.ContentSource, out error);
            if (project == null)
            {
                terminal.Error(error);
                return 1;
            }

            Directory.SetCurrentDirectory(project);
            dataPath = Path.Combine(project, "Assets");
        }

        var stepped = options.FrameTime != null ? new ManualClock() : null;
        using var host = new WindowHost(new WindowHostOptions
        {
            Title = Title,
            FrameLimit = options.Frames,
            ScreenshotPath = screenshot,
            ScreenshotFrame = options.EffectiveScreenshotFrame,
            SteppedClock = stepped,
            FrameSeconds = options.FrameTime ?? 1.0 / 60.0,
        });

        if (!DisplayCheck.HasDisplay(out error))
        {
            terminal.Error(error);
            return 1;
        }

        using var logFile = EngineLogFile.Open(data.EngineLogPath, out error);
        if (logFile == null)
        {
            terminal.Error(error);
            return 1;
        }

        // Said before the worker starts: the launcher reads the launch configuration while it builds the start
        // scene, and its own report of a text that is not Base64 must find the terminal expecting it.
        LaunchConfigurationCheck.Check(options.Platform, options.LaunchArguments, terminal);

        // The window layer takes a few hundred milliseconds to open a window (a software GL longer): the engine,
        // the start scene and what the first frames need are made on a worker meanwhile.
        var prepared = Task.Run(() => Prepare(options, data, dataPath, stepped));
        bool opened = host.TryOpen(out error);
        var engine = prepared.GetAwaiter().GetResult();
        if (!opened)
        {
            engine.Shutdown();
            terminal.Error(error);
            return 1;
        }

        terminal.Info($"data folder {data.Path}, engine log {logFile.FilePath}");
        using var signals = new ShutdownSignals(host, terminal);
        int exitCode = host.Run(engine);
        if (host.WrittenScreenshot is { } written)
        {
            terminal.Info($"screenshot of frame {options.EffectiveScreenshotFrame} written to {written}");
        }

        // The scripts' console lines are written on a worker; the last ones must not be lost at the exit.
        ConsoleAppender.WaitUntilDrained(TimeSpan.FromSeconds(2));
        if (logFile.ErrorCount > 0 && options.LogLevel != TerminalLogLevel.All)
        {
            terminal.Info($"the engine log has {logFile.ErrorCount} error(s) and {logFile.WarningCount} warning(s), with their stacks: {logFile.FilePath}");
        }

        return exitCode;
    }

    /// <summary>The engine of a run: the platform profile, the folders in the data folder, the packaged content beside the program.</summary>
    internal static EngineSettings Settings(LaunchOptions options, DataFolder data, string dataPath, IClock? clock = null) => new()
    {
        Clock = clock ?? new SystemClock(),
        Platform = options.Platform,
        DataPath = dataPath,
        PersistentDataPath = data.Path,
        StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, ContentFolderName),
        TemporaryCachePath = data.TemporaryCachePath,
        CommandLineArgs = options.LaunchArguments,
        ProductName = Title,
        TargetFrameRate = WindowHost.DefaultFrameRate,
    };

    /// <summary>
    /// The engine with the start scene, and what the first frames would otherwise make themselves: the script
    /// bindings, the default font, and the engine's web request, through which packaged content is read (its first
    /// read sets up the transfer machinery). Nothing here calls the window layer (textures reach the GPU at their
    /// first draw, glyphs are rendered at their first layout), so it runs beside the window layer's start-up.
    /// </summary>
    private static Engine Prepare(LaunchOptions options, DataFolder data, string dataPath, IClock? clock)
    {
        var engine = Engine.Start(Settings(options, data, dataPath, clock));
        Begin(engine, options);
        _ = UnusedInVesk.ScriptBindings.Shared;
        _ = Font.Default;
        UnusedInVesk.ContentFiles.ReadPackaged(ResourceLoaderConfig.StreamingSrcPath + "/" + Qrx.ResourcesIni.Dirs_FileName, out _);

        return engine;
    }

    /// <summary>
    /// Hands the options to the system, registers the desktop Android host for the Android profile, and builds the start
    /// scene, so the first frame shows it.
    /// </summary>
    internal static void Begin(Engine engine, LaunchOptions options)
    {
        ProjectLayers.Apply();
        UnusedInVesk.ScriptBindings.ConfineEngineFiles();
        Launcher.UpdateServer = options.UpdateServer ?? string.Empty;
        if (options.Platform == PlatformProfile.Android)
        {
            DesktopAndroidHost.Register(engine);
        }

        LauncherScene.Register();
        engine.LoadStartScene(LauncherScene.Name);
#if DEBUG
        DbxDebugHelper.IsDevelopmentBuild = true;
#endif
        DbxDebugHelper.Start();
    }
}
