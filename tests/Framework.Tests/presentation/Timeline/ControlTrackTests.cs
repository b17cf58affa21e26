/*
 * Builds small timelines from signal, loop and time dilation clips, plays them frame by frame and
 * checks when callbacks fire, where time goes and how fast it runs. Tests add clips through the
 * helpers at the bottom, make a director, register callbacks on it, then play. A fixture frame
 * advances time by 0.125 seconds, so frame counts translate directly into clip edges. Signal
 * callbacks write to the signals list, while loop passes are read from the log, where the loop
 * reports each pass it finishes.
 */
using System.Globalization;
using Vantor;
using Vantor.Timeline;

namespace Framework.Tests.presentation.Timeline;

/// <summary>The three families that steer the timeline: custom signals, loop control and time dilation.</summary>
public sealed class ControlTrackTests : IDisposable
{
    private readonly TimelineFixture fixture = new();
    /// <summary>
    /// Filled by the callbacks that Register installs, in firing order; a repeated signal therefore
    /// shows up as a repeated entry.
    /// </summary>
    private readonly List<string> signals = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void ASignalAtTheClipsStartNotifiesItsCallbackOnceWithItsText()
    {
        Signal(0.25, 0.5, "boss", "roar");
        var director = fixture.MakeDirector();
        Register("boss");

        director.Play();
        // One frame reaches only 0.125, before the clip's start at 0.25.
        fixture.Frame();
        Assert.Empty(signals);
        fixture.Frames(8);

        Assert.Equal(["boss(roar)@0.25"], signals);
        Assert.True(fixture.Log.Contains("Notify:boss", EngineLogType.Log));
    }

    [Fact]
    public void ASignalAtTheClipsEndNotifiesWhenTheClipEndsAndNotWhenTheDirectorPausesMidClip()
    {
        Signal(0.25, 0.5, "boss", "", atBegin: false);
        var director = fixture.MakeDirector();
        Register("boss");
        director.Play();

        // Four frames reach 0.5, inside the clip. Pausing there must not be taken for the clip's
        // end; two more frames reach the real end at 0.75.
        fixture.Frames(4);
        director.Pause();
        director.Resume();
        Assert.Empty(signals);
        fixture.Frames(2);

        Assert.Equal(["boss()@0.75"], signals);
    }

    [Fact]
    public void ASignalThatPausesDoesSoBeforeItsCallbackAndResumingGoesOnPastIt()
    {
        Signal(0.25, 0.5, "boss", "", pause: true);
        var director = fixture.MakeDirector();
        var states = new List<PlayState>();
        // The callback records the director's state, which shows whether the pause came before or
        // after it.
        SignalManager.Register(director, "boss", (_, _) => states.Add(director.State));

        director.Play();
        // The clip starts after two frames; the other two must leave the paused time at 0.25.
        fixture.Frames(4);
        Assert.Equal((PlayState.Paused, 0.25), (director.State, director.Time));

        director.Resume();
        fixture.Frames(4);

        // Still a single entry: resuming inside the clip does not fire the signal a second time.
        Assert.Equal([PlayState.Paused], states);
        Assert.Equal((PlayState.Playing, 0.75), (director.State, director.Time));
    }

    [Fact]
    public void ASignalThatIsPassedAgainByALoopNotifiesAgain()
    {
        Signal(0.25, 0.25, "boss", "");
        Loop(0, 1, loopTimes: 2);
        var director = fixture.MakeDirector();
        Register("boss");

        director.Play();
        // 16 frames cover two passes of 1 second, each crossing 0.25 once.
        fixture.Frames(16);

        Assert.Equal(["boss()@0.25", "boss()@0.25"], signals);
    }

    [Fact]
    public void ASignalWithoutARegisteredCallbackOnlyWarns()
    {
        Signal(0, 0.5, "nobody", "");

        // The signal sits at time 0 and no frame follows, so Play itself has to process the clips
        // at the start.
        fixture.MakeDirector().Play();

        Assert.True(fixture.Log.Contains("signal name:nobody not exists", EngineLogType.Warning));
    }

    /// <summary>
    /// The loop clip covers 0.5 to 1 and the timeline lasts 2 seconds. Three passes need 2 + 2 *
    /// 0.5 = 3 seconds, exactly the 24 frames played; shorter cases reach 2 earlier and stay there,
    /// still in the Playing state.
    /// </summary>
    public static TheoryData<string, int, bool, bool, string, string> Loops() => new()
    {
        // case, loop times, jump (to 1.75), pause, the log lines of the loop, the director's state and time after 3 s
        { "one pass ends at the first end", 1, false, false, "current m_LoopTimesCache == 0", "Playing 2" },
        { "three passes, then the timeline plays on", 3, false, false,
            "current m_LoopTimesCache == 2; current m_LoopTimesCache == 1; current m_LoopTimesCache == 0", "Playing 2" },
        { "no count plays once, like one", 0, false, false, "current m_LoopTimesCache == 0", "Playing 2" },
        { "jump after the last pass", 1, true, false, "current m_LoopTimesCache == 0", "Playing 2" },
        { "pause after the last pass", 1, false, true, "current m_LoopTimesCache == 0", "Paused 1" },
        { "jump wins over pause", 1, true, true, "current m_LoopTimesCache == 0", "Playing 2" },
    };

    [Theory]
    [MemberData(nameof(Loops))]
    public void ALoopPlaysItsPassesThenJumpsPausesOrPlaysOn(string name, int loopTimes, bool jump, bool pause, string lines, string after)
    {
        var loop = Loop(0.5, 0.5, loopTimes, jump, pause);
        var director = fixture.MakeDirector();
        var jumpedTo = new List<double>();
        // This signal starts where the jump lands, so it is heard both after a jump and when time
        // simply runs past it.
        Signal(1.75, 0.25, "after", "");
        SignalManager.Register(director, "after", (_, _) => jumpedTo.Add(director.Time));

        director.Play();
        fixture.Frames(24);

        Assert.True(lines == LoopLines(), name + ": " + LoopLines());
        Assert.Equal(after, director.State + " " + director.Time.ToString(CultureInfo.InvariantCulture));
        // Only a pause without a jump stops at 1 and never reaches the signal at 1.75.
        Assert.Equal(pause && !jump ? 0 : 1, jumpedTo.Count);
        // The countdown runs in a separate counter, so the configured LoopTimes keeps its value.
        Assert.Equal(loopTimes, loop.behaviour!.LoopTimes);
    }

    [Fact]
    public void AJumpAfterTheLastPassGoesToItsTime()
    {
        var loop = Loop(0.5, 0.5, 1, jump: true);
        ((LoopControlClip)fixture.Timeline.GetRootTracks()[0].GetClips()[0].Asset!).template.JumpTo = 1.75;
        var director = fixture.MakeDirector();
        director.Play();

        // Eight frames reach the loop's end at 1, and the jump takes effect within that same
        // frame.
        fixture.Frames(8);

        Assert.Equal(1.75, director.Time);
        Assert.Equal("current m_LoopTimesCache == 0", LoopLines());
        Assert.NotNull(loop.behaviour);
    }

    [Fact]
    public void ALoopWithoutEndGoesBackEveryTimeAndBreakDoesNotEndIt()
    {
        var loop = Loop(0.5, 0.5, -1);
        var director = fixture.MakeDirector();
        director.Play();

        fixture.Frames(6);
        // Set at 0.75, inside the first pass; a loop of -1 still goes back at the end.
        loop.behaviour!.Break = true;
        fixture.Frames(18);

        // The clip ends after 8 frames and every 4 frames after the jump back.
        Assert.Equal(string.Join("; ", Enumerable.Repeat("m_LoopTimesCache == -1", 5)), LoopLines());
        Assert.InRange(director.Time, 0.5, 1);
    }

    [Fact]
    public void BreakEndsACountedLoopAtTheEndOfThePassAndAPlayClearsAnEarlierBreak()
    {
        var loop = Loop(0.5, 0.5, 5);
        var director = fixture.MakeDirector();
        director.Play();
        // At 0.25 the loop clip has not started. Entering it at 0.5 clears this Break, so only the
        // one set at 0.625 counts.
        fixture.Frames(2);
        loop.behaviour!.Break = true;

        fixture.Frames(3);
        Assert.False(loop.behaviour.Break);
        loop.behaviour.Break = true;
        fixture.Frames(8);

        Assert.Equal("current m_LoopTimesCache == 4", LoopLines());
        Assert.False(loop.behaviour.Break);
        // From 0.625, three frames finish the pass at 1 and the other five run on to 1.625 with no
        // jump back.
        Assert.Equal(1.625, director.Time);
    }

    [Fact]
    public void ResetDataArmsTheCountAgainAndTheEndOfALoopArmsItToo()
    {
        var loop = Loop(0.5, 0.5, 2);
        var director = fixture.MakeDirector(DirectorWrapMode.Loop);
        director.Play();
        fixture.Frames(8);
        // The first pass has lowered the counter from 2 to 1. Resetting puts it back to 2, so the
        // next two passes log 1 and 0 and the loop gets one extra pass.
        loop.behaviour!.ResetData();
        fixture.Frames(8);
        Assert.Equal("current m_LoopTimesCache == 1; current m_LoopTimesCache == 1; current m_LoopTimesCache == 0", LoopLines());

        // The timeline wraps and the clip's next pass counts from 2 again.
        fixture.Frames(16);
        Assert.EndsWith("current m_LoopTimesCache == 0; current m_LoopTimesCache == 1", LoopLines(), StringComparison.Ordinal);
    }

    [Fact]
    public void PausingTheDirectorInsideALoopClipDoesNothingToTheLoop()
    {
        Loop(0.5, 0.5, 3);
        var director = fixture.MakeDirector();
        director.Play();
        fixture.Frames(5);

        // The loop does its work when its clip's behaviour pauses, so a director pause at 0.625
        // must be told apart from the clip's end.
        director.Pause();

        Assert.Equal("", LoopLines());
        Assert.Equal(0.625, director.Time);
    }

    [Theory]
    [InlineData("two clips blended half and half", 1.5, 1.25)]
    [InlineData("one clip at a quarter's weight", 4.25, 1.5)]
    [InlineData("no clip active", 5.5, 1)]
    public void TimeDilationSetsTheTimelinesSpeedByWeight(string name, double time, double speed)
    {
        var track = fixture.Track<TimeDilationTrack>("dilation");
        Dilation(track, 0, 2, 2f).EaseOutDuration = 1;
        Dilation(track, 1, 2, 0.5f).EaseInDuration = 1;
        Dilation(track, 4, 1, 3f).EaseInDuration = 1;
        // Fixes the length at 6 so that 5.5, after the last clip's end at 5, is still on the
        // timeline.
        fixture.Timeline.FixedDuration = 6;
        var director = fixture.MakeDirector();
        director.Time = time;

        director.Evaluate();

        Assert.True(Math.Abs(speed - director.Graph!.GetRootPlayable(0).GetSpeed()) < 1e-6, name + ": " + director.Graph.GetRootPlayable(0).GetSpeed());
    }

    [Fact]
    public void TheDilatedSpeedMovesTheDirectorsTime()
    {
        var track = fixture.Track<TimeDilationTrack>("dilation");
        Dilation(track, 0, 2, 0.5f);
        var director = fixture.MakeDirector();
        director.Play();

        fixture.Frames(4);

        // Four frames are 0.5 seconds, halved to 0.25. The slower speed must hold from the first
        // frame; one frame at full speed would give 0.3125.
        Assert.Equal(0.25, director.Time);
        Assert.Equal(18, (int)new TimeDilationClip().clipCaps);
    }

    /// <summary>
    /// Call this after MakeDirector, since it registers on the fixture's director. The time is read
    /// when the callback runs and formatted independently of the machine's culture.
    /// </summary>
    private void Register(string message) =>
        SignalManager.Register(fixture.Director, message, (behaviour, text) =>
            signals.Add(message + "(" + text + ")@" + fixture.Director!.Time.ToString(CultureInfo.InvariantCulture)));

    private CustomSignalClip Signal(double start, double duration, string message, string text, bool atBegin = true, bool pause = false)
    {
        // Signals share one track: the first call creates it and later calls add their clips to
        // it.
        var track = fixture.Timeline.GetRootTracks().OfType<CustomSignalTrack>().FirstOrDefault() ?? fixture.Track<CustomSignalTrack>("signals");
        var clip = new CustomSignalClip();
        clip.template.MsgName = message;
        clip.template.Params = text;
        clip.template.ExecAtBeginFrame = atBegin;
        clip.template.PauseAfterExec = pause;
        track.CreateClip(clip, start, duration, message);
        return clip;
    }

    /// <summary>
    /// Each call adds a track of its own and sets the whole timeline's length to 2 seconds. JumpTo
    /// is filled in even when jumping is off, where it has no effect.
    /// </summary>
    private LoopControlClip Loop(double start, double duration, int loopTimes, bool jump = false, bool pause = false)
    {
        var clip = new LoopControlClip();
        clip.template.LoopTimes = loopTimes;
        clip.template.EnableJump = jump;
        clip.template.JumpTo = 1.75;
        clip.template.EnablePause = pause;
        fixture.Track<LoopControlTrack>("loop").CreateClip(clip, start, duration, "loop");
        fixture.Timeline.FixedDuration = 2;
        return clip;
    }

    private static TimelineClip Dilation(TimeDilationTrack track, double start, double duration, float timeScale)
    {
        var clip = new TimeDilationClip();
        clip.template.timeScale = timeScale;
        return track.CreateClip(clip, start, duration);
    }

    /// <summary>
    /// Keeps only the messages with the loop's prefix and strips it, so an empty string means that
    /// no pass has ended.
    /// </summary>
    private string LoopLines() => string.Join("; ", fixture.Log.Entries
        .Where(entry => entry.Message.StartsWith("OnBehaviourPause: ", StringComparison.Ordinal))
        .Select(entry => entry.Message["OnBehaviourPause: ".Length..]));
}
