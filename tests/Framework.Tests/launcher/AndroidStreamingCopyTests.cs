using Framework.Tests.Update;
using Vantor;
using Vantor.Java;

namespace Framework.Tests.launcher;

public sealed class AndroidStreamingCopyTests : IDisposable
{
    private readonly ModuleTree _tree = new();
    private readonly List<string> _handed = [];

    public AndroidStreamingCopyTests()
    {
        Application.Platform = PlatformProfile.Android;
        JavaInterop.Register(new JavaClass(AndroidUtil.HostBridgeClass)
            .StaticMethod(AndroidUtil.StreamingCopyMethod, AndroidUtil.StreamingCopyDescriptor, args =>
            {
                _handed.Add((string)args[0]!);
                return true;
            }));
    }

    public void Dispose()
    {
        AndroidUtil.ResetStatics();
        _tree.Dispose();
    }

    [Fact]
    public void TheHostTakesTheCopyOverAndEachOfItsReportsCountsForTheModuleUpdate()
    {
        var bridge = new SceneObject("Launcher").AddComponent<AndroidUtil>();
        var progress = new List<float>();
        bool finished = false;

        _tree.Man.CopyStreamingFiles(["quon/a.bin", "quon/filelist.txt"], progress.Add, () => finished = true, null);
        // Both names arrive as one newline-joined string, so the host was called once for the
        // whole list.
        Assert.Equal(["quon/a.bin\nquon/filelist.txt"], _handed);
        JavaInterop.SendMessage("Launcher", "ReceiveStreamingCopyCallback", "quon/a.bin");
        // One report out of two files makes 0.5, so the finish callback must still be waiting.
        _tree.Driver.Step();
        Assert.False(finished);
        JavaInterop.SendMessage("Launcher", "ReceiveStreamingCopyCallback", "quon/filelist.txt");
        _tree.Driver.Step();

        Assert.True(finished);
        Assert.Equal([0.5f, 1f], progress);
        Assert.True(_tree.Log.Contains("ReceiveStreamingCopyCallback     quon/a.bin", EngineLogType.Log));

        // Without the bridge the copy is the system's own again.
        EngineObject.DestroyImmediate(bridge);
        Assert.Null(ResourceUpdateManager.HostStreamingCopy);
    }

    [Theory]
    [InlineData(PlatformProfile.OtherPlayer)]
    [InlineData(PlatformProfile.Editor)]
    public void OffAndroidTheBridgeLeavesTheCopyToTheSystem(PlatformProfile platform)
    {
        // Replaces the constructor's Android profile before the component is added.
        Application.Platform = platform;
        new SceneObject("Launcher").AddComponent<AndroidUtil>();

        Assert.Null(ResourceUpdateManager.HostStreamingCopy);
    }
}
