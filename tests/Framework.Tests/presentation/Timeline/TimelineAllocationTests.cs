/*
 * Guards the frame path of a playing timeline against allocations. It builds one timeline with
 * tween, adjust, time dilation, loop and signal tracks, binds the two tracks that move an object,
 * plays it past its start-up, and then measures a batch of further frames.
 */
using System.Numerics;
using Orvane.Testing;
using Vantor;
using Vantor.Timeline;

namespace Framework.Tests.presentation.Timeline;

/// <summary>A playing timeline is a per-frame path: once its clips are playing, its frames allocate nothing.</summary>
public sealed class TimelineAllocationTests : IDisposable
{
    private readonly TimelineFixture fixture = new();

    public void Dispose() => fixture.Dispose();

    [Fact]
    public void SteadyFramesOfAPlayingTimelineAllocateNothing()
    {
        var mover = new SceneObject("mover");
        var tween = new CustomTransformTweenClip();
        (tween.template.tweenPosition, tween.template.tweenRotation) = (true, true);
        tween.template.endingPosition = new Vector3(4, 0, 0);
        var tweens = fixture.Track<CustomTransformTweenTrack>("tween");
        // At 100 s the clip far outlasts the measured batch of 70 frames, about 1.2 s, so reaching
        // its end does not disturb the measurement.
        tweens.CreateClip(tween, 0, 100);
        var asset = new AdjustAnimationAsset();
        asset.Position.Datas[0] = Vector3.Zero;
        asset.Position.Datas[100] = Vector3.One;
        asset.Rotation.Datas[0] = Quaternion.Identity;
        asset.Rotation.Datas[100] = EngineMath.Euler(0, 0, 90);
        asset.OnBeforeSerialize();
        var adjust = new AdjustAnimationClip();
        adjust.template.AnimationAsset = asset;
        var adjusts = fixture.Track<AdjustAnimationTrack>("adjust");
        adjusts.CreateClip(adjust, 0, 100);
        var dilation = new TimeDilationClip();
        dilation.template.timeScale = 0.5f;
        fixture.Track<TimeDilationTrack>("dilation").CreateClip(dilation, 0, 100).EaseInDuration = 1;
        fixture.Track<LoopControlTrack>("loop").CreateClip(new LoopControlClip(), 0, 100);
        fixture.Track<CustomSignalTrack>("signal").CreateClip(new CustomSignalClip(), 50, 1);
        var director = fixture.MakeDirector();
        director.SetGenericBinding(tweens, mover);
        director.SetGenericBinding(adjusts, new SceneObject("swayed"));
        director.Play();
        // The first frames start the clips and may allocate, so about a third of a second is run
        // before anything is measured.
        fixture.Frames(20, 1f / 60f);

        Assert.Equal(0, SteadyState.LeastAllocated(() => fixture.Frames(70, 1f / 60f)));
        // Without this check an idle timeline would pass too; the moved object proves that the
        // measured frames did real work.
        Assert.True(mover.Transform.Position.X > 0f);
    }
}
