/*
 * Plays fish along path files and checks what FishingRuntime and FishingRuntimeEx make of them. A
 * test first packs its files with fixture.Paths, which also selects the game, then calls Create on
 * a fish root, registers the recorder if it needs events, and moves game time with RunUntil or
 * Step. Results are read from the recorded event text, the root's position, the view child's scale
 * and rotation, the sequence's time scale or the log. Path times in the files are divided by a way
 * point's velocity, so the expected times follow from duration, stay and velocity together.
 */
using System.Numerics;
using Vantor;
using static Framework.Tests.presentation.FishPathFixture;

namespace Framework.Tests.presentation;

/// <summary>A fish on its path: the events and their times, seeks, adaptation to the screen, pause, speed and kill.</summary>
public sealed class FishingRuntimeTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of this class for each test case, so each gets its own content
    /// tree and game. The fixture clears the static path caches at both ends and puts the screen
    /// back to 1280x720 on Dispose, which the tests that set no resolution depend on.
    /// </summary>
    private readonly FishPathFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    // x = 0, 4, 10 on a line with durations 4, 6 (and the last point's 5, never used): the durations follow the spacing.
    private static readonly string Collinear = Path((0, 0, 4, 0, 1, ""), (4, 0, 6, 2, 1, "turn"), (10, 0, 5, 0, 1, "end"));

    /// <summary>
    /// A frame is 1/64 s, printed as 0.016. The frame that ends a stay costs no path time: in the
    /// fast stay the wait is due at 4.5 and ends at 4.516, yet the remaining 6 / 4 = 1.5 s finish
    /// at 6, not at 6.016.
    /// </summary>
    public static TheoryData<string, string, string> EventOrders => new()
    {
        // case, path, the events with their game times (a stay ends in the frame after it is due, and the fish moves on in
        // that frame)
        { "collinear with a stay", Collinear, "OnPlay@0.016, OnStayEnter@4, OnAnim(turn)@4, OnStayExit@6.016, OnAnim(end)@12, OnComplete@12" },
        {
            // x = 0, 2, 10 with durations 5, 5: the path keeps one speed, so way point 1 comes at 2 s, not at 5 s.
            "durations not proportional", Path((0, 0, 5, 0, 1, ""), (2, 0, 5, 0, 1, "mid"), (10, 0, 1, 0, 1, "")),
            "OnPlay@0.016, OnAnim(mid)@2, OnComplete@10"
        },
        {
            // Way point 0's stay and velocity count as they do in a seek to 0: a 1 s stay, then segment 0 at twice the speed.
            "stay and velocity at the start", Path((0, 0, 4, 2, 2, "start"), (4, 0, 6, 0, 1, "turn"), (10, 0, 5, 0, 1, "")),
            "OnStayEnter@0.016, OnPlay@0.016, OnStayExit@1.031, OnAnim(turn)@3, OnComplete@9"
        },
        {
            // A stay of 2 s at velocity 4 lasts 0.5 s; the segment after it runs at 4 times its speed.
            "fast stay", Path((0, 0, 4, 0, 1, ""), (4, 0, 6, 2, 4, ""), (10, 0, 5, 0, 1, "")),
            "OnPlay@0.016, OnStayEnter@4, OnStayExit@4.516, OnComplete@6"
        },
    };

    [Theory]
    [MemberData(nameof(EventOrders))]
    public void EventsComeInOrderAtTheirTimes(string @case, string path, string expected)
    {
        // Has to come before Create, because it packs the file, sets the game name that Create
        // looks under and starts the loader.
        fixture.Paths("quon", ("path", path));
        var root = NewFish();
        var fish = FishingRuntime.Create(root, "path")!;
        // Registering after Create is early enough, as playing starts its events in the first
        // frame, at 0.016.
        fixture.Record(fish);

        // Runs past the latest expected event, at 12 s, so that a late or repeated event would
        // appear in the text too.
        fixture.RunUntil(14);

        Assert.True(expected == fixture.EventText, @case + ": " + fixture.EventText);
        Assert.False(fish.FishSeq!.IsActive);
    }

    [Fact]
    public void TheFishFollowsTheAdaptedWayPointsAndTakesEachScale()
    {
        // Create adapts the way points to the screen, so the resolution must be set before it.
        Screen.SetResolution(1920, 1080);
        fixture.Paths("quon", ("scaled", """
            {"ID": 1, "Desc": "", "Duration": 0, "Datas": [
              {"WayPoint": {"x": 0, "y": 0, "z": 0}, "Rotation": {"x": 0, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Velocity": 1, "Duration": 1},
              {"WayPoint": {"x": 9, "y": 3, "z": 0}, "Rotation": {"x": 0, "y": 0, "z": 0}, "Scale": {"x": 2, "y": 3, "z": 1}, "Velocity": 1, "Duration": 1}]}
            """));
        var root = NewFish();
        FishingRuntime.Create(root, "scaled");
        // The path lasts 1 s; the extra 0.1 s makes sure the last way point has been reached and
        // its scale applied.
        fixture.RunUntil(1.1);

        // x times 1920 * 0.5 / 1080: 9 becomes 8.
        Assert.Equal(new Vector3(8, 3, 0), root.Transform.LocalPosition);
        // Position goes to the root but scale goes to the FishView child.
        Assert.Equal(new Vector3(2, 3, 1), View(root).LocalScale);
    }

    /// <summary>
    /// Without a rotation lock the sign of the file's x scale is dropped, so -1 becomes 1. With the
    /// lock it is kept, and an x mirror turns it around: -1 becomes 1, and 1 becomes -1. A y mirror
    /// gives a negative y only when there is neither a lock nor an auto fix. With noFlip both signs
    /// come out positive, whatever the other options say.
    /// </summary>
    public static TheoryData<string, bool, bool, bool, string, bool, float, float, float, float> Adaptations => new()
    {
        // case, xReverse, yReverse, isLockRotation, autoFix, noFlip, file scale x, y -> adapted scale x, y
        { "plain", false, false, false, "", false, -1, 1, 1, 1 },
        { "plain, locked", false, false, true, "", false, -1, 1, -1, 1 },
        { "x mirrored", true, false, false, "", false, -1, 1, 1, 1 },
        { "x mirrored, locked, negative", true, false, true, "", false, -1, 1, 1, 1 },
        { "x mirrored, locked, positive", true, false, true, "", false, 1, 1, -1, 1 },
        { "y mirrored", false, true, false, "", false, 1, 1, 1, -1 },
        { "y mirrored with an auto fix", false, true, false, "180", false, 1, 1, 1, 1 },
        { "y mirrored, locked", false, true, true, "", false, 1, 1, 1, 1 },
        { "no flip", true, true, true, "", true, 1, -1, 1, 1 },
    };

    [Theory]
    [MemberData(nameof(Adaptations))]
    public void TheOptionsSetTheSignsOfTheViewScale(string @case, bool xReverse, bool yReverse, bool isLockRotation,
        string autoFix, bool noFlip, float fileX, float fileY, float x, float y)
    {
        fixture.Paths("quon", ("p", $$"""
            {"Datas": [{"WayPoint": {"x": 2, "y": 1, "z": 0}, "Scale": {"x": {{fileX}}, "y": {{fileY}}, "z": 1}, "Velocity": 1, "Duration": 1},
                       {"WayPoint": {"x": 4, "y": 1, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Velocity": 1, "Duration": 1}]}
            """));
        var fish = FishingRuntime.Create(NewFish(), "p", isLockRotation, null, xReverse, yReverse, autoFix, noFlip)!;

        // The scale is read from the fish's adapted way points, which are ready as soon as Create
        // returns, so no frame is needed.
        var scale = fish.Datas!.Datas[0].Scale;
        Assert.True((x, y) == (scale.x, scale.y), $"{@case}: ({scale.x}, {scale.y})");
        var wayPoint = fish.Datas.Datas[0].WayPoint;
        // On the 1280x720 screen the factor is 1280 * 0.5 / 720 = 0.889, so x = 2 becomes 1.778,
        // or -1.778 when mirrored. The factor touches x alone; y only changes its sign.
        Assert.Equal((xReverse ? -2f : 2f) * 1280 * 0.5f / 720, wayPoint.x, 5);
        Assert.Equal(yReverse ? -1f : 1f, wayPoint.y);
    }

    [Fact]
    public void TheRatioAndTheOffsetMoveTheWayPoints()
    {
        Screen.SetResolution(1920, 1080);
        fixture.Paths("quon", ("p", Path((9, 4, 1, 0, 1, ""), (0, 0, 1, 0, 1, ""))));

        // The ratio is applied on top of the screen factor and to both axes: x is 9 * 0.889 * 0.5
        // = 4 and y is 4 * 0.5 = 2.
        var ex = FishingRuntimeEx.Create(NewFish(), "p", ratio: 0.5f)!;
        // The offset is added to all way points: y goes from 4 to 5 and z from 0 to 2, and the
        // second way point moves by the same amount.
        var shifted = FishingRuntime.Create(NewFish(), "p", offset: new Vector3(0, 1, 2))!;

        Assert.True(ex.Datas!.Datas[0].WayPoint.Compare(new Vector3(4, 2, 0)));
        Assert.True(shifted.Datas!.Datas[0].WayPoint.Compare(new Vector3(8, 5, 2)));
        Assert.True(shifted.Datas.Datas[1].WayPoint.Compare(new Vector3(0, 1, 2)));
    }

    /// <summary>
    /// The input counts played seconds, the position counts path seconds. Segment 0 takes 4 s, the
    /// stay 2 / 2 = 1 s and segment 1 6 / 2 = 3 s. So 4.5 lies in the stay with 0.5 s left, and 7.5
    /// is 2.5 s past it, at position 4 + 2.5 * 2 = 9. The end is at 8; later times are held there,
    /// and negative ones at the start.
    /// </summary>
    public static TheoryData<float, int, float, float, float> Seeks => new()
    {
        // Way points D=4 S=0 V=1, D=6 S=2 V=2, last. duration -> index, wait, position, time scale
        { 0f, 0, 0f, 0f, 1f },
        { 2f, 0, 0f, 2f, 1f },
        { 4f, 1, 1f, 4f, 2f },
        { 4.5f, 1, 0.5f, 4f, 2f },
        { 6f, 1, 0f, 6f, 2f },
        { 7.5f, 1, 0f, 9f, 2f },
        { 8f, 1, 0f, 10f, 2f },
        { 100f, 1, 0f, 10f, 2f },
        { -3f, 0, 0f, 0f, 1f },
    };

    [Theory]
    [MemberData(nameof(Seeks))]
    public void SeeksFindTheWayPointTheWaitAndThePosition(float duration, int index, float wait, float position, float timeScale)
    {
        fixture.Paths("quon", ("p", Path((0, 0, 4, 0, 1, ""), (4, 0, 6, 2, 2, ""), (10, 0, 5, 0, 1, ""))));
        var fish = FishingRuntime.Create(NewFish(), "p")!;

        // The result has four parts: the way point whose segment or stay holds the time, the stay
        // still to wait, the position on the path and the time scale for moving on.
        var seek = fish.GetWayPoint(duration);

        Assert.Equal((index, wait, position, timeScale), (seek.index, seek.wait, seek.position, seek.timeScale));
    }

    [Fact]
    public void ASeekToTimeZeroWaitsOutTheFirstStay()
    {
        // The stay of 3 s at velocity 2 lasts 1.5 s, so a seek to 0 has all of it ahead and a seek
        // to 0.5 has 1 s left.
        fixture.Paths("quon", ("p", Path((0, 0, 4, 3, 2, ""), (4, 0, 6, 0, 1, ""))));
        var fish = FishingRuntime.Create(NewFish(), "p")!;

        var atZero = fish.GetWayPoint(0f);
        var inside = fish.GetWayPoint(0.5f);
        // "single" is only the name of the fish; it has the same two way points. Time 10 is beyond
        // the end, at 1.5 + 2 = 3.5 s, so position 4 is returned with index 0, that of the last
        // segment. A failed Create would give the default result, whose position 0 fails the
        // check.
        var single = FishingRuntime.Create(NewFish("single"), "p") is { } other ? other.GetWayPoint(10f) : default;

        Assert.Equal((0, 1.5f, 0f, 2f), (atZero.index, atZero.wait, atZero.position, atZero.timeScale));
        Assert.Equal((0, 1f, 0f), (inside.index, inside.wait, inside.position));
        Assert.Equal((0, 0f, 4f), (single.index, single.wait, single.position));
    }

    [Fact]
    public void SetDurationPlacesTheFishWaitsOutTheStayAndAnnouncesNoPlay()
    {
        fixture.Paths("quon", ("p", Path((0, 0, 4, 0, 1, ""), (4, 0, 6, 2, 2, "turn"), (10, 0, 5, 0, 1, "end"))));
        var root = NewFish();
        var fish = FishingRuntime.Create(root, "p")!;
        // The recorder must be in place before the seek, since SetDuration itself raises
        // OnStayEnter, at time 0 and before a frame has run.
        fixture.Record(fish);

        fish.SetDuration(4.5f);
        Assert.Equal(4f * 1280 * 0.5f / 720, root.Transform.LocalPosition.X, 4);
        // A stay holds the fish by setting the sequence's time scale to 0, while the position
        // already stands at way point 1.
        Assert.Equal(0f, fish.FishSeq!.TimeScale);
        fixture.RunUntil(4);

        // 0.5 s of stay, then the rest of segment 1 (6 s at velocity 2) from 0.5 s on; no "OnPlay", no "turn".
        Assert.Equal("OnStayEnter@0, OnStayExit@0.516, OnAnim(end)@3.5, OnComplete@3.5", fixture.EventText);
    }

    [Fact]
    public void ASeekBackwardIntoASegmentTakesItsWayPointsScale()
    {
        // Way point 1 is the only one with a negative y scale, so the view's scale tells whether
        // segment 1 was entered.
        fixture.Paths("quon", ("p", """
            {"Datas": [{"WayPoint": {"x": 0, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Velocity": 1, "Duration": 4},
                       {"WayPoint": {"x": 4, "y": 0, "z": 0}, "Scale": {"x": 1, "y": -1, "z": 1}, "Velocity": 1, "Duration": 4},
                       {"WayPoint": {"x": 8, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Velocity": 1, "Duration": 4},
                       {"WayPoint": {"x": 12, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Velocity": 1, "Duration": 4}]}
            """));
        var root = NewFish();
        var fish = FishingRuntime.Create(root, "p")!;
        // Time 10 falls into segment 2 (8 to 12 s), whose way point has the plain scale.
        fish.SetDuration(10f);
        Assert.Equal(new Vector3(1, 1, 1), View(root).LocalScale);

        // Going back to 5 s lands inside segment 1 without passing its way point, so the seek
        // itself has to apply that scale; no frame runs in this test.
        fish.SetDuration(5f);

        Assert.Equal(new Vector3(1, -1, 1), View(root).LocalScale);
        Assert.Equal(5f * 1280 * 0.5f / 720, root.Transform.LocalPosition.X, 3);
    }

    /// <summary>
    /// The time scale is speed times the current way point's velocity: 2 * 3 = 6 and later 0.5 * 3
    /// = 1.5. A speed set during a pause is remembered and takes effect on Resume.
    /// </summary>
    [Fact]
    public void PauseAndResumeKeepTheSpeedAndVelocity()
    {
        fixture.Paths("quon", ("p", Path((0, 0, 4, 0, 3, ""), (4, 0, 6, 0, 1, ""))));
        var fish = FishingRuntime.Create(NewFish(), "p")!;
        fish.SetSpeed(2f);
        Assert.Equal(6f, fish.FishSeq!.TimeScale);

        fish.Pause();
        Assert.Equal(0f, fish.FishSeq.TimeScale);
        fish.SetSpeed(0.5f);
        Assert.Equal(0f, fish.FishSeq.TimeScale);
        fish.Resume();
        Assert.Equal(1.5f, fish.FishSeq.TimeScale);

        // Resume without a pause changes nothing, and pauses are not counted: after two of them
        // one Resume is enough.
        fish.Resume();
        fish.Pause();
        fish.Pause();
        fish.Resume();
        Assert.Equal(1.5f, fish.FishSeq.TimeScale);
    }

    /// <summary>
    /// Both cases expect the event times of an undisturbed run, so the seek must neither lose time
    /// nor announce the stay twice. In the second case the stay runs from 1 to 3 s, and a seek to
    /// 1.5 leaves the same 1.5 s to wait.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0f, "OnPlay@0.016, OnStayEnter@1, OnStayExit@3.016, OnComplete@4")]
    [InlineData(1.5, 1.5f, "OnPlay@0.016, OnStayEnter@1, OnStayExit@3.016, OnComplete@4")]
    public void ASeekWhileThePausedFishStandsAtItsTargetPlaysOn(double pauseAt, float seekTo, string expected)
    {
        // The fish stands still at the start and during a stay, so the seek finds it at its target already.
        fixture.Paths("quon", ("p", Path((0, 0, 1, 0, 1, ""), (1, 0, 1, 2, 1, ""), (2, 0, 1, 0, 1, ""))));
        var fish = FishingRuntime.Create(NewFish(), "p")!;
        fixture.Record(fish);
        // For a pause at 0 no frame runs here, so the fish is paused before its OnPlay has been
        // raised.
        fixture.RunUntil(pauseAt);

        fish.Pause();
        // No Resume follows: the seek itself ends the pause, and the fish plays on from the new
        // time.
        fish.SetDuration(seekTo);
        fixture.RunUntil(6);

        Assert.Equal(expected, fixture.EventText);
    }

    [Fact]
    public void APauseDuringAStayFreezesItsClockAndASpeedChangeWaitsForTheNextWayPoint()
    {
        fixture.Paths("quon", ("p", Path((0, 0, 1, 0, 1, ""), (1, 0, 1, 2, 1, ""), (2, 0, 4, 0, 1, ""), (6, 0, 1, 0, 1, ""))));
        var fish = FishingRuntime.Create(NewFish(), "p")!;
        fixture.Record(fish);
        fixture.RunUntil(1.5);
        Assert.Equal("OnPlay@0.016, OnStayEnter@1", fixture.EventText);

        // The pause lasts 3 s of game time, from 1.5 to 4.5. The stay then still needs its 1.5 s
        // and is due at 6. Segment 1 takes 1 s at the old speed, up to 7, and the last segment
        // takes 4 / 2 = 2 s, up to 9.
        fish.Pause();
        fixture.RunUntil(4.5);
        fish.SetSpeed(2f);
        fish.Resume();
        // After Resume the time scale is still 0 because the stay goes on holding the fish; only
        // the stay's own clock runs again.
        Assert.Equal(0f, fish.FishSeq!.TimeScale);
        fixture.RunUntil(10);

        // The stay had 1.5 s left at the pause (for 3 s); segment 1 still runs at speed 1, the last one at 2.
        Assert.Equal("OnPlay@0.016, OnStayEnter@1, OnStayExit@6.016, OnComplete@9", fixture.EventText);
    }

    [Fact]
    public void CallsAfterAKillOrAFailedCreateAreLoggedAndIgnored()
    {
        fixture.Paths("quon", ("p", Collinear));
        var root = NewFish();
        var fish = FishingRuntime.Create(root, "p")!;
        fixture.Record(fish);
        fixture.RunUntil(1);
        // Remembered before the kill, so that movement by the later calls or frames would show.
        var where = root.Transform.LocalPosition;

        // Kill stops the path but leaves the component on the root, so scripts that still hold the
        // fish can call it without an exception.
        fish.Kill();
        fish.Pause();
        fish.Resume();
        fish.SetSpeed(2f);
        fish.SetDuration(3f);
        fixture.RunUntil(3);

        Assert.Equal(where, root.Transform.LocalPosition);
        Assert.Equal("OnPlay@0.016", fixture.EventText);
        Assert.True(fixture.Tree.Logged(EngineLogType.Warning, "FishingRuntime.SetDuration: no path is playing"), fixture.Tree.LogText);

        // A Create that fails returns null even though the root already carries a runtime from the
        // earlier call.
        Assert.Null(FishingRuntime.Create(root, "missing"));
        fish.Pause();
        // Kill and the failed Create leave the registered callbacks in place: destroying the root
        // still reports OnDestroy, in the frame after 3 s.
        EngineObject.Destroy(root);
        fixture.Step();
        Assert.EndsWith("OnDestroy@3.016", fixture.EventText);
    }

    [Fact]
    public void CreatingAgainOnTheSameRootStopsTheOldPathAndItsStay()
    {
        fixture.Paths("quon", ("stay", Path((0, 0, 1, 0, 1, ""), (1, 0, 1, 5, 1, ""), (2, 0, 1, 0, 1, ""))),
            ("other", Path((0, 5, 2, 0, 1, ""), (3, 5, 1, 0, 1, ""))));
        var root = NewFish();
        var first = FishingRuntime.Create(root, "stay")!;
        fixture.Record(first);
        fixture.RunUntil(1.5);
        // Taken before the second Create, which gives the component a new sequence; the old one
        // can then still be checked.
        var oldSequence = first.FishSeq!;

        var second = FishingRuntime.Create(root, "other")!;
        // The first path's stay would end at about 6 s, so running to 7 would reveal a leftover
        // OnStayExit.
        fixture.RunUntil(7);

        // The runtime on the root is reused and keeps its callbacks, which is why the recorder
        // also hears the second path: it starts at 1.5 s and lasts 2 s, completing at 3.5.
        Assert.Same(first, second);
        Assert.False(oldSequence.IsActive);
        Assert.Equal("OnPlay@0.016, OnStayEnter@1, OnPlay@1.516, OnComplete@3.5", fixture.EventText);
        Assert.Equal(5f, root.Transform.LocalPosition.Y, 4);
    }

    [Fact]
    public void AGameSwitchPlaysTheOtherGamesPathOfTheSameName()
    {
        fixture.Paths("quon", ("same", Path((1, 1, 1, 0, 1, ""), (2, 1, 1, 0, 1, ""))));
        var quon = FishingRuntime.Create(NewFish("a"), "same")!;
        // This second call also switches the current game. The two files share a name but have 2
        // and 3 way points, so the counts below tell which one was played.
        fixture.Paths("morvak", ("same", Path((-3, -2, 1, 0, 1, ""), (-4, -2, 1, 0, 1, ""), (-5, -2, 1, 0, 1, ""))));

        var morvak = FishingRuntime.Create(NewFish("b"), "same")!;

        Assert.Equal(2, quon.Datas!.Datas.Count);
        Assert.Equal(3, morvak.Datas!.Datas.Count);
        // The cache key begins with the game, so the first game's entry stays beside the second's.
        // The keys are sorted because a dictionary promises no order.
        Assert.Equal(["morvak/res/fish_curve/same", "quon/res/fish_curve/same"], FishingRuntime.DictFishingDatas.Keys.Order());
    }

    [Fact]
    public void ThePathIsReadOnceAndEveryFishAdaptsItsOwnCopy()
    {
        fixture.Paths("quon", ("p", Collinear));
        var a = FishingRuntime.Create(NewFish("a"), "p", xReverse: true)!;
        var b = FishingRuntime.Create(NewFish("b"), "p")!;
        var ex = FishingRuntimeEx.Create(NewFish("c"), "p")!;

        Assert.NotSame(a.Datas, b.Datas);
        // Mirroring one fish leaves the other's way points alone, although both come from the same
        // cached file.
        Assert.Equal(-b.Datas!.Datas[2].WayPoint.x, a.Datas!.Datas[2].WayPoint.x);
        // The cache keeps the file's own 10, without screen factor or mirror; otherwise a later
        // fish would be adapted twice.
        Assert.Equal(10f, FishingRuntime.DictFishingDatas["quon/res/fish_curve/p"].Datas[2].WayPoint.x);
        Assert.Single(FishingRuntimeEx.DictFishingDatas);
        Assert.NotNull(ex.Datas);
    }

    [Fact]
    public void CreateFailuresAreWarningsAndMalformedFilesRaise()
    {
        // One file has a way point that is not an object, the other has no text at all. The first
        // counts as malformed and raises, the second is treated like a missing file.
        fixture.Paths("quon", ("bad", "{\"Datas\": [1]}"), ("empty", ""));
        var bare = new SceneObject("bare");

        Assert.Null(FishingRuntime.Create(null, "p"));
        Assert.Null(FishingRuntime.Create(bare, "p"));
        Assert.Null(FishingRuntime.Create(NewFish(), "missing"));
        Assert.Null(FishingRuntime.Create(NewFish(), "empty"));
        Assert.ThrowsAny<System.Text.Json.JsonException>(() => FishingRuntime.Create(NewFish(), "bad"));
        // The same malformed file now gives a FormatException, which shows that the auto fix text
        // is parsed before the path file.
        Assert.Throws<FormatException>(() => FishingRuntime.Create(NewFish(), "bad", autoFix: "1,x"));

        foreach (string warning in new[] { "root is null", "FishView isn't exists in root", "missing isn't exists", "empty isn't exists" })
        {
            Assert.True(fixture.Tree.Logged(EngineLogType.Warning, warning), warning + "\n" + fixture.Tree.LogText);
        }

        // Failed reads leave no entry behind, so a later Create does not pick up a half-read path.
        Assert.Empty(FishingRuntime.DictFishingDatas);
    }

    [Fact]
    public void LockNodesUndoTheViewsMirroring()
    {
        fixture.Paths("quon", ("p", """
            {"Datas": [{"WayPoint": {"x": 0, "y": 0, "z": 0}, "Scale": {"x": -1, "y": -1, "z": 1}, "Velocity": 1, "Duration": 1},
                       {"WayPoint": {"x": 4, "y": 0, "z": 0}, "Scale": {"x": 1, "y": 1, "z": 1}, "Velocity": 1, "Duration": 1}]}
            """));
        var root = NewFish();
        var nodes = new List<FishLockNode>();
        foreach (var (name, x, y) in new[] { ("fin", true, false), ("eye", true, true), ("tail", false, false) })
        {
            // The parts hang below the view and so inherit its mirroring; a node cancels it by
            // taking the same sign on its locked axes, as -1 * -1 = 1.
            var part = new SceneObject(name);
            part.Transform.SetParent(View(root), worldPositionStays: false);
            var node = part.AddComponent<FishLockNode>();
            (node.lockX, node.lockY) = (x, y);
            nodes.Add(node);
        }

        // The rotation lock is needed for the negative x scale of the file to reach the view at
        // all; without it x would become 1.
        FishingRuntime.Create(root, "p", isLockRotation: true);
        // The nodes' scales are checked after one frame.
        fixture.Step();

        Assert.Equal(new Vector3(-1, -1, 1), View(root).LocalScale);
        Assert.Equal(new Vector3(-1, 1, 1), nodes[0].Transform.LocalScale);
        Assert.Equal(new Vector3(-1, -1, 1), nodes[1].Transform.LocalScale);
        Assert.Equal(Vector3.One, nodes[2].Transform.LocalScale);
    }

    [Fact]
    public void AnEventTagKeepsOnlyItsLastCallback()
    {
        fixture.Paths("quon", ("p", Path((0, 0, 1, 0, 1, ""), (1, 0, 1, 0, 1, "swim"))));
        var fish = FishingRuntime.Create(NewFish(), "p")!;
        var heard = new List<string>();
        fish.RegisterEvent("OnAnim", text => heard.Add("first " + text));
        fish.RegisterEvent("OnAnim", text => heard.Add("second " + text));
        // An exception in a callback must not escape from the frame: it is logged, and RunUntil
        // carries on to 1.5 s.
        fish.RegisterEvent("OnComplete", _ => throw new InvalidOperationException("a failing callback"));
        fish.RegisterEvent("OnPlay", _ => heard.Add("play"));
        // Removed before the first frame, so "play" must not be heard when the path starts.
        fish.UnRegisterEvent("OnPlay");

        fixture.RunUntil(1.5);

        Assert.Equal(["second swim"], heard);
        Assert.True(fixture.Tree.Logged(EngineLogType.Exception, "a failing callback"));
    }

    [Fact]
    public void TurnsAddOverTheirSegmentsAndALockedFishNeverTurns()
    {
        // A way point's rotation is an amount to turn by during the segment that leads to it,
        // unless it repeats the previous value. Here that gives 10 + 30 + 0 + 0 = 40 degrees at
        // the end.
        fixture.Paths("quon", ("p", """
            {"Datas": [{"WayPoint": {"x": 0, "y": 0, "z": 0}, "Rotation": {"x": 0, "y": 0, "z": 10}, "Velocity": 1, "Duration": 2},
                       {"WayPoint": {"x": 4, "y": 0, "z": 0}, "Rotation": {"x": 0, "y": 0, "z": 30}, "Velocity": 1, "Duration": 2},
                       {"WayPoint": {"x": 8, "y": 0, "z": 0}, "Rotation": {"x": 0, "y": 0, "z": 30}, "Velocity": 1, "Duration": 2},
                       {"WayPoint": {"x": 12, "y": 0, "z": 0}, "Rotation": {"x": 0, "y": 0, "z": 0}, "Velocity": 1, "Duration": 2}]}
            """));
        var turning = NewFish("turning");
        var locked = NewFish("locked");
        FishingRuntime.Create(turning, "p");
        FishingRuntime.Create(locked, "p", isLockRotation: true);

        // The start takes way point 0's rotation; segment 0 adds 30, segment 1 adds nothing (the same value), segment 2 adds 0.
        Assert.Equal(10f, View(turning).LocalEulerAngles.Z, 3);
        // The three segments take 6 s, so all turns are complete by 7.
        fixture.RunUntil(7);

        Assert.Equal(40f, View(turning).LocalEulerAngles.Z, 2);
        // The locked view keeps way point 0's 10 degrees, and its root does not turn along the
        // path either.
        Assert.Equal(10f, View(locked).LocalEulerAngles.Z, 3);
        Assert.Equal(Quaternion.Identity, locked.Transform.LocalRotation);
    }

    [Fact]
    public void AnAutoFixTurnsAFishThatSwimsLeftAndBackWhenItSwimsRight()
    {
        // x goes 0, -4, -8 and back to 0: two segments to the left, then one to the right.
        fixture.Paths("quon", ("p", Path((0, 0, 1, 0, 1, ""), (-4, 0, 1, 0, 1, ""), (-8, 0, 1, 0, 1, ""), (0, 0, 1, 0, 1, ""))));
        var fish = FishingRuntime.Create(NewFish(), "p", autoFix: "0,180")!;

        // Leftwards from the start: turned at once, and each leftward way point keeps the turn; rightwards turns back.
        var rotations = fish.Datas!.Datas.Select(d => (d.Rotation.x, d.Rotation.y)).ToArray();
        // The last value is -180, not 0, because turns add up: 180 at the start, nothing for the
        // repeated values, then -180 to face right again.
        Assert.Equal([(0f, 180f), (0f, 180f), (0f, 180f), (0f, -180f)], rotations);
        Assert.Equal(180f, View(fish.SceneObject).LocalEulerAngles.Y, 3);
    }

    [Fact]
    public void FlatPathsTurnTheFishInTheScreenPlane()
    {
        // Path writes Is3D as false here, and both segments lead straight up, so the expected
        // direction is the same all along the way.
        fixture.Paths("quon", ("p", Path((0, 0, 2, 0, 1, ""), (0, 4, 2, 0, 1, ""), (0, 8, 1, 0, 1, ""))));
        var root = NewFish();
        FishingRuntime.Create(root, "p");

        fixture.RunUntil(1);

        // The root's own x axis must point along the movement, here up the screen's y axis.
        VectorAssertNear(Vector3.UnitY, Vector3.Transform(Vector3.UnitX, root.Transform.LocalRotation));
    }

    [Fact]
    public void ScriptsCreateSeekPauseAndKillAFish()
    {
        fixture.Paths("quon", ("p", Collinear));
        using var lua = new Vesk.LuaInterpreter(UnusedInVesk.ScriptBindings.Shared);
        var root = NewFish();
        var env = lua.NewEnvironment();
        env.Set("root", root);

        // The seek to 4.5 falls into the stay from 4 to 6 s and raises OnStayEnter inside the
        // call, so heard[1] is filled although no frame runs. The calls after Kill must return
        // quietly, and a nil root gives nil back.
        object?[] results = lua.Run("""
            local heard = {}
            local fish = vesk.FishingRuntime.Create(root, "p", false, vesk.System.Numerics.Vector3(0, 2, 0))
            fish:RegisterEvent("OnStayEnter", function(text) heard[#heard + 1] = "stay" end)
            fish:SetDuration(4.5)
            fish:SetSpeed(2)
            fish:Kill()
            fish:Pause()
            fish:SetDuration(1)
            return fish, heard[1], vesk.FishingRuntime.Create(nil, "p")
            """, "main", env);

        // The script gets the component itself, not a copy or a wrapper that would compare as
        // different.
        Assert.Same(root.GetComponent<FishingRuntime>(), results[0]);
        Assert.Equal("stay", results[1]);
        Assert.Null(results[2]);
        // Way points lie at y = 0, so the 2 comes from the offset passed by the script.
        Assert.Equal(2f, root.Transform.LocalPosition.Y, 4);
        // Warnings are allowed, since the seek after Kill logs one; errors and exceptions are not.
        Assert.DoesNotContain(fixture.Tree.Log.Entries, e => e.Type is EngineLogType.Error or EngineLogType.Exception);
    }

    /// <summary>
    /// Rotating by a quaternion rounds in float, so the vectors are compared by distance instead of
    /// exactly.
    /// </summary>
    private static void VectorAssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
