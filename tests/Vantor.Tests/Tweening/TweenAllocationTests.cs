/*
 * Checks that a mixed load of running tweens (paths, rotations, shakes, callbacks and value
 * tweens) allocates no memory per frame. Everything is created first, a few frames let the tweens
 * start, and only the frames after that are measured.
 */
using System.Numerics;
using Orvane.Testing;
using Vantor.Tests.Support;
using Vantor.Tweening;

namespace Vantor.Tests.Tweening;

public sealed class TweenAllocationTests : EngineTest
{
    private int _reports;

    [Fact]
    public void RunningTweensAllocateNothingPerFrame()
    {
        Tweens.Init(2000, 500);
        // One delegate serves all paths and is created before the measured frames.
        Action<int> report = _ => _reports++;
        float value = 0f;
        for (int i = 0; i < 20; i++)
        {
            var fish = new SceneObject("fish" + i).Transform;
            var view = new SceneObject("view" + i).Transform;
            view.SetParent(fish);
            Tweens.Sequence().SetTarget(fish)
                .Append(fish.TweenLocalPath([new(0, 0, 0), new(3, 1, 0), new(6, -1, 0), new(9, 2, 0), new(12, 0, 0)], 20f,
                    PathMode.TopDown2D).SetEase(Ease.Linear).SetLookAhead(0.0001f).OnWayPoint(report))
                .Insert(0f, view.TweenLocalRotation(new Vector3(0, 0, 30), 10f, RotateMode.WorldAxisAdd))
                .Insert(10f, view.TweenLocalRotation(new Vector3(0, 0, -30), 10f, RotateMode.WorldAxisAdd))
                .InsertCallback(19f, () => value++);
            view.ShakeLocalScale(20f, new Vector3(0.01f), 40, 35f);
            Tweens.To(() => value, v => value = v, 1f, 20f);
        }

        // Start values are read at the first move, so these frames keep that work out of the
        // measurement.
        Driver.Run(5, 0.1f);
        int reportsBefore = _reports;
        long allocated = SteadyState.LeastAllocated(() => Driver.Run(35, 0.1f));

        // Guards against an empty success: with 20 paths, at least one report per path on average
        // must fall in the measured part.
        Assert.True(_reports - reportsBefore >= 20, "the paths passed way points while measured");
        Assert.Equal(0, allocated);
    }
}
