/*
 * Checks a PlayableDirector by its state rather than by callback order: its time under different
 * clocks, the weights and local times in its graph, and its bindings and references. Most tests
 * take a director with one three-second clip from the Director helper, set a time, call Evaluate,
 * and walk the graph from the root playable to the track's mixer and on to the clip. Evaluate
 * builds the graph when there is none yet, so these tests need no Play. RecordingBehaviour keeps
 * static state, so it is reset around each test.
 */
using Vantor.Tests.Support;
using Vantor.Timeline;

namespace Vantor.Tests.Timeline;

/// <summary>How a director's time goes, what its graph holds, and what its tracks are given.</summary>
public sealed class DirectorPlaybackTests : EngineTest
{
    public DirectorPlaybackTests()
    {
        RecordingBehaviour.Reset();
    }

    public override void Dispose()
    {
        RecordingBehaviour.Reset();
        base.Dispose();
    }

    /// <summary>
    /// The expected time is four frames of 0.1 s, times the time scale, times the root speed: 0.4 *
    /// 1 * 2 = 0.8 for the doubled root. Unscaled time leaves out the time scale, and manual mode
    /// doesn't advance with frames.
    /// </summary>
    [Theory]
    [InlineData("game time", DirectorUpdateMode.GameTime, 1f, 1d, 0.4)]
    [InlineData("game time at half speed", DirectorUpdateMode.GameTime, 0.5f, 1d, 0.2)]
    [InlineData("game time held", DirectorUpdateMode.GameTime, 0f, 1d, 0)]
    [InlineData("root playable twice as fast", DirectorUpdateMode.GameTime, 1f, 2d, 0.8)]
    [InlineData("root playable stopped", DirectorUpdateMode.GameTime, 1f, 0d, 0)]
    [InlineData("unscaled time while held", DirectorUpdateMode.UnscaledGameTime, 0f, 1d, 0.4)]
    [InlineData("manual", DirectorUpdateMode.Manual, 1f, 1d, 0)]
    public void TimeGoesByTheChosenClockTimesTheRootSpeed(string name, DirectorUpdateMode mode, float timeScale, double rootSpeed, double expected)
    {
        var director = Director(out _);
        director.TimeUpdateMode = mode;
        // Play comes first because the root speed is set on the graph that it builds.
        director.Play();
        director.Graph!.GetRootPlayable(0).SetSpeed(rootSpeed);
        Time.TimeScale = timeScale;

        Driver.Run(4, 0.1f);

        Assert.True(Math.Abs(expected - director.Time) < 1e-6, name + ": " + director.Time);
    }

    /// <summary>
    /// The clip runs from 0 to 3 with an ease-in of 1 s and an ease-out of 0.5 s. At 0.25 the
    /// weight is 0.25 / 1, at 1.5 it is full, at 2.75 it is (3 - 2.75) / 0.5 = 0.5, and at the end
    /// it is 0.
    /// </summary>
    [Theory]
    [InlineData(0.25, 0.25f)]
    [InlineData(0.5, 0.5f)]
    [InlineData(1.5, 1f)]
    [InlineData(2.75, 0.5f)]
    [InlineData(3.0, 0f)]
    public void BlendingClipsRampTheirWeightOverTheEaseDurations(double time, float weight)
    {
        var director = Director(out var track, blend: true);
        track.GetClips()[0].EaseInDuration = 1;
        track.GetClips()[0].EaseOutDuration = 0.5;
        director.Time = time;

        director.Evaluate();

        // Input 0 of the root is the track's mixer, and the mixer's input 0 is the clip.
        var mixer = director.Graph!.GetRootPlayable(0).GetInput(0);
        Assert.Equal(weight, mixer.GetInputWeight(0), 5);
    }

    [Fact]
    public void AClipThatDoesNotBlendHasFullWeightWhileActive()
    {
        var director = Director(out var track);
        // With blending this ease-in would give a weight of 0.25 at time 0.25; without it the
        // duration is ignored.
        track.GetClips()[0].EaseInDuration = 1;
        director.Time = 0.25;

        director.Evaluate();

        Assert.Equal(1f, director.Graph!.GetRootPlayable(0).GetInput(0).GetInputWeight(0));
    }

    [Fact]
    public void ClipPlayablesKeepTheClipsDurationAndLocalTimeFromTheClipIn()
    {
        var director = Director(out var track);
        track.GetClips()[0].ClipIn = 10;
        director.Time = 1.25;

        director.Evaluate();

        var clip = director.Graph!.GetRootPlayable(0).GetInput(0).GetInput(0);
        // Local time is the time since the clip's start plus ClipIn, 1.25 - 0 + 10 = 11.25, while
        // the duration stays 3.
        Assert.Equal((3d, 11.25), (clip.GetDuration(), clip.GetTime()));
        Assert.IsType<RecordingBehaviour>(clip.GetBehaviour());
    }

    [Fact]
    public void MutedTracksAndTheTracksBelowAMutedGroupAreLeftOutOfTheGraph()
    {
        var timeline = new TimelineAsset("t");
        var group = timeline.CreateTrack<GroupTrack>(name: "group");
        timeline.CreateTrack<RecordingTrack>(group, "inner").MixerLabel = "inner";
        var muted = timeline.CreateTrack<RecordingTrack>(name: "muted");
        muted.MixerLabel = "muted";
        muted.Muted = true;
        timeline.CreateTrack<RecordingTrack>(name: "kept").MixerLabel = "kept";
        group.Muted = true;
        var director = DirectorCallbackOrderTests.Director(timeline, DirectorWrapMode.Hold);

        director.Evaluate();

        // Muting affects the graph but not Outputs, which still lists the three recording tracks
        // and leaves out the group itself. Only "kept" gets a playable, and without Play its mixer
        // records no Play entry.
        Assert.Equal(["inner", "muted", "kept"], timeline.Outputs.Select(output => output.StreamName));
        Assert.Equal(1, director.Graph!.GetRootPlayable(0).GetInputCount());
        Assert.Equal(["kept.Create", "kept.Start", "kept.Process@0"], RecordingBehaviour.Journal);
    }

    [Fact]
    public void ATrackIsGivenTheComponentItBindsOfTheBoundObject()
    {
        var director = Director(out var track);
        var target = new SceneObject("target");
        director.SetGenericBinding(track, target);

        director.Evaluate();
        // The binding is a SceneObject, but the track is handed that object's Transform. Once the
        // object is destroyed, the next evaluation hands over null.
        Assert.Same(target.Transform, RecordingBehaviour.LastPlayerData);

        EngineObject.DestroyImmediate(target);
        director.Evaluate();
        Assert.Null(RecordingBehaviour.LastPlayerData);
    }

    [Fact]
    public void TheReferenceTableResolvesExposedNames()
    {
        var director = Director(out _);
        var target = new SceneObject("target");
        director.SetReferenceValue("end", target);

        // The table holds a SceneObject, and the reference's type picks its Transform. An unknown
        // name resolves to null.
        Assert.Same(target.Transform, new ExposedReference<Transform>("end").Resolve(director));
        Assert.Null(new ExposedReference<Transform>("other").Resolve(director));
        director.ClearReferenceValue("end");
        Assert.Null(director.GetReferenceValue("end", out bool valid));
        Assert.False(valid);
    }

    [Fact]
    public void StopGoesBackToTheInitialTimeAndTheNextPlayBuildsANewGraph()
    {
        var director = Director(out _);
        director.InitialTime = 0.5;
        director.Play();
        Frame(0.25f);
        var first = director.Graph!;

        director.Stop();
        // The frame had moved the time to 0.75, so 0.5 shows that Stop goes back to InitialTime.
        // It also drops the graph and makes it invalid for anyone still holding it.
        Assert.Equal((0.5, PlayState.Paused, null), (director.Time, director.State, director.Graph));
        Assert.False(first.IsValid);

        director.Play();
        Assert.NotSame(first, director.Graph);
        // One A.Create for each of the two graphs.
        Assert.Equal(2, RecordingBehaviour.Journal.Count(entry => entry == "A.Create"));
    }

    [Fact]
    public void ADirectorWithoutATimelineSaysSoAndDoesNothing()
    {
        var director = new SceneObject("director").AddComponent<PlayableDirector>();

        // Neither call may throw without an asset; the problem is logged as a warning and no graph
        // is built.
        director.Play();
        director.Evaluate();

        Assert.Null(director.Graph);
        Assert.True(Log.Contains("PlayableDirector \"director\" has no timeline to play.", EngineLogType.Warning));
    }

    /// <summary>
    /// Clip A covers 0 to 3, and its times and weights are worked out from that. Hold keeps the
    /// director at the end instead of stopping it.
    /// </summary>
    private static PlayableDirector Director(out RecordingTrack track, bool blend = false)
    {
        var timeline = new TimelineAsset("t");
        track = timeline.CreateTrack<RecordingTrack>(name: "T");
        track.Add("A", 0, 3, blend);
        var director = DirectorCallbackOrderTests.Director(timeline, DirectorWrapMode.Hold);
        return director;
    }
}
