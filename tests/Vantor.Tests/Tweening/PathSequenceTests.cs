/*
 * Tests path tweens inside sequences when a way point report changes the sequence that is being
 * advanced. The first test freezes the sequence from a report, seeks back and plays on, recording
 * the frame of each report and play callback. The second seeks from within a report during one
 * large step. In both, a flag limits the reaction to the first visit of way point 1, since seeking
 * or replaying can report it again.
 */
using System.Numerics;
using Vantor.Tests.Support;
using Vantor.Tweening;

namespace Vantor.Tests.Tweening;

public sealed class PathSequenceTests : EngineTest
{
    [Fact]
    public void AStayStartedInAReportFreezesThePathAndTheTurnsTogether()
    {
        object owner = new();
        var fish = new SceneObject("fish").Transform;
        var view = new SceneObject("view").Transform;
        view.SetParent(fish);
        var reports = new List<(int Index, int Frame)>();
        var played = new List<int>();
        bool stayed = false;
        var sequence = Tweens.Sequence().SetTarget(owner);
        // The path is 2 units long and takes 2 seconds, so way point 1 is reached at 1 second, the
        // tenth step of 0.1.
        sequence.Append(fish.TweenLocalPath([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)], 2f).SetEase(Ease.Linear)
                .OnWayPoint(index =>
                {
                    reports.Add((index, Time.FrameCount));
                    if (index == 1 && !stayed)
                    {
                        stayed = true;
                        sequence.TimeScale = 0f;
                    }
                }))
            .Insert(0f, view.TweenLocalRotation(new Vector3(0, 0, 90), 2f, RotateMode.WorldAxisAdd).SetEase(Ease.Linear))
            .OnPlay(() => played.Add(Time.FrameCount));

        // The last five of these steps fall in the freeze, so the position stays at 1 second and
        // the view at half its turn, 45 degrees.
        Driver.Run(15, 0.1f);
        Assert.Equal([(0, 1), (1, 10)], reports);
        Assert.Equal(1f, sequence.Position, 4);
        VectorAssert.Near(new Vector3(1, 0, 0), fish.LocalPosition, 1e-3f);
        VectorAssert.Near(EngineMath.Euler(0, 0, 45), view.LocalRotation, 1e-4f);

        // A seek by target while frozen reports the way point it goes back over; the play after it announces once.
        Assert.Equal(1, Tweens.Goto(owner, 0.5f));
        Assert.Equal((1, 15), reports[^1]);
        sequence.TimeScale = 1f;
        sequence.Play();
        Assert.Equal([1], played);
        // From 0.5 there are 1.5 seconds left, or 15 steps; the sixteenth allows for float
        // rounding in the sum.
        Driver.Run(16, 0.1f);
        Assert.Equal([1, 16], played);
        // Way point 1 appears three times: on the first pass, on the seek back, and on the second
        // pass forward.
        Assert.Equal([0, 1, 1, 1, 2], reports.Select(r => r.Index));
        Assert.False(sequence.IsActive);
        VectorAssert.Near(EngineMath.Euler(0, 0, 90), view.LocalRotation, 1e-4f);
    }

    [Fact]
    public void AGotoFromInsideAReportReplacesTheMoveThatWasReporting()
    {
        // Lets the single 3 second step through whole, so that one move would pass way points 1, 2
        // and 3.
        Time.MaximumDeltaTime = 10f;
        var fish = new SceneObject("fish").Transform;
        var reports = new List<int>();
        // With auto-kill off, the sequence remains available for the state checks even if it were
        // to reach its end.
        var sequence = Tweens.Sequence().SetAutoKill(false);
        bool sought = false;
        sequence.Append(fish.TweenLocalPath([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(3, 0, 0)], 3f)
            .SetEase(Ease.Linear)
            .OnWayPoint(index =>
            {
                reports.Add(index);
                if (index == 1 && !sought)
                {
                    sought = true;
                    sequence.Goto(0.5f);
                }
            }));

        Driver.Step(3f);
        // The go-to starts from way point 1 and passes none going back; the reports of the replaced move end.
        Assert.Equal([0, 1], reports);
        Assert.Equal(0.5f, sequence.Position, 4);
        VectorAssert.Near(new Vector3(0.5f, 0, 0), fish.LocalPosition, 1e-3f);
        // The go-to inside the report did not ask to play, so it leaves the sequence paused, and
        // the completion that the full step would have brought never happens.
        Assert.False(sequence.IsPlaying);
        Assert.False(sequence.IsComplete);
    }
}
