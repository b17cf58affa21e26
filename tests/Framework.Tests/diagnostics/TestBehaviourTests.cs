/*
 * Runs the sample behaviours for shaking, timeline playback and dynamic resolution, along with a
 * sample container for the debug console. The behaviours are driven as in use: objects are set up,
 * one step lets them start, then a key tap or a direct call triggers them and further steps show
 * the effect. Tweens and the debug helper keep static state, so it is reset around each test.
 */
using System.Numerics;
using UnusedInVesk;
using Vantor;
using Vantor.Diagnostics;
using Vantor.Timeline;
using Vantor.Tweening;
using Vantor.UI;

namespace Framework.Tests.Diagnostics;

public sealed class TestBehaviourTests : IDisposable
{
    private readonly DiagnosticsFixture fx = new();

    public TestBehaviourTests()
    {
        // The static state outlives a test, so it is reset here as well as in the disposal, and a
        // test does not depend on what ran before it.
        Tweens.Init();
        DbxDebugHelper.ResetStatics();
    }

    public void Dispose()
    {
        Tweens.Clear();
        DbxDebugHelper.ResetStatics();
        fx.Dispose();
    }

    [Fact]
    public void ShakeTestsThatListEachOtherShakeOnceEach()
    {
        var first = new SceneObject("first").AddComponent<ShakeTest>();
        var second = new SceneObject("second").AddComponent<ShakeTest>();
        first.Transform.Position = new Vector3(3, 0, 0);
        first.shakeTestList = [second];
        // The two lists form a loop, and the second even names itself. Following them without
        // remembering who has already shaken would never end; two active tweens show one shake
        // each.
        second.shakeTestList = [first, second];
        fx.Step();

        // The object is moved after its start, so ending at (3, 0, 0) shows that the shake returns
        // to the position held at the start, not to the one held when the key was tapped.
        first.Transform.Position = new Vector3(9, 9, 9);
        Input.TapKey(KeyCode.S);
        fx.Step();

        Assert.Equal(2, Tweens.ActiveCount);
        Assert.NotNull(first.SceneObject.GetComponent<Fps>());
        Assert.True(fx.Log.Contains("ShakeTest: there is no game interpreter for the game controller", EngineLogType.Warning));
        fx.Step(80, 0.02f);
        Assert.Equal(new Vector3(3, 0, 0), first.Transform.Position);
    }

    [Fact]
    public void TimelineTestPlaysTheFirstTheChosenAndTheLastHitTrackAndJumpsToTheLast()
    {
        var timeline = new TimelineAsset("hits");
        foreach (var (name, start, end) in new[] { ("hit1", 0.5, 1.0), ("hit2", 1.0, 2.5), ("hit3", 0.2, 4.0), ("hit7", 3.0, 3.5), ("camera", 0.0, 9.0) })
        {
            // Each group spans its two adjoining clips on the child track, so its times have to be
            // gathered from below: hit2 has clips from 1.0 to 1.75 and from 1.75 to 2.5, giving
            // 1.0 and 2.5.
            var root = timeline.CreateTrack<GroupTrack>(null, name);
            var child = timeline.CreateTrack<TrackAsset>(root, name + " clips");
            child.CreateClip(null, start, (end - start) / 2);
            child.CreateClip(null, (start + end) / 2, (end - start) / 2);
        }

        var owner = new SceneObject("timeline");
        var director = owner.AddComponent<PlayableDirector>();
        // Automatic play is off so that the first step only gathers and mutes the hit tracks.
        director.PlayOnAwake = false;
        director.Asset = timeline;
        var test = owner.AddComponent<TimelineTest>();
        fx.Step();

        Assert.Equal(["hit1", "hit2", "hit3", "hit7"], test.hitTrackAssetDic.Keys.Order());
        Assert.Equal([1.0, 2.5], test.hitTrackAssetTimeDic["hit2"]);
        Assert.True(timeline.GetRootTracks().Where(t => t.Name.StartsWith("hit", StringComparison.Ordinal)).All(t => t.Muted));

        test.TimelinePlay();
        // The test sets no choice, so hit2 is the component's default; hit3 is neither first,
        // chosen nor last and stays muted.
        Assert.Equal(["hit1", "hit2", "hit7"], test.hitTrackAssetDic.Values.Where(t => !t.Muted).Select(t => t.Name).Order());
        Assert.Equal((PlayState.Playing, DirectorWrapMode.Hold), (director.State, director.ExtrapolationMode));
        // From 0, 124 frames reach 2.48 s, just before hit2 ends at 2.5. The next two cross that
        // end, and the time jumps to 3.0, where hit7 begins, skipping the gap.
        fx.Step(124, 0.02f);
        Assert.True(director.Time < 2.5);
        fx.Step(2, 0.02f);
        Assert.InRange(director.Time, 3.0, 3.05);
    }

    [Fact]
    public void TheDynamicResolutionBenchStepsItsScalesWithinTheirBoundsAndShowsThem()
    {
        Screen.SetResolution(1280, 720);
        var text = new SceneObject("text").AddComponent<Text>();
        var bench = new SceneObject("bench").AddComponent<DynamicResolutionTest>();
        bench.screenText = text;
        fx.Step();
        Assert.Equal("Scale: 1.000x1.000\nResolution: 1280x720\nScaleFactor: 1.000x1.000\nGPU: 0.000 CPU: 0.000", text.Value);

        // This key raises the scale, which is already at its upper bound of 1 and must stay there.
        Input.TapKey(KeyCode.LeftAlt);
        fx.Step();
        Assert.Equal(1f, bench.m_widthScale);
        // Seven taps are enough to reach the lower bound, where both scales stop at 0.5 and 1280
        // by 720 becomes 640 by 360.
        for (int i = 0; i < 7; i++)
        {
            Input.TapKey(KeyCode.LeftControl);
            fx.Step();
        }

        Assert.Equal((0.5f, 0.5f), (ScalableBufferManager.WidthScaleFactor, ScalableBufferManager.HeightScaleFactor));
        Assert.StartsWith("Scale: 0.500x0.500\nResolution: 640x360\nScaleFactor: 0.500x0.500\n", text.Value, StringComparison.Ordinal);
    }

    [Fact]
    public void TheSampleContainerShowsItsTwoNumbersInItsCategory()
    {
        DebugConsole.AddOptionContainer(new DbxOptionsContainerTest());

        Assert.Equal(["My Category In Container"], DebugConsole.Categories);
        Assert.Equal(0.5f, DebugConsole.FindOption("MyProperty")!.GetValue());
        Assert.Equal((0.0, 10.0), DebugConsole.FindOption("MyRangeProperty")!.Range);
        Assert.Equal((null, "Go"), (new EditorButtonAttribute().Name, new EditorButtonAttribute("Go").Name));
    }
}
