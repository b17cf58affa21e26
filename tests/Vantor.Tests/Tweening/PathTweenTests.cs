/*
 * Checks path tweens on a transform's local position: even speed, way point reports, go-tos,
 * killing from inside a report, and turning along the path. The Path helper builds the usual
 * subject, a linear tween over Points that writes each reported index to _reports. Tests then
 * either let frames pass through Driver or jump with Goto, and compare the list with the way
 * points that should have been passed. xUnit makes a new instance for each test case, so _reports
 * starts empty.
 */
using System.Numerics;
using Vantor.Tests.Support;
using Vantor.Tweening;

namespace Vantor.Tests.Tweening;

public sealed class PathTweenTests : EngineTest
{
    // Uneven segments: a short one, a long bend, a sharp turn back.
    private static readonly Vector3[] Points = [new(0, 0, 0), new(1, 0, 0), new(5, 3, 0), new(6, -2, 0)];

    private readonly List<int> _reports = new();

    /// <summary>
    /// Linear ease makes time proportional to distance travelled, which is what lets tests predict
    /// reports from a time. By straight chords the segments are about 1, 5 and 5.1 long, 11.1 in
    /// all, so 1.2 s of 2 s is about 6.7 along, just past point 2 at 6.
    /// </summary>
    private PathTween Path(Transform transform, float duration = 2f) =>
        transform.TweenLocalPath(Points, duration).SetEase(Ease.Linear).OnWayPoint(_reports.Add);

    [Fact]
    public void MovesAtUniformSpeedAlongTheCurveAndEndsOnTheLastPoint()
    {
        var fish = new SceneObject("fish").Transform;
        var path = Path(fish);
        var steps = new List<float>();
        var last = fish.LocalPosition;
        // 200 steps of 0.01 s fill the 2 s duration, so the last step lands on the end of the
        // path.
        for (int i = 0; i < 200; i++)
        {
            Driver.Step(0.01f);
            steps.Add(Vector3.Distance(last, fish.LocalPosition));
            last = fish.LocalPosition;
        }

        VectorAssert.Near(Points[^1], fish.LocalPosition);
        float mean = steps.Average();
        // The summed straight steps must match the curve's own length, which shows that no part of
        // it was skipped or walked twice.
        Assert.InRange(steps.Sum(), path.PathLength * 0.999f, path.PathLength * 1.001f);
        foreach (float step in steps)
        {
            Assert.InRange(step, mean * 0.98f, mean * 1.02f);
        }
    }

    [Fact]
    public void ReportsEveryWayPointOnceInOrderDuringPlay()
    {
        var fish = new SceneObject("fish").Transform;
        var frames = new List<int>();
        // This handler has to take the place of the one Path set. If both ran, each index would
        // appear twice in _reports.
        Path(fish).OnWayPoint(index =>
        {
            _reports.Add(index);
            frames.Add(Time.FrameCount);
        });
        Driver.Run(40, 0.1f);

        Assert.Equal([0, 1, 2, 3], _reports);
        // Way point 0 is reported in the first frame that moves the tween, not when the path is
        // made.
        Assert.Equal(1, frames[0]);
        Assert.True(frames[1] < frames[2] && frames[2] < frames[3]);
    }

    [Fact]
    public void SeveralWayPointsPassedInOneLongFrameAreAllReportedInOrderAfterTheMove()
    {
        // Without a higher limit the long frame would be cut short and would not reach the last
        // point.
        Time.MaximumDeltaTime = 10f;
        var fish = new SceneObject("fish").Transform;
        var seen = new List<Vector3>();
        Path(fish).OnWayPoint(index =>
        {
            _reports.Add(index);
            seen.Add(fish.LocalPosition);
        });
        Driver.Step(0.01f);
        Driver.Step(1.99f);

        Assert.Equal([0, 1, 2, 3], _reports);
        VectorAssert.Near(Points[^1], seen[^1]);
        // Way point 1 lies at (1, 0, 0), but its handler already sees the end of the path, because
        // the transform is moved for the whole frame before the reports run.
        VectorAssert.Near(Points[^1], seen[1]);
    }

    /// <summary>Go-tos one after another (seconds of a 2 s path) and the reports each gives before it returns.</summary>
    public static TheoryData<string, float[], int[][]> Gotos => new()
    {
        { "forward past two", [1.2f], [[0, 1, 2]] },
        { "back to the start", [1.2f, 0f], [[0, 1, 2], [2, 1, 0]] },
        { "back part way then forward to the end", [2f, 0.3f, 2f], [[0, 1, 2, 3], [2], [2, 3]] },
        { "to the same place twice", [0.7f, 0.7f], [[0, 1], []] },
    };

    /// <summary>
    /// The way point being left is not reported again. From the end back to 0.3 s gives only 2:
    /// point 3 is where the move began, and 0.3 s is about 1.7 along, still beyond point 1 at 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Gotos))]
    public void GotoReportsTheWayPointsItPassesBeforeItReturns(string name, float[] times, int[][] expected)
    {
        _ = name;
        var fish = new SceneObject("fish").Transform;
        // Auto-kill would end the path when a go-to reaches 2 s, and the case that goes back from
        // there needs it alive.
        var path = Path(fish).SetAutoKill(false);
        for (int i = 0; i < times.Length; i++)
        {
            _reports.Clear();
            path.Goto(times[i]);
            Assert.Equal(expected[i], _reports);
        }
    }

    /// <summary>
    /// The path covers 3 units in 3 s, so way point 1 falls at exactly 1 s. The errors put the
    /// go-to a hair before, on or after it, and all three must count as reaching it.
    /// </summary>
    [Theory]
    [InlineData(-2e-6f)]
    [InlineData(0f)]
    [InlineData(2e-6f)]
    public void AGotoToAWayPointsTimeReachesItWhicheverWayTheTimeRounds(float error)
    {
        var fish = new SceneObject("fish").Transform;
        var path = fish.TweenLocalPath([Vector3.Zero, Vector3.UnitX, 2 * Vector3.UnitX, 3 * Vector3.UnitX], 3f)
            .SetEase(Ease.Linear).SetAutoKill(false).OnWayPoint(_reports.Add);

        path.Goto(1f + error);
        Assert.Equal([0, 1], _reports);

        // Having reached it, the path does not report it again when it goes on.
        path.Goto(1.5f);
        // Going back from 1.5 s to 0.9 s crosses way point 1 and reports it again; the forward
        // go-to below then adds the third 1.
        path.Goto(0.9f);
        Assert.Equal([0, 1, 1], _reports);
        path.Goto(1f + error);
        path.Goto(3f);
        Assert.Equal([0, 1, 1, 1, 2, 3], _reports);
    }

    [Fact]
    public void GotoByTargetOnASequenceReportsThePathsWayPoints()
    {
        object owner = new();
        var fish = new SceneObject("fish").Transform;
        var sequence = Tweens.Sequence().SetTarget(owner).Append(Path(fish));
        // The result counts the tweens found for the owner: the sequence alone, since the path
        // inside it was not given that target.
        Assert.Equal(1, Tweens.Goto(owner, 1.2f));
        Assert.Equal([0, 1, 2], _reports);
        Assert.False(sequence.IsPlaying);

        // Go-to left the sequence paused. Ten frames take it from 1.2 s to 2.2 s, past the end,
        // and only way point 3 is still to be reported.
        sequence.Play();
        Driver.Run(10, 0.1f);
        Assert.Equal([0, 1, 2, 3], _reports);
    }

    [Fact]
    public void KillInsideAReportEndsTheReportsOfThatMove()
    {
        Time.MaximumDeltaTime = 10f;
        var fish = new SceneObject("fish").Transform;
        PathTween? path = null;
        path = Path(fish).OnWayPoint(index =>
        {
            _reports.Add(index);
            if (index == 1)
            {
                // The path is found by its transform, without a SetTarget call. The single 2 s
                // frame would pass all four points, so a missing 2 and 3 shows that the kill cut
                // the list short.
                Tweens.Kill(fish);
            }
        });
        Driver.Step(2f);
        Assert.Equal([0, 1], _reports);
        Assert.False(path.IsActive);
        AssertNoErrors();
    }

    [Fact]
    public void AStartAwayFromTheFirstPointBecomesWayPointZero()
    {
        var fish = new SceneObject("fish").Transform;
        // This start differs from Points[0], so the path gains a way point in front: the start is
        // 0 and the four given points become 1 to 4.
        fish.LocalPosition = new Vector3(-3, 0, 0);
        var path = Path(fish);
        Driver.Step(0.01f);
        Assert.Equal(5, path.WayPointCount);
        path.Goto(2f);
        Assert.Equal([0, 1, 2, 3, 4], _reports);
    }

    /// <summary>
    /// Expected vectors are the direction at unit length, so (3, 4, 0) divided by 5 gives (0.6,
    /// 0.8, 0). In the last case the Z part is ignored, leaving a plain downward direction.
    /// </summary>
    public static TheoryData<PathMode, Vector3, Vector3> Orientations => new()
    {
        // mode, direction of a straight path, where the target's forward (+Z in 3D, +X in the screen plane) points
        { PathMode.Full3D, new Vector3(0, 0, 4), Vector3.UnitZ },
        { PathMode.Full3D, new Vector3(4, 0, 0), Vector3.UnitX },
        { PathMode.Full3D, new Vector3(3, 4, 0), new Vector3(0.6f, 0.8f, 0) },
        { PathMode.TopDown2D, new Vector3(-4, 0, 0), -Vector3.UnitX },
        { PathMode.TopDown2D, new Vector3(3, 4, 0), new Vector3(0.6f, 0.8f, 0) },
        { PathMode.TopDown2D, new Vector3(0, -4, 2), -Vector3.UnitY },
    };

    [Theory]
    [MemberData(nameof(Orientations))]
    public void OrientedPathsLookAlongTheirDirection(PathMode mode, Vector3 direction, Vector3 forward)
    {
        var fish = new SceneObject("fish").Transform;
        // The three points lie on one line, so the direction is the same wherever the tween
        // happens to be after 0.3 s.
        fish.TweenLocalPath([Vector3.Zero, direction * 0.5f, direction], 1f, mode).SetLookAhead(0.0001f);
        Driver.Run(3, 0.1f);
        var axis = mode == PathMode.TopDown2D ? Vector3.UnitX : Vector3.UnitZ;
        VectorAssert.Near(forward, Vector3.Transform(axis, fish.LocalRotation), 1e-3f);
        if (mode == PathMode.TopDown2D)
        {
            // Turned in the screen plane only: the view axis stays where it was.
            VectorAssert.Near(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, fish.LocalRotation), 1e-3f);
        }
    }
}
