/*
 * Shapes linear progress by passing it through one switch that holds a closed formula per ease.
 * Progress at or beyond either end is answered before the switch, so the formulas only see values
 * strictly inside 0..1. The power eases share Power, and the three bounce eases are all built from
 * OutBounce by mirroring and halving. No state is kept between calls, so a result depends only on
 * the arguments and calls may come in any order.
 */
namespace Vantor.Tweening;

/// <summary>
/// The ease curves: progress t in 0..1 to eased progress. Every curve starts at 0 and ends at 1; back and elastic
/// overshoot in between. Back uses the overshoot 1.70158, elastic a period of 0.3 (0.45 for in-out). Flash is a
/// triangle wave of <see cref="FlashLegs"/> legs (five rises, four falls), so a flashing value ends on its end value.
/// </summary>
public static class Easing
{
    private const float Overshoot = 1.70158f;
    private const float HalfPi = MathF.PI / 2f;

    /// <summary>Legs of the flash wave; odd, so the last leg rises to the end.</summary>
    public const int FlashLegs = 9;

    public static float Evaluate(Ease ease, float t)
    {
        // Gives exact ends, which some formulas only approach: InExpo at 0 would yield 2^-10,
        // about 0.001. NaN passes both checks and reaches the switch.
        if (t <= 0f)
        {
            return 0f;
        }

        if (t >= 1f)
        {
            return 1f;
        }

        switch (ease)
        {
            case Ease.Linear:
                return t;
            case Ease.InSine:
                return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine:
                return MathF.Sin(t * HalfPi);
            case Ease.InOutSine:
                return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad:
                return t * t;
            case Ease.OutQuad:
                return t * (2f - t);
            case Ease.InOutQuad:
                return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic:
                return t * t * t;
            case Ease.OutCubic:
                return 1f - Power(1f - t, 3);
            case Ease.InOutCubic:
                // The factor is 2^(exponent - 1), so both halves meet at 0.5: 4 * 0.5^3 = 0.5. The
                // quartic and quintic forms follow the same rule with 8 and 16.
                return t < 0.5f ? 4f * t * t * t : 1f - 4f * Power(1f - t, 3);
            case Ease.InQuart:
                return Power(t, 4);
            case Ease.OutQuart:
                return 1f - Power(1f - t, 4);
            case Ease.InOutQuart:
                return t < 0.5f ? 8f * Power(t, 4) : 1f - 8f * Power(1f - t, 4);
            case Ease.InQuint:
                return Power(t, 5);
            case Ease.OutQuint:
                return 1f - Power(1f - t, 5);
            case Ease.InOutQuint:
                return t < 0.5f ? 16f * Power(t, 5) : 1f - 16f * Power(1f - t, 5);
            case Ease.InExpo:
                return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo:
                return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc:
                return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc:
                return MathF.Sqrt(1f - (t - 1f) * (t - 1f));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t))
                    : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InBack:
                // Dips to about -0.1 near t = 0.42 before rising, so callers must accept results
                // outside 0..1.
                return t * t * ((Overshoot + 1f) * t - Overshoot);
            case Ease.OutBack:
                {
                    float u = t - 1f;
                    return u * u * ((Overshoot + 1f) * u + Overshoot) + 1f;
                }
            case Ease.InOutBack:
                {
                    const float s = Overshoot * 1.525f;
                    float u = 2f * t;
                    if (u < 1f)
                    {
                        return 0.5f * (u * u * ((s + 1f) * u - s));
                    }

                    // Shifts the second half to -1..0; at t = 0.5, u becomes -1 and the result is
                    // 0.5 * (-1 + 2) = 0.5, where the first half ends.
                    u -= 2f;
                    return 0.5f * (u * u * ((s + 1f) * u + s) + 2f);
                }
            case Ease.InElastic:
                {
                    const float period = 0.3f;
                    float u = t - 1f;
                    // The quarter-period shift puts the sine at -1 when u is 0, so the negated
                    // product arrives at 1.
                    return -(MathF.Pow(2f, 10f * u) * MathF.Sin((u - period / 4f) * (2f * MathF.PI) / period));
                }
            case Ease.OutElastic:
                {
                    const float period = 0.3f;
                    return MathF.Pow(2f, -10f * t) * MathF.Sin((t - period / 4f) * (2f * MathF.PI) / period) + 1f;
                }
            case Ease.InOutElastic:
                {
                    const float period = 0.45f;
                    float u = 2f * t - 1f;
                    float wave = MathF.Sin((u - period / 4f) * (2f * MathF.PI) / period);
                    // At u = 0 the wave is -1 and both branches give 0.5, so the halves join
                    // without a jump.
                    return u < 0f
                        ? -0.5f * MathF.Pow(2f, 10f * u) * wave
                        : 0.5f * MathF.Pow(2f, -10f * u) * wave + 1f;
                }
            case Ease.InBounce:
                return 1f - OutBounce(1f - t);
            case Ease.OutBounce:
                return OutBounce(t);
            case Ease.InOutBounce:
                // The first half runs OutBounce backward from 1 to 0, the second forward, each
                // scaled to half the height.
                return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            case Ease.Flash:
                {
                    float legs = t * FlashLegs;
                    int leg = (int)legs;
                    float along = legs - leg;
                    // Even legs rise and odd legs fall: t = 0.15 gives 1.35 legs, so leg 1 returns
                    // 1 - 0.35 = 0.65.
                    return (leg & 1) == 0 ? along : 1f - along;
                }
            default:
                throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    private static float OutBounce(float t)
    {
        // Equals 2.75 squared, so the first arc reaches exactly 1 at t = 1 / d.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d)
        {
            return n * t * t;
        }

        if (t < 2f / d)
        {
            // Centres the parabola on its arc; at either edge t is 0.5 / d from the centre, giving
            // 0.25 + 0.75 = 1. The later arcs meet at 1 likewise, with smaller dips.
            t -= 1.5f / d;
            return n * t * t + 0.75f;
        }

        if (t < 2.5f / d)
        {
            t -= 2.25f / d;
            return n * t * t + 0.9375f;
        }

        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    /// <summary>
    /// Multiplies exponent - 1 times, so the exponent must be at least 1.
    /// </summary>
    private static float Power(float value, int exponent)
    {
        float result = value;
        for (int i = 1; i < exponent; i++)
        {
            result *= value;
        }

        return result;
    }
}
