/*
 * Checks when the behaviour base passes graph, play and pause events on to a subclass, and which
 * behaviours it lists as alive for a director. The tests put probe clips on a real timeline, drive
 * a director or call the behaviour's entry points directly, and then compare the probe journal.
 * That journal is static, so it is emptied around each test and again after the setup steps whose
 * entries do not matter.
 */
using Vantor;
using Vantor.Timeline;

namespace Framework.Tests.presentation.Timeline;

/// <summary>The behaviour base: the play and pause gates, the end flag, and the live registry per director.</summary>
public sealed class PlayableBehaviourBaseTests : IDisposable
{
    private readonly TimelineFixture fixture = new();

    public PlayableBehaviourBaseTests()
    {
        HookProbe.Journal.Clear();
    }

    public void Dispose()
    {
        HookProbe.Journal.Clear();
        fixture.Dispose();
    }

    [Fact]
    public void OnlyAPlayAfterAPauseAndAPauseAfterAPlayReachTheHooks()
    {
        var clip = Probe("a", 0, 1);
        fixture.MakeDirector().Play();
        // Read after Play, because the clip's behaviour belongs to the graph that playing builds.
        var behaviour = clip.behaviour!;
        HookProbe.Journal.Clear();

        // The clip is already playing, so this direct play is dropped. The first Pause writes
        // "a.Pause(not end)", the second Pause and the direct pause are dropped because the clip
        // is already paused, and Resume writes "a.Play".
        behaviour.OnBehaviourPlay(Playable.Null, default);
        fixture.Director!.Pause();
        fixture.Director.Pause();
        behaviour.OnBehaviourPause(Playable.Null, default);
        fixture.Director.Resume();

        Assert.Equal(["a.Pause(not end)", "a.Play"], HookProbe.Journal);
    }

    /// <summary>
    /// The clip lasts 0.25 s and a default frame 0.125 s, so two frames land exactly on the end. In
    /// the second case the 0.375 s frame is capped at 0.25 s, which still takes the time to 0.375,
    /// past the end.
    /// </summary>
    [Theory]
    [InlineData("frames reaching the clip's end exactly", "frames:2", "a.Pause(end)")]
    [InlineData("a frame past the end", "frames:1 frame:0.375", "a.Pause(end)")]
    [InlineData("the director paused mid-clip", "frames:1 pause", "a.Pause(not end)")]
    [InlineData("the director stopped mid-clip", "frames:1 stop", "a.Pause(not end)")]
    [InlineData("a jump past the end (the director's time is past it)", "frames:1 jump:1.5", "a.Pause(end)")]
    public void APauseTellsWhetherTheClipsEndWasReached(string name, string steps, string pause)
    {
        Probe("a", 0, 0.25);
        var director = fixture.MakeDirector();
        director.Play();
        HookProbe.Journal.Clear();

        foreach (string step in steps.Split(' '))
        {
            string[] parts = step.Split(':');
            switch (parts[0])
            {
                case "frames":
                    fixture.Frames(int.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "frame":
                    fixture.Frame(float.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture));
                    break;
                case "pause":
                    director.Pause();
                    break;
                case "stop":
                    director.Stop();
                    break;
                case "jump":
                    // Setting the time only moves the director; the Evaluate that follows makes
                    // the clip notice that it has been left.
                    director.Time = double.Parse(parts[1], System.Globalization.CultureInfo.InvariantCulture);
                    director.Evaluate();
                    break;
            }
        }

        // Looks for the one entry instead of the whole journal, since a step such as stop writes
        // further hooks after the pause.
        Assert.True(HookProbe.Journal.Contains(pause), name + ": " + string.Join(", ", HookProbe.Journal));
    }

    [Fact]
    public void APauseWhileTheDirectorIsGoneClearsTheFlagWithoutTheHook()
    {
        var clip = Probe("a", 0, 1);
        fixture.MakeDirector().Play();
        var behaviour = clip.behaviour!;
        EngineObject.DestroyImmediate(fixture.Director!.SceneObject);
        // Cleared after the destruction, so that hooks fired by tearing the graph down do not
        // count.
        HookProbe.Journal.Clear();

        // The second play can only reach its hook if the pause between them cleared the playing
        // flag, and the missing pause entry shows that its own hook was skipped.
        behaviour.OnBehaviourPlay(Playable.Null, default);
        behaviour.OnBehaviourPause(Playable.Null, default);
        behaviour.OnBehaviourPlay(Playable.Null, default);

        Assert.Equal(["a.Play", "a.Play"], HookProbe.Journal);
    }

    [Fact]
    public void GetAliveGivesTheLiveBehavioursOfADirectorByKindAndTag()
    {
        Probe("a", 0, 1);
        Probe("b", 1, 1);
        // A behaviour of another kind with the tag "a" separates the two filters: three are alive
        // in all, two carry "a", and just one of those is a loop control.
        var loop = fixture.Track<LoopControlTrack>("loop").CreateClip(new LoopControlClip(), 0, 1);
        ((LoopControlClip)loop.Asset!).template.Tag = "a";
        var director = fixture.MakeDirector();
        var other = new SceneObject("other").AddComponent<PlayableDirector>();

        director.Play();

        // A null tag and an empty tag both mean no filter by tag.
        Assert.Equal(3, PlayableBehaviourBase.GetAlive(director, null).Length);
        Assert.Equal(3, PlayableBehaviourBase.GetAlive(director, "").Length);
        Assert.Equal(2, PlayableBehaviourBase.GetAlive(director, "a").Length);
        Assert.Equal(["a", "b"], PlayableBehaviourBase.GetAlive<HookProbe>(director, null).Select(b => b.Tag));
        Assert.Single(PlayableBehaviourBase.GetAlive<LoopControlBehaviour>(director, "a"));
        Assert.Empty(PlayableBehaviourBase.GetAlive(null, null));
        Assert.Empty(PlayableBehaviourBase.GetAlive(other, null));

        director.Stop();
        Assert.Empty(PlayableBehaviourBase.GetAlive(director, null));
        // Clip b starts at 1 s and the director stops at 0, so b gets the graph hooks but neither
        // play nor pause.
        Assert.Equal(["a.GraphStart", "b.GraphStart", "a.Play", "a.Pause(not end)", "a.GraphStop", "b.GraphStop"], HookProbe.Journal);
    }

    [Fact]
    public void TheMixerHandsTheIthClipToTheBehaviourOfItsIthInput()
    {
        var first = Probe("a", 0, 1);
        var second = Probe("b", 2, 1);
        var director = fixture.MakeDirector();

        // One evaluation at time 0 is enough: the second clip starts at 2 s and still has its clip
        // set, so the hand-over does not wait for a clip to become active.
        director.Evaluate();

        Assert.Same(fixture.Timeline.GetRootTracks()[0].GetClips()[0], first.behaviour!.Clip);
        Assert.Same(fixture.Timeline.GetRootTracks()[0].GetClips()[1], second.behaviour!.Clip);
    }

    /// <summary>
    /// Reuses the first root track if it is a probe track, so that all probes of a test are inputs
    /// of one mixer. A test that adds other tracks has to call this first, or a second probe track
    /// is created.
    /// </summary>
    private HookProbeClip Probe(string tag, double start, double duration)
    {
        var track = fixture.Timeline.GetRootTracks().Count > 0 && fixture.Timeline.GetRootTracks()[0] is HookProbeTrack existing
            ? existing
            : fixture.Track<HookProbeTrack>("probes");
        var clip = new HookProbeClip();
        clip.template.Tag = tag;
        track.CreateClip(clip, start, duration, tag);
        return clip;
    }
}
