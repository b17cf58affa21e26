/*
 * Checks how a single value tween uses time: delay, time scales, pausing, completion, zero
 * duration and the moment its start value is read. Most tests drive _value through the Linear
 * helper, so the expected number follows directly from the seconds that have passed. Driver
 * supplies the frames, and a new tween moves only from the next frame on.
 */
using Vantor.Tests.Support;
using Vantor.Tweening;

namespace Vantor.Tests.Tweening;

public sealed class TweenTimingTests : EngineTest
{
    private float _value;

    /// <summary>
    /// The start is whatever _value holds at the first move, not when the tween is made.
    /// </summary>
    private ValueTween<float> Linear(float end, float duration) =>
        Tweens.To(() => _value, v => _value = v, end, duration).SetEase(Ease.Linear);

    /// <summary>A linear tween 0 → 10 over 1 s; the value after the frames.</summary>
    public static TheoryData<string, float, float, float, int, float, float> Cases => new()
    {
        // name, delay, tween time scale, engine time scale, frames, frame seconds, value
        { "plain", 0f, 1f, 1f, 5, 0.1f, 5f },
        { "delay is waited out first", 0.3f, 1f, 1f, 5, 0.1f, 2f },
        { "delay ends inside a frame", 0.25f, 1f, 1f, 5, 0.1f, 2.5f },
        { "own time scale 2", 0f, 2f, 1f, 3, 0.1f, 6f },
        { "own time scale also runs the delay", 0.4f, 2f, 1f, 3, 0.1f, 2f },
        { "own time scale 0 holds it", 0f, 0f, 1f, 5, 0.1f, 0f },
        { "engine time scale 0.5", 0f, 1f, 0.5f, 4, 0.1f, 2f },
        { "engine time scale 0 holds it", 0f, 1f, 0f, 5, 0.1f, 0f },
        { "long frame is cut to the maximum frame time", 0f, 1f, 1f, 1, 1f, 10f / 3f },
        { "ends exactly at its end value", 0f, 1f, 1f, 30, 0.1f, 10f },
    };

    /// <summary>
    /// The value is 10 × (frame time × engine scale × own scale − delay), kept within 0 to 10. With
    /// a delay of 0.4 and own scale 2, three frames give 0.6 − 0.4 = 0.2 s and so 2. A delay that
    /// ends inside a frame passes the rest of that frame on to the movement.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void AdvancesByScaledFrameTimeTimesItsTimeScale(string name, float delay, float timeScale,
        float engineTimeScale, int frames, float frameSeconds, float expected)
    {
        _ = name;
        _value = 0f;
        Time.TimeScale = engineTimeScale;
        Linear(10f, 1f).SetDelay(delay).SetTimeScale(timeScale);
        Driver.Run(frames, frameSeconds);
        Assert.Equal(expected, _value, 3);
    }

    [Fact]
    public void PlayAndCompletionCallbacksRunOnceAndTheTweenIsKilledAtTheEnd()
    {
        var calls = new List<string>();
        var tween = Linear(1f, 0.3f)
            .OnPlay(() => calls.Add("play " + _value))
            .OnComplete(() => calls.Add("complete " + _value));

        // Made this frame, it starts moving in the next one.
        Assert.True(tween.IsPlaying);
        Assert.Empty(calls);
        Driver.Run(5, 0.1f);

        // The recorded values show the order: play is reported before the first change, completion
        // after the last one.
        Assert.Equal(["play 0", "complete 1"], calls);
        Assert.False(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, Tweens.ActiveCount);
    }

    [Fact]
    public void ATweenThatIsNotAutoKilledStaysAtItsEndAndCanGoBack()
    {
        var tween = Linear(10f, 0.2f).SetAutoKill(false);
        Driver.Run(4, 0.1f);
        Assert.True(tween.IsActive);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0.2f, tween.Position, 5);

        // A completed tween is no longer playing, so andPlay is needed for the next frame to move
        // it. From 0.1 s that frame reaches 0.15 s of 0.2 s, hence 7.5.
        tween.Goto(0.1f, andPlay: true);
        Assert.Equal(5f, _value, 4);
        Driver.Step(0.05f);
        Assert.Equal(7.5f, _value, 4);
    }

    [Fact]
    public void WithoutAutoPlayNothingMovesUntilPlay()
    {
        // Has to be set before the tween is made, for the tween to start out waiting.
        Tweens.DefaultAutoPlay = false;
        int played = 0;
        var tween = Linear(10f, 1f).OnPlay(() => played++);
        Driver.Run(3, 0.1f);
        Assert.Equal(0f, _value);
        Assert.Equal(0, played);

        tween.Play();
        Driver.Step(0.1f);
        Assert.Equal(1f, _value, 4);
        tween.Pause();
        Driver.Step(0.1f);
        Assert.Equal(1f, _value, 4);
        tween.Play();
        Driver.Step(0.1f);
        Assert.Equal(2f, _value, 4);
        // OnPlay runs again when play resumes after a pause, so two Play calls give two reports.
        Assert.Equal(2, played);
    }

    [Fact]
    public void StartValueIsReadWhenTheTweenFirstMovesAfterItsDelay()
    {
        Linear(10f, 1f).SetDelay(0.2f);
        Driver.Step(0.1f);
        // Changed while the delay still runs. The tween therefore goes from 5 to 10 and stands at
        // 7.5 halfway; a start read at creation would give 5.
        _value = 5f;
        Driver.Step(0.1f);
        Assert.Equal(5f, _value, 4);
        Driver.Run(5, 0.1f);
        Assert.Equal(7.5f, _value, 4);
    }

    /// <summary>
    /// With no duration there is no fraction to compute: the first frame must set the end value and
    /// complete.
    /// </summary>
    [Fact]
    public void ZeroDurationCompletesAtTheFirstFrame()
    {
        int completed = 0;
        Linear(3f, 0f).OnComplete(() => completed++);
        Driver.Step(0.01f);
        Assert.Equal(3f, _value);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void ColourTweenReachesItsColourAndEasesApply()
    {
        var colour = Color.Black;
        Tweens.To(() => colour, c => colour = c, new Color(1f, 0.5f, 0f, 0f), 1f).SetEase(Ease.InQuad);
        // InQuad at half time gives 0.5 × 0.5 = 0.25 of the way. Alpha falls from 1 to 0, so it
        // stands at 0.75.
        Driver.Run(5, 0.1f);
        Assert.Equal(0.25f, colour.R, 4);
        Assert.Equal(0.125f, colour.G, 4);
        Assert.Equal(0.75f, colour.A, 4);
        Driver.Run(6, 0.1f);
        Assert.Equal(new Color(1f, 0.5f, 0f, 0f), colour);
    }
}
