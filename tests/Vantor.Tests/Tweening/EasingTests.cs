/*
 * Checks Easing.Evaluate in two ways. A table of hand-computed points pins the shape of individual
 * curves, and a sweep over the whole Ease enum checks the ends that all curves share. Both feed
 * xUnit theories, so each point or curve is reported as a case of its own.
 */
using Vantor.Tweening;

namespace Vantor.Tests.Tweening;

public sealed class EasingTests
{
    /// <summary>Values worked out by hand from the curves' formulas.</summary>
    public static TheoryData<Ease, float, float> KnownValues => new()
    {
        { Ease.Linear, 0.25f, 0.25f },
        { Ease.InSine, 0.5f, 0.29289322f },
        { Ease.OutSine, 0.5f, 0.70710678f },
        { Ease.InOutSine, 0.25f, 0.14644661f },
        { Ease.InQuad, 0.5f, 0.25f },
        { Ease.OutQuad, 0.5f, 0.75f },
        { Ease.InOutQuad, 0.25f, 0.125f },
        { Ease.InOutQuad, 0.75f, 0.875f },
        { Ease.InCubic, 0.5f, 0.125f },
        { Ease.OutCubic, 0.5f, 0.875f },
        { Ease.InOutCubic, 0.25f, 0.0625f },
        { Ease.InQuart, 0.5f, 0.0625f },
        { Ease.OutQuint, 0.5f, 0.96875f },
        { Ease.InExpo, 0.5f, 0.03125f },
        { Ease.OutExpo, 0.5f, 0.96875f },
        { Ease.InOutExpo, 0.25f, 0.015625f },
        { Ease.InCirc, 0.6f, 0.2f },
        { Ease.OutCirc, 0.4f, 0.8f },
        { Ease.InBack, 0.5f, -0.0876975f },
        { Ease.OutBack, 0.5f, 1.0876975f },
        { Ease.InOutBack, 0.5f, 0.5f },
        { Ease.InElastic, 0.5f, -0.015625f },
        { Ease.OutElastic, 0.5f, 1.015625f },
        { Ease.OutBounce, 0.2f, 0.3025f },
        { Ease.OutBounce, 0.5f, 0.765625f },
        { Ease.OutBounce, 0.9f, 0.988125f },
        { Ease.InBounce, 0.5f, 0.234375f },
        { Ease.InOutBounce, 0.5f, 0.5f },
        { Ease.Flash, 0.1f, 0.9f },
        { Ease.Flash, 0.15f, 0.65f },
        { Ease.Flash, 0.5f, 0.5f },
        { Ease.Flash, 0.95f, 0.55f },
    };

    [Theory]
    [MemberData(nameof(KnownValues))]
    public void CurvesGiveTheirKnownValues(Ease ease, float t, float expected)
    {
        // For example, OutQuad at 0.5 is 1 - 0.5 * 0.5 = 0.75, and InCirc at 0.6 is 1 - sqrt(1 -
        // 0.36) = 0.2. The small tolerance absorbs float rounding only.
        float actual = Easing.Evaluate(ease, t);
        Assert.True(MathF.Abs(expected - actual) < 2e-6f, $"expected {expected}, got {actual}");
    }

    /// <summary>
    /// The cases come from the enum itself, so a newly added ease is tested without touching this
    /// class.
    /// </summary>
    public static TheoryData<Ease> AllEases()
    {
        var data = new TheoryData<Ease>();
        foreach (var ease in Enum.GetValues<Ease>())
        {
            data.Add(ease);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(AllEases))]
    public void EveryCurveRunsFromZeroToOneAndIsClampedOutside(Ease ease)
    {
        // The ends are compared exactly. The exponential formula 2^(10(t - 1)) gives about 0.00098
        // at 0, so such a curve needs its ends handled apart.
        Assert.Equal(0f, Easing.Evaluate(ease, 0f));
        Assert.Equal(1f, Easing.Evaluate(ease, 1f));
        Assert.Equal(0f, Easing.Evaluate(ease, -0.5f));
        Assert.Equal(1f, Easing.Evaluate(ease, 2f));

        // No jump just inside the ends.
        Assert.InRange(Easing.Evaluate(ease, 1e-6f), -0.01f, 0.01f);
        // The slack of 0.01 leaves room for that small exponential step and for the circular
        // curves, which are vertical at one end: OutCirc at 0.000001 is already about 0.0014.
        Assert.InRange(Easing.Evaluate(ease, 1f - 1e-6f), 0.99f, 1.01f);
    }
}
