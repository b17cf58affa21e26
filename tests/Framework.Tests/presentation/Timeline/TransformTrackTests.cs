/*
 * Checks the clips that move, turn or scale a bound object, from their curves and key lists up to
 * whole timelines. The private helpers build a one-clip timeline and a director bound to an
 * object, and the tests then set the director's time and evaluate, or run frames, and compare the
 * resulting pose. Adjust animations also depend on a static width and on the screen size, which
 * some tests change and the fixture puts back. Expected poses follow from the helper's fixed
 * numbers, so changing those changes many tests.
 */
using System.Numerics;
using Vantor;
using Vantor.Timeline;

namespace Framework.Tests.presentation.Timeline;

/// <summary>The families that move the bound transform: transform tweens, custom transform tweens and adjust animations.</summary>
public sealed class TransformTrackTests : IDisposable
{
    /// <summary>
    /// Has to stand before the mover: field initialisers run in order, and the engine must be
    /// started before a scene object is created.
    /// </summary>
    private readonly TimelineFixture fixture = new();
    private readonly SceneObject mover = new("mover");

    public void Dispose() => fixture.Dispose();

    /// <summary>
    /// Harmonic is 3u² − 2u³, so u = 0.25 gives 0.1875 − 0.03125 = 0.15625. The custom case with
    /// start 2 and end 0 adds a start slope of about 3.14 times 0.140625 to that, which is 0.598.
    /// Outside 0 to 1 the end values hold.
    /// </summary>
    [Theory]
    [InlineData("linear", 0, 0f, 0f, 0.3f, 0.3f)]
    [InlineData("harmonic", 2, 0f, 0f, 0.25f, 0.15625f)]
    [InlineData("deceleration", 1, 0f, 0f, 0.5f, 0.6963496f)]
    [InlineData("custom, both speeds 1", 3, 1f, 1f, 0.5f, 0.5f)]
    [InlineData("custom, start 2 and end 0", 3, 2f, 0f, 0.25f, 0.5980365f)]
    [InlineData("before the start", 0, 0f, 0f, -0.5f, 0f)]
    [InlineData("after the end", 2, 0f, 0f, 1.5f, 1f)]
    public void TheTweenCurvesHaveTheirHermiteValues(string name, int type, float startSpeed, float endSpeed, float u, float value)
    {
        // The type number picks by position among the curves passed: 0 linear, 1 deceleration, 2
        // harmonic, 3 custom. Changing the order of the arguments would silently pair the cases
        // with other curves.
        var curve = TweenCurves.Choose(type, TweenCurves.Linear(), TweenCurves.Deceleration(), TweenCurves.Harmonic(),
            TweenCurves.Custom(startSpeed, endSpeed))!;

        Assert.True(MathF.Abs(value - curve.Evaluate(u)) < 1e-6f, name + ": " + curve.Evaluate(u));
    }

    /// <summary>
    /// The clip lasts 2 s and ends at (10, 2, 0), offset included. At 0.5 s u is 0.25, so linear
    /// gives (2.5, 0.5) and harmonic, with 0.15625, gives (1.5625, 0.3125).
    /// </summary>
    [Theory]
    [InlineData(TransformTweenBehaviour.TweenType.Linear, 0.5, 2.5f, 0.5f)]
    [InlineData(TransformTweenBehaviour.TweenType.Harmonic, 0.5, 1.5625f, 0.3125f)]
    [InlineData(TransformTweenBehaviour.TweenType.Linear, 1.25, 6.25f, 1.25f)]
    public void ATransformTweenMovesFromItsStartToTheEndLocationPlusTheOffset(TransformTweenBehaviour.TweenType type, double time, float x, float y)
    {
        var director = Tween(type, tweenPosition: true, tweenRotation: false);
        director.Play();
        director.Time = time;

        director.Evaluate();

        AssertNear(new Vector3(x, y, 0), mover.Transform.Position);
    }

    [Fact]
    public void ATransformTweenTurnsTowardsTheEndRotationPlusTheOffsetFromTheIdentity()
    {
        var director = Tween(TransformTweenBehaviour.TweenType.Linear, tweenPosition: false, tweenRotation: true);
        director.Play();
        director.Time = 1;

        director.Evaluate();

        // From the default (zero) start rotation, taken as the identity, halfway to 80 + 10 degrees about y.
        AssertNear(EngineMath.Euler(0, 45, 0), mover.Transform.Rotation);
    }

    [Fact]
    public void ReachingTheClipsEndSnapsToTheEndPoseAndAPauseMidClipLeavesTheObjectWhereItWas()
    {
        var director = Tween(TransformTweenBehaviour.TweenType.Harmonic, tweenPosition: true, tweenRotation: true);
        director.Play();
        // Five frames are 0.625 s, well inside the 2 s clip, so the pause must not snap to the end
        // pose.
        fixture.Frames(5);
        var midway = mover.Transform.Position;
        director.Pause();
        AssertNear(midway, mover.Transform.Position);

        director.Resume();
        // Twelve more frames make 2.125 s in all, past the clip's end, which triggers the snap.
        // The last harmonic step alone would not have to land on the end pose.
        fixture.Frames(12);

        AssertNear(new Vector3(10, 2, 0), mover.Transform.Position);
        AssertNear(EngineMath.Euler(0, 90, 0), mover.Transform.Rotation);
    }

    [Fact]
    public void AnEndLocationThatTheTableDoesNotGiveAsASceneObjectKeepsThePreviousOne()
    {
        var director = Tween(TransformTweenBehaviour.TweenType.Linear, tweenPosition: true, tweenRotation: false);
        // Enter jumps to 2.5 s to leave the clip, so the timeline has to be longer than the 2 s
        // the clip alone would give it.
        fixture.Timeline.FixedDuration = 3;
        // Kept in a variable because the table entry is about to be cleared, and the object is put
        // back later.
        var end = SceneObject.Find("end")!;
        director.ClearReferenceValue("end");
        director.Play();

        // Never resolved: the tween does nothing.
        Enter(director, 1);
        AssertNear(Vector3.Zero, mover.Transform.Position);

        // A transform is not a scene object: still nothing.
        director.SetReferenceValue("end", end.Transform);
        Enter(director, 1);
        AssertNear(Vector3.Zero, mover.Transform.Position);

        director.SetReferenceValue("end", end);
        Enter(director, 1);
        AssertNear(new Vector3(5, 1, 0), mover.Transform.Position);

        // Gone from the table: the clip keeps the location it had.
        director.ClearReferenceValue("end");
        Enter(director, 1.5);
        // The clip is three quarters through at 1.5 s, so the kept end location (10, 2, 0) gives
        // (7.5, 1.5, 0).
        AssertNear(new Vector3(7.5f, 1.5f, 0), mover.Transform.Position);
    }

    [Fact]
    public void AZeroLengthTweenWarnsAtEveryPlay()
    {
        fixture.Track<TransformTweenTrack>("t").CreateClip(new TransformTweenClip(), 0.25, 0);
        var director = fixture.MakeDirector(DirectorWrapMode.Loop);
        // The clip has no length and would end the timeline at 0.25 s; the fixed duration makes
        // each loop 1 s. Sixteen frames of 0.125 s are two loops, so the clip is met twice and
        // warns twice.
        fixture.Timeline.FixedDuration = 1;
        director.Play();

        fixture.Frames(16);

        Assert.Equal(2, fixture.Log.Entries.Count(entry => entry.Message == "A TransformTween cannot have a duration of zero."));
    }

    [Fact]
    public void ACustomTransformTweenMovesBetweenTwoGivenPoses()
    {
        var clip = new CustomTransformTweenClip();
        var tween = clip.template;
        (tween.tweenPosition, tween.tweenRotation) = (true, true);
        (tween.startingPosition, tween.endingPosition) = (new Vector3(0, 1, 0), new Vector3(4, 1, 0));
        tween.endingRotation = new Vector3(0, 0, 90);
        var track = fixture.Track<CustomTransformTweenTrack>("t");
        track.CreateClip(clip, 0, 1);
        var director = fixture.MakeDirector();
        director.SetGenericBinding(track, mover);
        director.Play();

        // Four frames are 0.5 s, half of the 1 s clip, hence half the way and half the turn; four
        // more reach its end.
        fixture.Frames(4);
        AssertNear(new Vector3(2, 1, 0), mover.Transform.Position);
        AssertNear(EngineMath.Euler(0, 0, 45), mover.Transform.Rotation);
        fixture.Frames(4);
        // Compared exactly, without a tolerance, because at the end the object is given the end
        // position itself and not an interpolated one.
        Assert.Equal(new Vector3(4, 1, 0), mover.Transform.Position);
        // Walks from the root playable through two levels of inputs, and so shows that the clip's
        // behaviour is the very instance running in the graph, not the template.
        Assert.Same(clip.behaviour, director.Graph!.GetRootPlayable(0).GetInput(0).GetInput(0).GetBehaviour());
    }

    /// <summary>
    /// A zero quaternion has no length to divide by, so plain normalising would give NaN
    /// components. Rotations left at their default are all zero, which makes this an ordinary
    /// input.
    /// </summary>
    [Fact]
    public void AZeroQuaternionNormalisesToTheIdentity()
    {
        Assert.Equal(Quaternion.Identity, TweenCurves.NormalizeOrIdentity(new Quaternion(0, 0, 0, 0)));
        Assert.Equal(Quaternion.Identity, TweenCurves.Nlerp(default, default, 0.5f));
    }

    [Fact]
    public void AnAdjustAnimationWithPositionKeysOnlyForcesTheScaleAndMirrorsX()
    {
        Screen.SetResolution(1920, 1080);
        var asset = Animation(position: [(0, new Vector3(0, 0, 0)), (1, new Vector3(9, 2, 0))]);
        asset.Reverse = true;
        var director = Adjust(asset);
        // Starts at 3 to show that the scale is overwritten although the asset has no scale keys:
        // it is forced to 1, and Reverse turns x into −1.
        mover.Transform.LocalScale = new Vector3(3, 3, 3);

        Evaluate(director, 2);

        // 1080 × 2 / 1920 = 1.125, so x 9 is 8 before the mirror; at and after the last key the last key holds.
        Assert.Equal(1.125f, AdjustAnimationAsset.AdjustWidth);
        AssertNear(new Vector3(-8, 2, 0), mover.Transform.LocalPosition);
        Assert.Equal(new Vector3(-1, 1, 1), mover.Transform.LocalScale);
    }

    /// <summary>
    /// Halfway between the keys, scale 1 to 3 gives 2 and 10 to 50 degrees gives 30; outside the
    /// keys the nearest one holds.
    /// </summary>
    [Theory]
    [InlineData("before the first key", -0.5f, 1f, 10f)]
    [InlineData("at the first key", 0f, 1f, 10f)]
    [InlineData("between keys", 0.5f, 2f, 30f)]
    [InlineData("at the last key", 1f, 3f, 50f)]
    [InlineData("after the last key", 1.75f, 3f, 50f)]
    public void AnAdjustAnimationEvaluatesItsKeys(string name, float time, float scale, float degrees)
    {
        var asset = Animation(
            scale: [(0, new Vector3(1)), (1, new Vector3(3))],
            rotation: [(0, EngineMath.Euler(0, 0, 10)), (1, EngineMath.Euler(0, 0, 50))]);

        // The overloads choose what is read: false gives the scale, true the position, and time
        // alone the rotation. This asset has no position keys, so asking for the position gives
        // the error value.
        Assert.True(new Vector3(scale) == asset.Evaluate(time, false), name + ": " + asset.Evaluate(time, false));
        AssertNear(EngineMath.Euler(0, 0, degrees), asset.Evaluate(time));
        Assert.Equal(AdjustAnimationNodeVec.ErrorVal, asset.Evaluate(time, true));
    }

    [Fact]
    public void AnAdjustAnimationSubtractsTheParentsLocalPositionAndAnObjectWithoutAParentTakesItsKeysAsTheyAre()
    {
        var asset = Animation(position: [(0, new Vector3(1024, 5, 0))]);
        // At the fixture's 1280 × 720 the width set here is used as it is. The x key becomes 1024
        // / 2 = 512 while y is not divided, and less the parent's (100, 1) that leaves (412, 4).
        AdjustAnimationAsset.AdjustWidth = 2;
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(100, 1, 0);
        var child = new SceneObject("child");
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        var director = Adjust(asset, child);

        Evaluate(director, 0.5);
        AssertNear(new Vector3(412, 4, 0), child.Transform.LocalPosition);

        // Adds a second track to the same timeline and binds just that one on the new director, so
        // the mover, which has no parent, gets (512, 5) with nothing subtracted.
        var alone = Adjust(asset);
        Evaluate(alone, 0.5);
        AssertNear(new Vector3(512, 5, 0), mover.Transform.LocalPosition);
    }

    [Fact]
    public void TheAspectCorrectionFollowsTheScreenWhenItChanges()
    {
        var asset = Animation(position: [(0, new Vector3(9, 0, 0))]);
        Screen.SetResolution(1920, 1080);
        Assert.Equal(8f, asset.Evaluate(0, true).X, 5);

        Screen.SetResolution(1080, 1920);
        // On an upright screen the width is 1920 × 2 / 1080, about 3.56, so x 9 becomes about
        // 2.53.
        Assert.Equal(9f / (1920f * 2f / 1080f), asset.Evaluate(0, true).X, 5);

        // At 1280 × 720 the width set by hand stands, so x is 9 / 3 = 3; worked out from the
        // screen, the width would be 1.125 and x would be 8.
        AdjustAnimationAsset.AdjustWidth = 3;
        Screen.SetResolution(1280, 720);
        Assert.Equal(3f, asset.Evaluate(0, true).X, 5);
    }

    [Fact]
    public void KeyListsStoreAndLoadTheirPairsAndMismatchedListsKeepWhatMatches()
    {
        var node = new AdjustAnimationNodeVec();
        node.Datas[0] = Vector3.One;
        node.Datas[1] = Vector3.UnitX;
        node.OnBeforeSerialize();
        Assert.Equal([0f, 1f], node.m_Keys);

        // Leaves three keys for two values. Loading keeps the two complete pairs, so the time 5 is
        // past the last key and gives its value, UnitX.
        node.m_Keys.Add(2);
        node.OnAfterDeserialize();
        // One key and no value leave no pair at all, so evaluating gives the error value. Each of
        // the two loads logs one warning, in this order.
        var rotations = new AdjustAnimationNodeQuaternion { m_Keys = [0], m_Values = [] };
        rotations.OnAfterDeserialize();

        Assert.Equal(2, node.Datas.Count);
        Assert.Equal(Vector3.UnitX, node.Evaluate(5));
        Assert.Equal(AdjustAnimationNodeQuaternion.ErrorVal, rotations.Evaluate(0));
        Assert.Equal(["AdjustAnimationNodeVec:OnAfterDeserialize error!!!!", "AdjustAnimationAsset:OnAfterDeserialize error!!!!"],
            fixture.Log.Entries.Where(entry => entry.Type == EngineLogType.Warning).Select(entry => entry.Message));
    }

    [Fact]
    public void AnAdjustAnimationTravelsWithItsTimelineFile()
    {
        var asset = Animation(position: [(0, Vector3.Zero), (1, new Vector3(0, 3, 0))]);
        asset.Name = "rise";
        // Called for what it does to the fixture's timeline, adding the track, the clip and the
        // stored asset; the director it returns is not needed.
        Adjust(asset);

        var read = TimelineJson.Read(TimelineJson.Write(fixture.Timeline));

        var behaviour = ((AdjustAnimationClip)read.GetRootTracks()[0].GetClips()[0].Asset!).template;
        // After reading, the clip has to refer to the same object as the timeline's stored assets,
        // not to a second copy of it.
        Assert.Same(read.GetStoredAssets()[0], behaviour.AnimationAsset);
        Assert.Equal(new Vector3(0, 1.5f, 0), behaviour.AnimationAsset!.Position.Evaluate(0.5f));
    }

    [Fact]
    public void TimestampsCountLocalSecondsFrom1970()
    {
        long now = AdjustAnimationAsset.GetTimestamp();

        // Timestamps are whole seconds, so the converted time can lag behind the clock by up to a
        // second, plus the time that passes between the two calls.
        Assert.InRange((AdjustAnimationAsset.GetDateTime(now) - DateTime.Now).TotalSeconds, -2, 1);
        Assert.Equal(new DateTime(1970, 1, 2), AdjustAnimationAsset.GetDateTime(86400));
    }

    /// <summary>
    /// Builds a 2 s clip whose locations are names that the director's table resolves, so a test
    /// can change the table later. With the offsets, the end pose is (10, 2, 0) and 80 + 10 = 90
    /// degrees about y, the values the tests count on.
    /// </summary>
    private PlayableDirector Tween(TransformTweenBehaviour.TweenType type, bool tweenPosition, bool tweenRotation)
    {
        var clip = new TransformTweenClip
        {
            startLocation = new ExposedReference<Transform>("start"),
            endLocation = new ExposedReference<Transform>("end"),
        };
        var tween = clip.template;
        tween.tweenType = type;
        tween.tweenPosition = tweenPosition;
        tween.tweenRotation = tweenRotation;
        tween.offsetPosition = new Vector3(0, 2, 0);
        tween.offsetRotation = new Vector3(0, 10, 0);
        var track = fixture.Track<TransformTweenTrack>("camera");
        track.CreateClip(clip, 0, 2);
        var start = new SceneObject("start");
        // Far from the origin on purpose for the checks: the expected positions run from zero, so
        // a tween that began here would fail them.
        start.Transform.Position = new Vector3(50, 50, 50);
        var end = new SceneObject("end");
        end.Transform.Position = new Vector3(10, 0, 0);
        end.Transform.Rotation = EngineMath.Euler(0, 80, 0);
        var director = fixture.MakeDirector();
        director.SetReferenceValue("start", start);
        director.SetReferenceValue("end", end);
        director.SetGenericBinding(track, mover);
        return director;
    }

    /// <summary>
    /// Fills only the key lists that are given; a list left out stays empty, which is how tests get
    /// an asset with, say, position keys alone.
    /// </summary>
    private static AdjustAnimationAsset Animation((float Time, Vector3 Value)[]? position = null, (float Time, Vector3 Value)[]? scale = null,
        (float Time, Quaternion Value)[]? rotation = null)
    {
        var asset = new AdjustAnimationAsset();
        foreach (var (time, value) in position ?? [])
        {
            asset.Position.Datas[time] = value;
        }

        foreach (var (time, value) in scale ?? [])
        {
            asset.Scale.Datas[time] = value;
        }

        foreach (var (time, value) in rotation ?? [])
        {
            asset.Rotation.Datas[time] = value;
        }

        asset.OnBeforeSerialize();
        return asset;
    }

    private PlayableDirector Adjust(AdjustAnimationAsset asset, SceneObject? bound = null)
    {
        var clip = new AdjustAnimationClip();
        clip.template.AnimationAsset = asset;
        var track = fixture.Track<AdjustAnimationTrack>("adjust");
        track.CreateClip(clip, 0, 3);
        // Stores the asset in the timeline as well, since the clip only refers to it and the file
        // test expects to find it among the stored assets.
        fixture.Timeline.AddStoredAsset(asset);
        var director = fixture.MakeDirector();
        director.SetGenericBinding(track, bound ?? mover);
        return director;
    }

    // Leaves the clip and comes back into it at the time given, so the clip plays again there.
    private static void Enter(PlayableDirector director, double time)
    {
        // Lies outside the 2 s clip of the tween helper, so this evaluation ends the clip; without
        // it the second one would just continue the running clip and not look up the end location
        // again.
        director.Time = 2.5;
        director.Evaluate();
        director.Time = time;
        director.Evaluate();
    }

    private static void Evaluate(PlayableDirector director, double time)
    {
        director.Play();
        director.Time = time;
        director.Evaluate();
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, "expected " + expected + ", got " + actual);

    /// <summary>
    /// A quaternion and its negative are the same rotation, so the sign of the dot product is
    /// ignored. The limit of 1 − 0.00001 allows a difference of about half a degree.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1 - 1e-5f, "expected " + expected + ", got " + actual);
}
