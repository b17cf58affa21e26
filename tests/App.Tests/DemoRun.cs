using Orvane.App;
using Orvane.ContentBuilder;
using UnusedInVesk;
using Vantor;
using Vantor.UI;

namespace App.Tests;

/// <summary>
/// The program's start-up run headless: the demo content built from its source into a temporary packaged tree,
/// the engine set up by the program's own code (settings, start scene) on a frame driver, the engine log captured.
/// The system's process-wide state is reset before and after, as a fresh process would have it.
/// </summary>
internal sealed class DemoRun : IDisposable
{
    private readonly string _root;

    public DemoRun(PlatformProfile platform = PlatformProfile.OtherPlayer, params string[] launchArguments)
    {
        _root = Directory.CreateTempSubdirectory("orvane-demo").FullName;
        string streaming = Path.Combine(_root, "streaming");
        var report = ContentTreeBuilder.Build(new ContentBuildOptions(Path.Combine(EditorProject.ContentSource!), streaming, ContentKeySettings.Default));
        Assert.True(report.Succeeded, string.Join("\n", report.Errors));

        EngineLog.WriteToStandardOutput = false;
        ResetState();
        var options = new LaunchOptions { Platform = platform, LaunchArguments = launchArguments };
        var data = DataFolder.Prepare(Path.Combine(_root, "data"), out string error);
        Assert.True(data != null, error);
        Driver = FrameDriver.Start(AppRunner.Settings(options, data, data.PlayerDataPath) with { StreamingAssetsPath = streaming });
        Log = EngineLog.Capture();
        AppRunner.Begin(Driver.Engine, options);
    }

    public FrameDriver Driver { get; }

    public EngineLogCapture Log { get; }

    public string LogText => string.Join("\n", Log.Entries.Select(e => e.Type + ": " + e.Message));

    public bool Logged(string fragment) => Log.Entries.Any(e => e.Message.Contains(fragment, StringComparison.Ordinal));

    /// <summary>Runs frames until the line is logged; fails the test with the log when it is not within the frames.</summary>
    public void RunUntilLogged(string fragment, int maxFrames = 600) =>
        Assert.True(Driver.RunUntil(() => Logged(fragment), maxFrames), "never logged '" + fragment + "':\n" + LogText);

    public SceneObject SelectionCanvas => SceneObject.Find("Application")!.Transform.Find("SelectGameCanvas")!.SceneObject;

    /// <summary>Whether the start scene is up and shows the game selection (a game's scene replaces the start scene).</summary>
    public bool SelectionShown => SceneObject.Find("Application")?.Transform.Find("SelectGameCanvas")?.SceneObject.ActiveSelf == true;

    public Dropdown Dropdown => SelectionCanvas.Transform.Find("Dropdown")!.SceneObject.GetComponent<Dropdown>()!;

    public Button StartButton => SelectionCanvas.Transform.Find("SelectButton")!.SceneObject.GetComponent<Button>()!;

    public Text Status => SceneObject.Find("Application/SplashCanvas/status")!.GetComponent<Text>()!;

    public void Dispose()
    {
        Log.Dispose();
        Driver.Dispose();
        ResetState();
        EngineLog.WriteToStandardOutput = true;
        Directory.Delete(_root, recursive: true);
    }

    private static void ResetState() => ProcessState.Reset();
}
