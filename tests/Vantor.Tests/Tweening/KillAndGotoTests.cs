/*
 * Covers how tweens end or jump: kills from inside callbacks, by target or all at once, go-to
 * moves, destroyed targets, throwing callbacks, Clear and the reuse of pooled tweens. Most tests
 * build tweens with Linear, which drives _value towards 10 and counts completions in _completed.
 * Time passes only when a test steps Driver, so expected values follow from the summed steps.
 * Tweens holds static state such as settings, active tweens and the pool, which the assertions
 * read through its counters.
 */
using System.Numerics;
using Vantor.Tests.Support;
using Vantor.Tweening;

namespace Vantor.Tests.Tweening;

public sealed class KillAndGotoTests : EngineTest
{
    private float _value;
    private int _completed;

    /// <summary>
    /// The tween starts from whatever _value holds, so a test sets that field first when it needs
    /// another start. From 0, the value moves by 10 / duration per second.
    /// </summary>
    private ValueTween<float> Linear(float duration = 1f) =>
        Tweens.To(() => _value, v => _value = v, 10f, duration).SetEase(Ease.Linear).OnComplete(() => _completed++);

    public static TheoryData<string> OwnCallbacks => new() { "play", "complete", "sequence callback", "nested complete" };

    /// <summary>
    /// Each case kills a tween or sequence while the engine is in the middle of advancing it, when
    /// the advance must notice the kill and stop using it.
    /// </summary>
    [Theory]
    [MemberData(nameof(OwnCallbacks))]
    public void KillInsideItsOwnCallbackStopsItWithoutErrors(string where)
    {
        // Stays at -1 unless a tween placed after the kill point runs, which would pull it towards
        // 5.
        float after = -1f;
        Tween killed;
        switch (where)
        {
            case "play":
                var tween = Linear();
                // The play callback comes before the first value is written, which is why _value
                // is still 0 at the end of this case.
                tween.OnPlay(() => tween.Kill());
                killed = tween;
                break;
            case "complete":
                var short_ = Linear(0.1f);
                // With auto-kill off, reaching the end does not kill the tween, so only the
                // callback can make it inactive.
                short_.SetAutoKill(false).OnComplete(() => short_.Kill());
                killed = short_;
                break;
            case "sequence callback":
                {
                    var sequence = Tweens.Sequence();
                    // The callback sits at 0.15 and the tween starts at 0.2. The large second step
                    // passes both in one advance, so the kill must stop the rest of that same
                    // advance.
                    sequence.InsertCallback(0.15f, () => sequence.Kill())
                        .Insert(0.2f, Tweens.To(() => after, v => after = v, 5f, 0.1f));
                    killed = sequence;
                    break;
                }
            default:
                {
                    var sequence = Tweens.Sequence();
                    // Here the kill comes from a nested tween's completion at 0.1, while the
                    // sequence that drives it is still working through its children.
                    sequence.Append(Linear(0.1f).OnComplete(() => sequence.Kill()))
                        .Append(Tweens.To(() => after, v => after = v, 5f, 0.1f));
                    killed = sequence;
                    break;
                }
        }

        // Raises the cap on a frame's delta so that the one-second step below is not cut short.
        Time.MaximumDeltaTime = 5f;
        Driver.Step(0.05f);
        Driver.Step(1f);
        Driver.Run(3, 0.1f);

        Assert.False(killed.IsActive);
        Assert.Equal(-1f, after);
        Assert.Equal(0, Tweens.ActiveCount);
        AssertNoErrors();
        if (where == "play")
        {
            Assert.Equal(0f, _value);
        }
    }

    [Fact]
    public void KillByTargetKillsItsTweensAndTheSequencesThatDriveOne()
    {
        var a = new SceneObject("a").Transform;
        var b = new SceneObject("b").Transform;
        a.TweenLocalPosition(new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear);
        a.TweenLocalScale(new Vector3(3, 3, 3), 1f).SetEase(Ease.Linear);
        b.TweenLocalPosition(new Vector3(0, 10, 0), 1f).SetEase(Ease.Linear);
        var c = new SceneObject("c").Transform;
        // The sequence itself does not target a; it only holds a rotation of a next to a tween of
        // c.
        var holdsA = Tweens.Sequence().Append(c.TweenLocalPosition(new Vector3(0, 0, 5), 1f)).Join(
            a.TweenLocalRotation(new Vector3(0, 90, 0), 1f));
        Driver.Run(2, 0.25f);

        // The three are a's position tween, a's scale tween and the sequence. The nested rotation
        // brings its whole sequence down and is not counted separately.
        Assert.Equal(3, Tweens.Kill(a));
        Assert.False(holdsA.IsActive);
        Driver.Step(0.25f);
        // After two steps of 0.25 a stood half way, at 5 and at scale 1 + 2 * 0.5 = 2. The third
        // step must leave it there while b goes on to 7.5.
        VectorAssert.Near(new Vector3(5, 0, 0), a.LocalPosition);
        VectorAssert.Near(new Vector3(2, 2, 2), a.LocalScale);
        VectorAssert.Near(new Vector3(0, 7.5f, 0), b.LocalPosition);
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.Equal(0, Tweens.Kill(a));
    }

    [Fact]
    public void KillCompletingJumpsToTheEndAndRunsTheCompletionOnce()
    {
        object owner = new();
        Linear().SetTarget(owner);
        Driver.Step(0.2f);
        Assert.Equal(1, Tweens.Kill(owner, complete: true));
        Assert.Equal(10f, _value);
        Assert.Equal(1, _completed);

        // Puts the start back to 0, because the next tween reads its start from this field.
        _value = 0f;
        Linear();
        Driver.Step(0.2f);
        Assert.Equal(1, Tweens.KillAll());
        // Without completing, the value stays where 0.2 seconds took it, 10 * 0.2 = 2, and the
        // completion count does not rise.
        Assert.Equal(2f, _value, 4);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void GotoWithoutPlayMovesAtOnceAndHoldsUntilPlay()
    {
        object owner = new();
        int played = 0;
        var tween = Linear(2f).SetTarget(owner).OnPlay(() => played++);
        // The tween runs from 0 to 10 in 2 seconds, so 0.5 seconds gives 2.5. The return value
        // counts the tweens that were moved.
        Assert.Equal(1, Tweens.Goto(owner, 0.5f));
        Assert.Equal(2.5f, _value, 4);
        Assert.False(tween.IsPlaying);
        Driver.Run(3, 0.1f);
        Assert.Equal(2.5f, _value, 4);
        Assert.Equal(0, played);

        tween.Play();
        // Play resumes from the go-to position: 0.5 + 0.1 seconds gives 3.
        Driver.Step(0.1f);
        Assert.Equal(3f, _value, 4);
        Assert.Equal(1, played);

        // Already playing: no new play callback.
        tween.Goto(0.2f, andPlay: true);
        Assert.Equal(1f, _value, 4);
        Driver.Step(0.1f);
        Assert.Equal(1.5f, _value, 4);
        Assert.Equal(1, played);

        // A go-to past the end completes (and the auto-kill then kills).
        tween.Goto(5f);
        Assert.Equal(10f, _value);
        Assert.Equal(1, _completed);
        Assert.False(tween.IsActive);
    }

    [Fact]
    public void GotoSkipsTheDelayAndTakesStartValuesThen()
    {
        _value = 4f;
        var tween = Linear(1f).SetDelay(3f);
        tween.Goto(0.5f);
        // The value starts at 4 and ends at 10, so half way is 4 + 6 * 0.5 = 7.
        Assert.Equal(7f, _value, 4);
        // Elapsed includes the 3 seconds of delay, while Position counts from the end of the
        // delay.
        Assert.Equal(3.5f, tween.Elapsed, 4);
        Assert.Equal(0.5f, tween.Position, 4);
    }

    [Fact]
    public void DestroyedTargetKillsTheTweenSafely()
    {
        var fish = new SceneObject("fish");
        var other = new SceneObject("other");
        fish.Transform.TweenLocalPosition(new Vector3(1, 0, 0), 1f);
        var sequence = Tweens.Sequence().Append(other.Transform.TweenLocalScale(new Vector3(2, 2, 2), 1f))
            .Join(fish.Transform.TweenLocalRotation(new Vector3(0, 0, 90), 1f));
        Driver.Step(0.1f);
        EngineObject.DestroyImmediate(fish);

        Driver.Run(5, 0.1f);
        // Only the sequence is left: the lone tween of fish is gone, and nested tweens do not add
        // to the count. Six steps of 0.1 are less than its 1 second, so it is still running on the
        // tween of other.
        Assert.Equal(1, Tweens.ActiveCount);
        Assert.True(sequence.IsActive);
        Assert.True(Log.Contains("A tween's target was destroyed; the tween is killed."));
        AssertNoErrors();
    }

    [Fact]
    public void ErrorsOnlyLogBehaviourKeepsTheWarningOut()
    {
        Tweens.Init(2000, 500, TweenLogBehaviour.ErrorsOnly);
        var fish = new SceneObject("fish");
        fish.Transform.TweenLocalPosition(new Vector3(1, 0, 0), 1f);
        EngineObject.DestroyImmediate(fish);
        // The destroyed target is noticed during an advance, so the tween needs this step to be
        // killed.
        Driver.Step(0.1f);
        Assert.Equal(0, Tweens.ActiveCount);
        Assert.Empty(Log.Entries);
    }

    [Fact]
    public void AnExceptionInACallbackIsLoggedAndTheAdvanceGoesOn()
    {
        Tweens.To(() => 0f, _ => throw new InvalidOperationException("setter broke"), 1f, 1f);
        Linear(0.2f).OnPlay(() => throw new InvalidOperationException("play broke"));
        // Three steps outlast the 0.2 second tween, which must still reach its end and complete
        // although its own play callback and the other tween's setter throw.
        Driver.Run(3, 0.1f);
        Assert.Equal(10f, _value);
        Assert.Equal(1, _completed);
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Exception && e.Message.Contains("setter broke"));
        Assert.Contains(Log.Entries, e => e.Type == EngineLogType.Exception && e.Message.Contains("play broke"));
    }

    [Fact]
    public void ClearKillsEverythingWithoutCompletingAndPutsDefaultsBack()
    {
        // The settings are moved away from their defaults first, so that the checks after Clear
        // can tell a reset from values that never changed.
        Tweens.Init(10, 5, TweenLogBehaviour.ErrorsOnly);
        Tweens.DefaultEase = Ease.Linear;
        Tweens.DefaultRecyclable = true;
        Linear();
        Tweens.Sequence().Append(Linear());
        Driver.Step(0.1f);
        Tweens.Clear();
        Assert.Equal(0, Tweens.ActiveCount);
        // The tweens were recyclable, yet Clear leaves none of them in the pool.
        Assert.Equal(0, Tweens.PooledCount);
        Assert.Equal(0, _completed);
        Assert.False(Tweens.IsInitialised);
        Assert.Equal(Ease.OutQuad, Tweens.DefaultEase);
        Assert.Equal(TweenLogBehaviour.Default, Tweens.LogBehaviour);
    }

    [Fact]
    public void RecyclableTweensAreReusedOnlyAfterTheAdvanceThatFollowsTheirKill()
    {
        var first = Linear().SetRecyclable();
        first.Kill();
        // The killed tween is not in the pool until an advance has run, so this call must get a
        // different object.
        var second = Linear();
        Assert.NotSame(first, second);
        Driver.Step(0.1f);
        Assert.Equal(1, Tweens.PooledCount);
        // Taken before the object is reused, so this handle belongs to its first life.
        var firstLife = first.Handle;
        var third = Linear();
        Assert.Same(first, third);

        // A handle kept from the first life no longer reaches the reused tween.
        Assert.False(firstLife.IsActive);
        Assert.Null(firstLife.Tween);
        // Killing through the outdated handle must do nothing, even though the same object is
        // alive again as third.
        firstLife.Kill();
        Assert.True(third.IsActive);
        Assert.True(third.Handle.IsActive);
        Assert.NotEqual(firstLife, third.Handle);
        Assert.True(third.IsActive);
        Assert.Equal(0f, third.Position);
        Tweens.ClearCachedTweens();
        Assert.Equal(0, Tweens.PooledCount);
    }
}
