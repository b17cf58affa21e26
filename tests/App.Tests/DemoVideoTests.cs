/*
 * Runs quon until its intro video is up, follows the player's reported time until it jumps back,
 * and then checks that the looping player still plays into the very texture the panel shows.
 */
using System.Text;
using Vantor;
using Vantor.UI;
using Vantor.Video;

namespace App.Tests;

public class DemoVideoTests
{
    [Fact]
    public void QuonPlaysItsIntroVideoInAUILayerAndLoopsIt()
    {
        string configuration = "AppConfig:" + Convert.ToBase64String(Encoding.UTF8.GetBytes("{\"game\":\"quon\"}"));
        using var run = new DemoRun(PlatformProfile.Android, configuration);

        run.RunUntilLogged("quon: intro video 320x180");
        var panel = SceneObject.Find("/Canvas/UIRoot/Game/IntroVideo")!;
        var player = panel.GetComponentInChildren<VideoPlayer>()!;
        long last = 0;
        bool looped = false;
        // A time below the previous one means a new round. Once set, looped stays true, and
        // starting from 0 the first report cannot set it.
        player.TimeChanged += time =>
        {
            looped |= time < last;
            last = time;
        };
        Assert.True(run.Driver.RunUntilTransfers(() => looped, 30, 0.05f), run.LogText);

        Assert.True(player.IsLooping && player.IsPlaying);
        Assert.Same(player.Texture, panel.GetComponentInChildren<RawImage>()!.Texture);
        Assert.DoesNotContain(run.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }
}
