/*
 * Runs a PlayableDirector over a small timeline and compares the callbacks its playables receive,
 * in order and with their times, against an expected string. RecordingBehaviour collects the
 * entries in a static Journal, and its static Hooks let a test act from inside a callback. Most
 * tests build a director with MakeDirector, drive it with Run or Frame, clear the journal just
 * before the step of interest, and then compare Journal(). The static recording state outlives a
 * test instance, so it is reset before and after each test.
 */
using System.Globalization;
using Vantor.Tests.Support;
using Vantor.Timeline;

namespace Vantor.Tests.Timeline;

/// <summary>
/// The order of a director's callbacks, one recorded sequence per case, on a track with clip A over [0, 1) and clip
/// B over [0.5, 2) (mixer M). Steps: play, pause, resume, stop, evaluate, "frame:s", "time:s", and "|", after which
/// the journal is compared. Frames are 0.25 s or less: longer ones are capped.
/// </summary>
public sealed class DirectorCallbackOrderTests : EngineTest
{
    public DirectorCallbackOrderTests()
    {
        RecordingBehaviour.Reset();
    }

    public override void Dispose()
    {
        RecordingBehaviour.Reset();
        // The base call ends the frame driver and the log capture; without it both would outlive
        // the test.
        base.Dispose();
    }

    [Fact]
    public void PlayBuildsTheGraphThenPlaysAndEvaluatesTheStartInOrder()
    {
        // Adds the Data and Prepare entries, which the other expected strings leave out.
        RecordingBehaviour.RecordPrepare = true;
        var director = MakeDirector(DirectorWrapMode.None);

        director.Play();
        Frame(0.25f);
        Frame(0.25f);

        // Play itself evaluates time 0, before the first frame. B is created and started with the
        // rest, but gets its first Play, Data, Prepare and Process at 0.5, when its clip begins.
        Assert.Equal(
            "M.Create A.Create B.Create M.Start A.Start B.Start " +
            "M.Play@0 A.Play@0 M.Data@0 A.Data@0 M.Prepare@0 A.Prepare@0 M.Process@0 A.Process@0 " +
            "M.Data@0.25 A.Data@0.25 M.Prepare@0.25 A.Prepare@0.25 M.Process@0.25 A.Process@0.25 " +
            "B.Play@0.5 M.Data@0.5 A.Data@0.5 B.Data@0.5 M.Prepare@0.5 A.Prepare@0.5 B.Prepare@0.5 " +
            "M.Process@0.5 A.Process@0.5 B.Process@0.5",
            Journal());
        AssertNoErrors();
    }

    /// <summary>
    /// The times follow from the steps. In "loop wrap", 1.75 + 0.125 + 0.25 = 2.125 passes the end
    /// at 2, so B is paused and the mixer processed at 2, and then A plays at 0.125. In "leaving a
    /// clip" the time reaches exactly 1, where A is already over because a clip's end is exclusive.
    /// In "evaluate while paused" the clips are processed without any Play entry.
    /// </summary>
    [Theory]
    [InlineData("pause", DirectorWrapMode.None, "play frame:0.25 | pause frame:0.25",
        "A.Pause@0.25 M.Pause@0.25")]
    [InlineData("resume", DirectorWrapMode.None, "play frame:0.25 pause frame:0.25 | resume frame:0.25",
        "M.Play@0.25 A.Play@0.25 M.Process@0.25 A.Process@0.25 B.Play@0.5 M.Process@0.5 A.Process@0.5 B.Process@0.5")]
    [InlineData("leaving a clip", DirectorWrapMode.None, "play time:0.5 frame:0.25 | frame:0.25",
        "A.Pause@1 M.Process@1 B.Process@1")]
    [InlineData("end without wrap", DirectorWrapMode.None, "play time:1.75 frame:0.125 | frame:0.25 frame:0.25",
        "B.Pause@2 M.Process@2 M.Pause@2 M.Stop A.Stop B.Stop M.Destroy A.Destroy B.Destroy")]
    [InlineData("loop wrap", DirectorWrapMode.Loop, "play time:1.75 frame:0.125 | frame:0.25",
        "B.Pause@2 M.Process@2 A.Play@0.125 M.Process@0.125 A.Process@0.125")]
    [InlineData("hold at the end", DirectorWrapMode.Hold, "play time:1.75 frame:0.125 | frame:0.25 frame:0.25",
        "B.Pause@2 M.Process@2 M.Process@2")]
    [InlineData("stop mid-clip", DirectorWrapMode.None, "play frame:0.25 | stop",
        "A.Pause@0.25 M.Pause@0.25 M.Stop A.Stop B.Stop M.Destroy A.Destroy B.Destroy")]
    [InlineData("evaluate while paused", DirectorWrapMode.None, "play pause | time:0.75 evaluate",
        "M.Process@0.75 A.Process@0.75 B.Process@0.75")]
    public void CallbackSequence(string name, DirectorWrapMode wrap, string steps, string expected)
    {
        var director = MakeDirector(wrap);

        Run(director, steps);

        // Compares by hand so that the failure message can begin with the case name and show both
        // sequences in full.
        Assert.True(expected == Journal(), name + ":\nexpected " + expected + "\nactual   " + Journal());
        AssertNoErrors();
    }

    [Fact]
    public void AClipLyingWhollyInsideOneFrameStepIsPlayedAndPausedInThatStep()
    {
        var timeline = new TimelineAsset("t");
        var track = timeline.CreateTrack<RecordingTrack>(name: "T");
        // C covers 0.3 to 0.35 and D has no length, so neither is active at 0.25 or at 0.5. Both
        // must still get a Play and a Pause, stamped with the evaluated time 0.5, but no Process.
        track.Add("C", 0.3, 0.05);
        track.Add("D", 0.5, 0);
        var director = Director(timeline, DirectorWrapMode.Hold);

        Run(director, "play | frame:0.25 frame:0.25");

        Assert.Equal("M.Process@0.25 C.Play@0.5 C.Pause@0.5 D.Play@0.5 D.Pause@0.5 M.Process@0.5", Journal());
    }

    [Fact]
    public void SettingTheTimeInsideProcessFrameEndsThatEvaluationAndTheNextFrameGoesOnFromThere()
    {
        var director = MakeDirector(DirectorWrapMode.None);
        Run(director, "play frame:0.25");
        // The jump happens during the evaluation at 0.5, so B.Process is missing there. The next
        // frame counts from the new time, 1.5 + 0.25 = 1.75, where A is over and B, already
        // playing, gets no second Play.
        RecordingBehaviour.Hooks["A.Process"] = _ => director.Time = 1.5;
        RecordingBehaviour.Journal.Clear();

        Frame(0.25f);
        RecordingBehaviour.Hooks.Clear();
        Frame(0.25f);

        // B's play and every later callback of the evaluation at 0.5 are left out: that time is no longer current.
        Assert.Equal("B.Play@0.5 M.Process@0.5 A.Process@0.5 A.Pause@1.75 M.Process@1.75 B.Process@1.75", Journal());
        Assert.Equal(1.75, director.Time, 6);
    }

    [Fact]
    public void PausingInsideProcessFramePausesAtOnceAndEndsThatEvaluation()
    {
        var director = MakeDirector(DirectorWrapMode.None);
        Run(director, "play frame:0.25");
        // The mixer is processed before its clips, so pausing here leaves out A.Process and
        // B.Process at 0.5. The second frame adds nothing and the time stays at 0.5.
        RecordingBehaviour.Hooks["M.Process"] = _ => director.Pause();
        RecordingBehaviour.Journal.Clear();

        Frame(0.25f);
        Frame(0.25f);

        Assert.Equal("B.Play@0.5 M.Process@0.5 A.Pause@0.5 B.Pause@0.5 M.Pause@0.5", Journal());
        Assert.Equal((PlayState.Paused, 0.5), (director.State, director.Time));
    }

    [Fact]
    public void AnEvaluationAskedForInsideACallbackRunsAfterTheCallbacksReturn()
    {
        var director = MakeDirector(DirectorWrapMode.None);
        Run(director, "play time:0.75 frame:0.125");
        RecordingBehaviour.Hooks["A.Pause"] = _ =>
        {
            // The steps lead to 0.75 + 0.125 + 0.25 = 1.125, where A is over and this hook runs.
            // "jumped" lands right after A.Pause, which shows that Evaluate returned without
            // running callbacks. The rest of the evaluation at 1.125 is dropped.
            director.Time = 0.25;
            director.Evaluate();
            RecordingBehaviour.Journal.Add("jumped");
        };
        RecordingBehaviour.Journal.Clear();

        Frame(0.25f);

        // B, playing at 1.125, is not active at 0.25: pauses come before plays in an evaluation.
        Assert.Equal("A.Pause@1.125 jumped B.Pause@0.25 A.Play@0.25 M.Process@0.25 A.Process@0.25", Journal());
    }

    [Fact]
    public void DestroyingTheDirectorInsideACallbackStopsItWithoutErrors()
    {
        var director = MakeDirector(DirectorWrapMode.None);
        Run(director, "play frame:0.25");
        // Even when destroyed from inside a callback, the director goes through the full sequence
        // of pause, stop and destroy, and the second frame adds nothing.
        RecordingBehaviour.Hooks["A.Process"] = _ => EngineObject.DestroyImmediate(director.SceneObject);
        RecordingBehaviour.Journal.Clear();

        Frame(0.25f);
        Frame(0.25f);

        Assert.Equal("B.Play@0.5 M.Process@0.5 A.Process@0.5 A.Pause@0.5 B.Pause@0.5 M.Pause@0.5 M.Stop A.Stop B.Stop M.Destroy A.Destroy B.Destroy", Journal());
        Assert.True(director.IsDestroyed);
        AssertNoErrors();
    }

    [Fact]
    public void ACallbackThatThrowsIsLoggedAndTheOthersStillRun()
    {
        var director = MakeDirector(DirectorWrapMode.None);
        RecordingBehaviour.Hooks["A.Play"] = _ => throw new InvalidOperationException("broken clip");

        director.Play();

        // Skips the three Create and three Start entries. A.Play is in the journal although its
        // hook threw, and Play returns normally to the caller.
        Assert.Equal("M.Play@0 A.Play@0 M.Process@0 A.Process@0", string.Join(' ', RecordingBehaviour.Journal.Skip(6)));
        Assert.True(Log.Contains("broken clip", EngineLogType.Exception));
    }

    private static string Journal() => string.Join(' ', RecordingBehaviour.Journal);

    /// <summary>
    /// Carries out the steps in order, splitting "frame:0.25" into the step name and its number.
    /// The invariant culture keeps the dot a decimal point on any machine.
    /// </summary>
    private void Run(PlayableDirector director, string steps)
    {
        foreach (string step in steps.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            string[] parts = step.Split(':');
            switch (parts[0])
            {
                case "play":
                    director.Play();
                    break;
                case "pause":
                    director.Pause();
                    break;
                case "resume":
                    director.Resume();
                    break;
                case "stop":
                    director.Stop();
                    break;
                case "evaluate":
                    director.Evaluate();
                    break;
                case "frame":
                    Frame(float.Parse(parts[1], CultureInfo.InvariantCulture));
                    break;
                // Only sets the time; the callbacks follow with the next frame or evaluate step.
                case "time":
                    director.Time = double.Parse(parts[1], CultureInfo.InvariantCulture);
                    break;
                case "|":
                    RecordingBehaviour.Journal.Clear();
                    break;
                default:
                    // Makes a mistyped step fail the test instead of being passed over.
                    throw new ArgumentException("unknown step " + step);
            }
        }
    }

    /// <summary>
    /// The clips overlap from 0.5 to 1 and the timeline ends at 2; the times in the expected
    /// strings depend on these numbers.
    /// </summary>
    private static PlayableDirector MakeDirector(DirectorWrapMode wrap)
    {
        var timeline = new TimelineAsset("t");
        var track = timeline.CreateTrack<RecordingTrack>(name: "T");
        track.Add("A", 0, 1);
        track.Add("B", 0.5, 1.5);
        return Director(timeline, wrap);
    }

    /// <summary>
    /// Also used by DirectorPlaybackTests. The director is returned without having been played, so
    /// callers can still set its time or bindings first.
    /// </summary>
    internal static PlayableDirector Director(TimelineAsset timeline, DirectorWrapMode wrap)
    {
        var director = new SceneObject("director").AddComponent<PlayableDirector>();
        director.ExtrapolationMode = wrap;
        director.Asset = timeline;
        return director;
    }
}
