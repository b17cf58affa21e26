/*
 * Checks what the application reports about its platform and folders, and how quit and pause
 * requests reach behaviours, events and the host. Most tests use the driver inherited from
 * EngineTest, while the platform test starts one with its own settings. QuitWatcher records the
 * callbacks, so repeated requests can be told from repeated deliveries. Text assets are covered
 * too, in both directions between bytes and text.
 */
using Vantor.Tests.Support;

namespace Vantor.Tests.Platform;

public sealed class ApplicationTests : EngineTest
{
    /// <summary>
    /// Counts quits and keeps the pause values in order, so that a duplicate delivery shows up in
    /// either.
    /// </summary>
    private sealed class QuitWatcher : Behaviour
    {
        public int Quits;
        public readonly List<bool> Pauses = new();

        protected override void OnApplicationQuit() => Quits++;

        protected override void OnApplicationPause(bool paused) => Pauses.Add(paused);
    }

    /// <summary>
    /// Each row gives the platform, then whether it counts as mobile, then whether it counts as the
    /// editor. The editor is neither mobile nor a player.
    /// </summary>
    public static TheoryData<PlatformProfile, bool, bool> Platforms => new()
    {
        { PlatformProfile.Android, true, false },
        { PlatformProfile.IOS, true, false },
        { PlatformProfile.WindowsPlayer, false, false },
        { PlatformProfile.MacPlayer, false, false },
        { PlatformProfile.Editor, false, true },
        { PlatformProfile.OtherPlayer, false, false },
    };

    [Theory]
    [MemberData(nameof(Platforms))]
    public void ThePlatformIsFixedAtStartAndSettableByTests(PlatformProfile platform, bool mobile, bool editor)
    {
        using var driver = FrameDriver.Start(new EngineSettings { Platform = platform });

        Assert.Equal(platform, Application.Platform);
        Assert.Equal(mobile, Application.IsMobilePlatform);
        Assert.Equal(editor, Application.IsEditor);
        // Changing the platform while running must change the answers derived from it: after a
        // mobile row, IsMobilePlatform turns from true to false.
        Application.Platform = PlatformProfile.OtherPlayer;
        Assert.False(Application.IsMobilePlatform);
    }

    [Fact]
    public void FoldersAreAbsoluteWithForwardSlashesAndTheWritableOnesExist()
    {
        string[] folders =
            [Application.DataPath, Application.PersistentDataPath, Application.StreamingAssetsPath, Application.TemporaryCachePath];
        foreach (string folder in folders)
        {
            Assert.True(Path.IsPathRooted(folder), folder);
            // Forward slashes are required on Windows as well, and no trailing slash, so callers
            // can append "/name" themselves.
            Assert.DoesNotContain('\\', folder);
            Assert.False(folder.EndsWith('/'), folder);
        }

        Assert.True(Directory.Exists(Application.PersistentDataPath));
        Assert.True(Directory.Exists(Application.TemporaryCachePath));
        Assert.Equal(4, folders.Distinct().Count());
    }

    [Fact]
    public void QuitRunsTheCallbacksOnceAndAsksTheHostToClose()
    {
        var watcher = new SceneObject("w").AddComponent<QuitWatcher>();
        int events = 0;
        Application.Quitting += () => events++;

        // Three chances to raise the callbacks: two requests and the shutdown. Both counters must
        // still end at 1.
        Application.Quit();
        Application.Quit();
        Driver.Engine.Shutdown();

        Assert.True(Application.IsQuitting);
        Assert.True(Driver.Engine.QuitRequested);
        Assert.Equal(1, watcher.Quits);
        Assert.Equal(1, events);
    }

    [Fact]
    public void TheFirstQuitsExitCodeIsKept()
    {
        Assert.Equal(0, Driver.Engine.ExitCode);

        // The second request is ignored as a whole, its exit code included, so 3 stays and 5 is
        // dropped.
        Application.Quit(3);
        Application.Quit(5);

        Assert.Equal(3, Driver.Engine.ExitCode);
    }

    [Fact]
    public void PauseIsDeliveredOnChangesOnly()
    {
        var watcher = new SceneObject("w").AddComponent<QuitWatcher>();
        // The second true changes nothing and is not delivered, so three calls give two entries.
        Driver.Engine.SetApplicationPaused(true);
        Driver.Engine.SetApplicationPaused(true);
        Driver.Engine.SetApplicationPaused(false);

        Assert.Equal([true, false], watcher.Pauses);
    }

    [Fact]
    public void TextAssetsReadBytesAsUtf8WithoutTheMark()
    {
        // The first three bytes are the UTF-8 byte order mark, and the other three encode the one
        // character expected. Going the other way, from text to bytes, adds no mark.
        var asset = new TextAsset("a.txt", [0xEF, 0xBB, 0xBF, 0xE9, 0xB1, 0xBC]);

        Assert.Equal("鱼", asset.Text);
        Assert.Equal(new byte[] { 0xE9, 0xB1, 0xBC }, new TextAsset("b", "鱼").Bytes);
    }
}
