/*
 * Adds the two preview components under the Android profile and checks that one step leaves both
 * disabled, with no panel and a warning in the log.
 */
using Framework.Tests.content;
using UnusedInVesk;
using Vantor;
using static Framework.Tests.presentation.PathPreviewTests;

namespace Framework.Tests.presentation;

/// <summary>The path preview tools under a player's platform profile.</summary>
public sealed class PathPreviewProfileTests : IDisposable
{
    private readonly ContentTestTree tree = new(PlatformProfile.Android);

    public void Dispose() => tree.Dispose();

    [Fact]
    public void OutsideTheEditorTheToolsSwitchThemselvesOff()
    {
        var manager = new SceneObject("manager").AddComponent<FishingPlaybackMgr>();
        var playback = new SceneObject("preview").AddComponent<FishingPlayback>();
        // The path has three points, one more than the count PathPreviewTests shows being refused,
        // so short data does not explain the null panel below.
        playback.InitData(new FishingDatas { Datas = [Point(0, 1, 0, 1), Point(1, 1, 0, 1), Point(2, 1, 0, 1)] }, null, false, false, false, false, "");
        tree.Step();

        Assert.False(manager.Enabled);
        Assert.False(playback.Enabled);
        Assert.Null(playback.fishingPanel);
        Assert.True(tree.Logged(EngineLogType.Warning, "FishingPlaybackMgr works only under the editor platform profile"));
    }
}
