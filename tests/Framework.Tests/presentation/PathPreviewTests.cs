/*
 * Exercises the path preview from the bare curve up to file-driven playback. The first tests call
 * CatmullRom directly; the next ones feed way points to a FishingPanel and read back its nodes,
 * totals and child spheres; the rest hand a path and a fish to a FishingPlayback and let the
 * tree's driver advance time. Components are set up first and then stepped once, because nodes,
 * fishEvent and the start-up warnings are only looked for after tree.Step. Results are read from
 * component state, from the tree's log and, for the marker test, from the disk.
 */
using System.Numerics;
using Framework.Tests.content;
using UnusedInVesk;
using Vantor;

namespace Framework.Tests.presentation;

/// <summary>The editor's path preview: the curve sampler, the panel's totals and even durations, playback and the marker files.</summary>
public sealed class PathPreviewTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so each one works on its own
    /// tree and disposes it afterwards.
    /// </summary>
    private readonly ContentTestTree tree = new(PlatformProfile.Editor, editor: true);

    public void Dispose() => tree.Dispose();

    private static readonly Vector3[] Bend = [new(0, 0, 0), new(1, 1, 0), new(2, 0, 0)];

    /// <summary>
    /// The parameter t spans the whole curve, so with two segments t = 0.25 is the middle of the
    /// first one (u = 0.5). There x = 0.5 * (1 * 0.5 + 2 * 0.25 - 1 * 0.125) = 0.4375.
    /// </summary>
    public static TheoryData<float, Vector3> InterpValues => new()
    {
        // t -> point, worked out by hand from the segment formula on the control points P0 P0 P1 P2 P2
        { 0f, new Vector3(0, 0, 0) },
        { 0.25f, new Vector3(0.4375f, 0.5625f, 0) },
        { 0.5f, new Vector3(1, 1, 0) },
        { 0.75f, new Vector3(1.5625f, 0.5625f, 0) },
        { 1f, new Vector3(2, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(InterpValues))]
    public void InterpGivesTheHandComputedPoints(float t, Vector3 expected)
    {
        var control = CatmullRom.PathControlPointGenerator(Bend);

        // Both end points are doubled because each Catmull-Rom segment needs a neighbour on either
        // side; without the copies the first and last segments would lack one.
        Assert.Equal([Bend[0], Bend[0], Bend[1], Bend[2], Bend[2]], control);
        Assert.True(Vector3.Distance(expected, CatmullRom.Interp(control, t)) < 1e-6f, $"t = {t}: {CatmullRom.Interp(control, t)}");
    }

    [Fact]
    public void SamplingCoversTheCurveFromTheFirstToTheLastPoint()
    {
        var samples = CatmullRom.GetWayPoints(Bend, 50);
        var straight = CatmullRom.GetWayPoints([new(0, 0, 0), new(4, 0, 0)], 4);

        // Each segment contributes 50 samples and the end point closes the list: 2 * 50 + 1 = 101.
        // The straight path has one segment, hence 1 * 4 + 1 = 5 values below.
        Assert.Equal(101, samples.Count);
        Assert.Equal(Bend[0], samples[0]);
        Assert.True(Vector3.Distance(Bend[2], samples[^1]) < 1e-6f);
        // One segment with both tangents (4 - 0) / 2: x(u) = -4u³ + 6u² + 2u.
        Assert.Equal([0f, 0.8125f, 2f, 3.1875f, 4f], straight.Select(p => p.X));
        // A single point forms no segment, so the caller gets an empty list and a log line instead
        // of an exception.
        Assert.Empty(CatmullRom.GetWayPoints([Vector3.One], 10));
        Assert.True(tree.Logged("points is empty!"));
    }

    [Fact]
    public void SplittingGivesOneListPerSegmentWithSamplesMoreThanATenthApart()
    {
        var sampler = new CatmullRom();
        Vector3[] points = [new(0, 0, 0), new(1, 0, 0), new(3, 1, 0), new(3, 4, 0)];

        var segments = sampler.SplitWayPoints(points, 50);

        // The returned list is the sampler's own Nodes object, so changing it changes the
        // sampler's state too.
        Assert.Same(sampler.Nodes, segments);
        Assert.Equal(3, segments.Count);
        for (int s = 0; s < segments.Count; s++)
        {
            Assert.True(segments[s].Count >= 2);
            for (int i = 1; i < segments[s].Count; i++)
            {
                // The spacing rule holds within one segment's list; the gap between the end of one
                // list and the start of the next is not checked.
                Assert.True(Vector3.Distance(segments[s][i - 1], segments[s][i]) > 0.2f);
            }

            // Each list ends near its end way point (within the spacing), closer to it than to the next one.
            Assert.True(Vector3.Distance(points[s + 1], segments[s][^1]) <= 0.25f, $"segment {s} ends at {segments[s][^1]}");
        }

        // Dense samples 0.02 apart on a straight line keep only every sample more than 0.2 from the last kept.
        var line = sampler.SplitWayPoints([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], 50);
        // A segment of length 1 has room for about five samples at this spacing. The range allows
        // for the exact count depending on where the last kept sample of the segment before fell.
        Assert.All(line, segment => Assert.InRange(segment.Count, 4, 6));
        // One point, zero samples per segment and null points each give an empty result, not an
        // exception.
        Assert.Empty(sampler.SplitWayPoints([Vector3.Zero], 50));
        Assert.Empty(sampler.SplitWayPoints(points, 0));
        Assert.Empty(sampler.SplitWayPoints(null, 50));
    }

    [Fact]
    public void ThePanelTotalsAndEvensOutTheSegmentsByCurveLength()
    {
        // Points are given as x, duration, stay, velocity. Only the last AddWayPoint asks for a
        // node refresh, and even then the nodes appear only after the step.
        var panel = new SceneObject("panel").AddComponent<FishingPanel>();
        panel.AddWayPoint(Point(0, 2, 1, 2), refreashNodes: false);
        panel.AddWayPoint(Point(2, 3, 0, 1), refreashNodes: false);
        panel.AddWayPoint(Point(6, 9, 4, 1), refreashNodes: true);
        Assert.Empty(panel.Nodes);
        tree.Step();

        // The last node's duration and stay never count.
        Assert.Equal((6f, 5f, 4.5f), (panel.TotalDuration, panel.TotalCatmDuration, panel.RealDuration));
        Assert.Equal(6f, panel.Duration);
        Assert.Equal([new(0, 0, 0), new(2, 0, 0), new(6, 0, 0)], panel.controlPoints!);

        // The first refresh has no samples yet: the durations stay as they were.
        Assert.Equal([2f, 3f], panel.Nodes.Take(2).Select(n => n.Data.Duration));
        // Three way points span two segments, so there are two lists to draw and the last node,
        // where no segment starts, holds no samples.
        Assert.Equal(2, panel.GetDrawingPoints()!.Count);
        Assert.Empty(panel.Nodes[2].CatmullNode);
        panel.RefreshNodes();

        // Moving time 6 - 1 = 5 shared by the samples kept 0.2 apart: about the curve length, the second segment
        // being twice as long.
        float first = panel.Nodes[0].Data.Duration;
        float second = panel.Nodes[1].Data.Duration;
        int firstSamples = panel.Nodes[0].CatmullNode.Count;
        int secondSamples = panel.Nodes[1].CatmullNode.Count;
        Assert.Equal(5f, first + second, 4);
        // Each segment gets the share of the 5 seconds that its sample count has in the sum of
        // both counts.
        Assert.Equal(5f / (firstSamples + secondSamples) * firstSamples, first, 5);
        // The way points are 2 and 4 apart, so the ratio is near 2; whole sample counts keep it
        // from being exact.
        Assert.InRange(second / first, 1.5f, 2.5f);
    }

    [Fact]
    public void AReloadedPanelRebuildsItsSpheresAndTwoSpheresDrawNothing()
    {
        var panel = new SceneObject("panel").AddComponent<FishingPanel>();
        panel.Reload(new FishingDatas { ID = 7, Desc = "d", Datas = [Point(0, 1, 0, 1), Point(3, 1, 0, 1), Point(5, 1, 0, 1)] });
        tree.Step();
        Assert.Equal((7u, "d", 3), (panel.ID, panel.Desc, panel.Nodes.Count));

        // Reloading with fewer points shows that the old spheres are replaced: two children
        // remain, not five.
        panel.Reload(new FishingDatas { ID = 8, Datas = [Point(0, 1, 0, 1), Point(3, 1, 0, 1)] });
        tree.Step();

        Assert.Equal(2, panel.Transform.ChildCount);
        Assert.Equal(new Vector3(0.3f), panel.Transform.GetChild(1).LocalScale);
        // Two way points yield null here rather than an empty list, so callers of GetDrawingPoints
        // must check for it.
        Assert.Null(panel.GetDrawingPoints());
        // The reset is checked without another step, so the children have to be gone as soon as
        // the call returns.
        panel.ResetConfig();
        Assert.Equal((0, 0u, ""), (panel.Transform.ChildCount, panel.ID, panel.Desc));
    }

    [Fact]
    public void APlaybackBuildsPausedAtTheStartAndTicksEverySecond()
    {
        var playback = new SceneObject("preview").AddComponent<FishingPlayback>();
        // The last point's duration does not count, which leaves three legs of 2 seconds each.
        var path = new FishingDatas { Datas = [Point(0, 2, 0, 1), Point(2, 2, 0, 1), Point(4, 2, 0, 1), Point(6, 2, 0, 1)] };
        playback.InitData(path, FishPathFixture.NewFish(), false, false, false, tick: true, "");
        tree.Step();

        Assert.True(tree.Logged("OnWaypointChange:0"), tree.LogText);
        Assert.False(tree.Logged("TICK:"));
        Assert.Equal(0f, playback.fishEvent!.Position);
        Assert.False(playback.fishEvent.IsPlaying);

        playback.Play();
        // 200 frames of 1/64 second make 3.125 seconds, just past the third tick and well before
        // the path's end at 6 seconds.
        tree.Driver.Run(200, 1f / 64f);

        Assert.True(tree.Logged("TICK:第1秒,鱼线位置1"), tree.LogText);
        Assert.True(tree.Logged("TICK:第2秒,鱼线位置2"), tree.LogText);
        Assert.True(tree.Logged("TICK:第3秒,鱼线位置3"), tree.LogText);
        Assert.Equal(3f, playback.dur);
    }

    [Fact]
    public void APlaybackCrossFadesToEachWayPointsAnimation()
    {
        var fish = FishPathFixture.NewFish();
        var animator = FishPathFixture.View(fish).SceneObject.AddComponent<Animator>();
        animator.Clips = [new AnimationClip("swim") { Length = 1f, Loop = true }, new AnimationClip("turn") { Length = 1f, Loop = true }];
        var playback = new SceneObject("preview").AddComponent<FishingPlayback>();
        var path = new FishingDatas { Datas = [Point(0, 1, 0, 1), Point(2, 1, 0, 1), Point(4, 1, 0, 1), Point(6, 1, 0, 1)] };
        // Two way points in a row name the same clip, to cover both a real change and a repeat.
        path.Datas[1].AnimationName = "turn";
        path.Datas[2].AnimationName = "turn";
        playback.InitData(path, fish, false, false, false, false, "");
        tree.Step();

        playback.Play();
        // 240 frames make 3.75 seconds, enough to finish the three legs of 1 second and log the
        // end.
        tree.Driver.Run(240, 1f / 64f);

        var copy = playback.FishAnimator!;
        // The playback drives a different Animator from the one on the fish it was given.
        Assert.NotSame(animator, copy);
        Assert.Equal("turn", copy.GetCurrentAnimatorStateInfo(0).Name);
        string[] lines = tree.Log.Entries.Select(e => e.Message).Where(m => m.Contains("状态:", StringComparison.Ordinal)).ToArray();
        // The first way point with a name starts \"turn\"; the second only reports that it is
        // already playing. Way points without a name add no such line.
        Assert.Equal(["播放状态:turn", "正在播放状态:turn"], lines);
        Assert.True(tree.Logged("结束:"), tree.LogText);
    }

    [Fact]
    public void APlaybackOfTwoPointsStopsAndMissingDataIsReported()
    {
        var two = new SceneObject("two").AddComponent<FishingPlayback>();
        two.InitData(new FishingDatas { Datas = [Point(0, 1, 0, 1), Point(3, 1, 0, 1)] }, FishPathFixture.NewFish(), false, false, false, false, "");
        // Null data and data without points must survive the step as well; each ends in a warning.
        new SceneObject("none").AddComponent<FishingPlayback>().InitData(null, null, false, false, false, false, "");
        new SceneObject("empty").AddComponent<FishingPlayback>().InitData(new FishingDatas(), null, false, false, false, false, "");
        tree.Step();

        Assert.Null(two.fishEvent);
        // The log is shared by the three components, so this proves that each warning appeared,
        // not which component wrote it.
        foreach (string warning in new[] { "catmullData's cnt != fishingData's cnt", "can't find tmpdata", "fishingDatas is empty!!!" })
        {
            Assert.True(tree.Logged(EngineLogType.Warning, warning), warning);
        }
    }

    [Fact]
    public void ARunNodeMarkerPlaysEveryPlaybackAndIsRemoved()
    {
        string folder = tree.Root + "/markers";
        Directory.CreateDirectory(folder);
        var manager = new SceneObject("manager").AddComponent<FishingPlaybackMgr>();
        // The folder is set before the first step, so the manager already watches the test's
        // directory when it first runs.
        manager.MarkerFolder = folder;
        var preview = new SceneObject("preview");
        var playback = preview.AddComponent<FishingPlayback>();
        playback.InitData(new FishingDatas { Datas = [Point(0, 2, 0, 1), Point(2, 2, 0, 1), Point(4, 2, 0, 1)] },
            FishPathFixture.NewFish(), false, false, false, false, "");
        tree.Step();
        Assert.False(playback.fishEvent!.IsPlaying);

        File.WriteAllText(folder + "/RunNode", "");
        File.WriteAllText(folder + "/RunNode.meta", "");
        // Markers are not picked up at once: after 20 frames (0.3125 seconds) nothing plays, after
        // 40 (0.625 seconds) the marker has been handled. A changed polling interval must stay
        // between these two or the frame counts must change.
        tree.Driver.Run(20, 1f / 64f);
        Assert.False(playback.fishEvent.IsPlaying);
        tree.Driver.Run(20, 1f / 64f);

        Assert.True(playback.fishEvent.IsPlaying);
        // The .meta companion is deleted together with its marker.
        Assert.Empty(Directory.GetFiles(folder));

        File.WriteAllText(folder + "/FishingTempDatas.bytes", "x");
        File.WriteAllText(folder + "/AddNode", "");
        File.WriteAllText(tree.Root + "/AddNode", "outside");
        // Destroying the manager clears leftover files from its marker folder only; the file of
        // the same name one level up has to survive.
        EngineObject.Destroy(manager.SceneObject);
        tree.Step();
        Assert.Empty(Directory.GetFiles(folder));
        Assert.True(File.Exists(tree.Root + "/AddNode"));
    }

    /// <summary>
    /// Points lie on the x axis, so the distance between two of them is the difference of their x
    /// values. PathPreviewProfileTests uses this helper too.
    /// </summary>
    internal static FishingData Point(float x, float duration, float stay, float velocity) => new()
    {
        WayPoint = new CustomVector3(x, 0, 0),
        Duration = duration,
        StaySec = stay,
        Velocity = velocity,
    };
}
