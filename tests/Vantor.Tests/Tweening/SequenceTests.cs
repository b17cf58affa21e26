/*
 * Checks where a sequence places its parts in time, and how it plays, goes back, scales time and
 * runs callbacks. Layout builds one sequence out of Part tweens, each moving its own slot of
 * _values, and the Times table says what the slots hold at given moments. The same table is used
 * for a direct Goto and for frame by frame play, so both ways must agree.
 */
using Vantor.Tests.Support;
using Vantor.Tweening;

namespace Vantor.Tests.Tweening;

public sealed class SequenceTests : EngineTest
{
    // Untouched values stay at -1, so a tween that was never reached shows.
    private readonly float[] _values = [-1f, -1f, -1f, -1f];
    /// <summary>
    /// Callback names in the order they ran, which lets tests check order as well as number.
    /// </summary>
    private readonly List<string> _calls = new();

    /// <summary>
    /// The getter reads an untouched -1 as 0, so the tween starts from 0 while the slot still shows
    /// whether it was ever reached.
    /// </summary>
    private ValueTween<float> Part(int index, float duration) =>
        Tweens.To(() => _values[index] < 0f ? 0f : _values[index], v => _values[index] = v, 1f, duration)
            .SetEase(Ease.Linear);

    /// <summary>
    /// a: 0..1; interval 1..1.5; b: 1.5..2.5 with c joined (1.5..2); d inserted at 0.25 (delay 0.25, so it moves
    /// 0.5..1); a callback at 1.2. Duration 2.5.
    /// </summary>
    private Sequence Layout()
    {
        // Neither the joined nor the inserted part lengthens the sequence: they end at 2 and 1,
        // before b ends at 2.5.
        return Tweens.Sequence()
            .Append(Part(0, 1f))
            .AppendInterval(0.5f)
            .Append(Part(1, 1f))
            .Join(Part(2, 0.5f))
            .Insert(0.25f, Part(3, 0.5f).SetDelay(0.25f))
            .InsertCallback(1.2f, () => _calls.Add("callback"));
    }

    /// <summary>
    /// At 1.75 b is 0.25 s into 1 s and c is 0.25 s into 0.5 s, hence 0.25 and 0.5. At 0.4 d is
    /// still waiting out its delay and stays at -1. A time of 9 gives the same as the end.
    /// </summary>
    public static TheoryData<float, float[], int> Times => new()
    {
        { 0f, [0f, -1f, -1f, -1f], 0 },
        { 0.4f, [0.4f, -1f, -1f, -1f], 0 },
        { 0.75f, [0.75f, -1f, -1f, 0.5f], 0 },
        { 1.2f, [1f, -1f, -1f, 1f], 1 },
        { 1.75f, [1f, 0.25f, 0.5f, 1f], 1 },
        { 2.25f, [1f, 0.75f, 1f, 1f], 1 },
        { 2.5f, [1f, 1f, 1f, 1f], 1 },
        { 9f, [1f, 1f, 1f, 1f], 1 },
    };

    [Theory]
    [MemberData(nameof(Times))]
    public void LayoutGivesTheseValuesWhenGoneTo(float time, float[] expected, int callbacks)
    {
        var sequence = Layout();
        Assert.Equal(2.5f, sequence.Duration, 5);
        sequence.Goto(time);
        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(MathF.Abs(expected[i] - _values[i]) < 1e-4f, $"part {i}: expected {expected[i]}, got {_values[i]}");
        }

        Assert.Equal(callbacks, _calls.Count);
    }

    [Theory]
    [MemberData(nameof(Times))]
    public void LayoutGivesTheSameValuesWhenPlayed(float time, float[] expected, int callbacks)
    {
        Layout();
        float frame = 0.05f;
        // Rounding keeps a quotient just under a whole number from losing a frame. The cap of 3 s
        // turns the 9 s case into 60 frames, still enough to pass the end at 2.5.
        int frames = (int)MathF.Round(MathF.Min(time, 3f) / frame);
        Driver.Run(frames, frame);
        if (frames == 0)
        {
            // Time 0 needs one frame of no length, as part 0 writes its start value only once the
            // sequence is moved.
            Driver.Step(0f);
        }

        for (int i = 0; i < expected.Length; i++)
        {
            Assert.True(MathF.Abs(expected[i] - _values[i]) < 1e-3f, $"part {i}: expected {expected[i]}, got {_values[i]}");
        }

        Assert.Equal(callbacks, _calls.Count);
    }

    [Fact]
    public void GoingBackRewindsInReverseOrderAndRunsNoCallbacks()
    {
        var sequence = Layout().SetAutoKill(false);
        sequence.Goto(2.5f);
        Assert.True(sequence.IsComplete);
        sequence.Goto(0.6f);
        // b and c are back at their start value 0, not at -1, and d is 0.1 s into its 0.5 s. Going
        // back over 1.2 leaves the single callback from the way forward.
        Assert.Equal([0.6f, 0f, 0f, 0.2f], _values.Select(v => MathF.Round(v, 4)).ToArray());
        Assert.Single(_calls);
        Assert.False(sequence.IsComplete);
        Assert.True(sequence.IsActive);
    }

    [Fact]
    public void SequenceCompletesOnceAndItsTimeScaleDrivesEverything()
    {
        int completed = 0;
        var sequence = Layout().SetTimeScale(2f).OnComplete(() => completed++);
        Driver.Run(10, 0.1f);
        // Ten frames at scale 2 make 2 s, which is 0.5 s into b. The ten frames at scale 0 must
        // leave it there.
        Assert.Equal(0.5f, _values[1], 3);
        sequence.TimeScale = 0f;
        Driver.Run(10, 0.1f);
        Assert.Equal(0.5f, _values[1], 3);
        sequence.TimeScale = 1f;
        Driver.Run(20, 0.1f);
        Assert.Equal(1, completed);
        Assert.False(sequence.IsActive);
    }

    /// <summary>
    /// Callbacks are added out of order on purpose: time decides first, and the two at 0.5 keep the
    /// order in which they were added. The appended one falls at 1, after the interval.
    /// </summary>
    [Fact]
    public void CallbackAtZeroRunsAtTheFirstMoveAndCallbacksRunInTimeOrderInOneLongFrame()
    {
        Time.MaximumDeltaTime = 10f;
        Tweens.Sequence()
            .InsertCallback(0.5f, () => _calls.Add("0.5"))
            .InsertCallback(0f, () => _calls.Add("0"))
            .AppendInterval(1f)
            .AppendCallback(() => _calls.Add("end"))
            .InsertCallback(0.5f, () => _calls.Add("0.5 second"));
        Driver.Step(5f);
        Assert.Equal(["0", "0.5", "0.5 second", "end"], _calls);
    }

    [Fact]
    public void ATweenAlreadyMovingCannotJoinASequence()
    {
        var moving = Part(0, 1f);
        // This frame sets the tween moving by itself, after which the sequence refuses it: it logs
        // a message, keeps a duration of 0 and does not become the tween's owner.
        Driver.Step(0.1f);
        var sequence = Tweens.Sequence().Append(moving);
        Assert.Equal(0f, sequence.Duration);
        Assert.Null(moving.Sequence);
        Assert.True(Log.Contains("A sequence takes only a live tween"));
    }
}
