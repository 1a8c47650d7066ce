/*
 * Turns the share of a tween's time into the share of its change, with one closed-form curve per
 * ease and no stored state. Tween.ApplyAt passes in time over duration, or one minus that on
 * backward yoyo loops, and hands the result to Apply, where Tweener interpolates. Back and elastic
 * curves leave 0..1 on purpose, so callers must not clamp the result.
 */
namespace Quarry.Engine.Tweening;

/// <summary>Evaluates an ease at a share of the duration (0..1) giving the share of the change.</summary>
public static class EaseFunctions
{
    /// <summary>
    /// Sets how far the back eases overshoot: OutBack peaks near 1.1 at t = 0.58.
    /// </summary>
    private const float Back = 1.70158f;
    private const float HalfPi = MathF.PI / 2;

    public static float Evaluate(Ease ease, float t)
    {
        // The circular eases need this bound: t = 1.1 would take the root of a negative number and
        // give NaN.
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1 - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2 - t);
            // In-out powers scale by 2^(n-1) so both halves meet at 0.5; here 2 * 0.25, for cubic
            // 4 * 0.125.
            case Ease.InOutQuad: return t < 0.5f ? 2 * t * t : -1 + (4 - 2 * t) * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1 + MathF.Pow(t - 1, 3);
            case Ease.InOutCubic: return t < 0.5f ? 4 * t * t * t : 1 + 4 * MathF.Pow(t - 1, 3);
            case Ease.InQuart: return MathF.Pow(t, 4);
            // An even power of the negative t - 1 is positive, so it is subtracted; odd powers are
            // added.
            case Ease.OutQuart: return 1 - MathF.Pow(t - 1, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8 * MathF.Pow(t, 4) : 1 - 8 * MathF.Pow(t - 1, 4);
            case Ease.InQuint: return MathF.Pow(t, 5);
            case Ease.OutQuint: return 1 + MathF.Pow(t - 1, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16 * MathF.Pow(t, 5) : 1 + 16 * MathF.Pow(t - 1, 5);
            case Ease.InExpo: return t == 0 ? 0 : MathF.Pow(2, 10 * (t - 1));
            // Without the exact end the formula stops at 1 - 2^-10, about 0.999, and the tween
            // would miss its end value.
            case Ease.OutExpo: return t == 1 ? 1 : 1 - MathF.Pow(2, -10 * t);
            case Ease.InOutExpo:
                if (t == 0 || t == 1)
                    return t;
                return t < 0.5f ? 0.5f * MathF.Pow(2, 20 * t - 10) : 1 - 0.5f * MathF.Pow(2, -20 * t + 10);
            case Ease.InCirc: return 1 - MathF.Sqrt(1 - t * t);
            case Ease.OutCirc: return MathF.Sqrt(1 - (t - 1) * (t - 1));
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1 - MathF.Sqrt(1 - 4 * t * t)) : 0.5f * (MathF.Sqrt(1 - MathF.Pow(-2 * t + 2, 2)) + 1);
            case Ease.InElastic:
                return t is 0 or 1 ? t : -MathF.Pow(2, 10 * t - 10) * MathF.Sin((t * 10 - 10.75f) * (2 * MathF.PI / 3));
            case Ease.OutElastic:
                return t is 0 or 1 ? t : MathF.Pow(2, -10 * t) * MathF.Sin((t * 10 - 0.75f) * (2 * MathF.PI / 3)) + 1;
            case Ease.InOutElastic:
                if (t is 0 or 1)
                    return t;
                const float c5 = 2 * MathF.PI / 4.5f;
                return t < 0.5f
                    ? -(MathF.Pow(2, 20 * t - 10) * MathF.Sin((20 * t - 11.125f) * c5)) / 2
                    : MathF.Pow(2, -20 * t + 10) * MathF.Sin((20 * t - 11.125f) * c5) / 2 + 1;
            case Ease.InBack: return t * t * ((Back + 1) * t - Back);
            case Ease.OutBack:
                var u = t - 1;
                return u * u * ((Back + 1) * u + Back) + 1;
            case Ease.InOutBack:
                // Each half is scaled by 0.5, so the larger factor keeps the overshoot at about
                // 10%.
                const float b2 = Back * 1.525f;
                return t < 0.5f
                    ? MathF.Pow(2 * t, 2) * ((b2 + 1) * 2 * t - b2) / 2
                    : (MathF.Pow(2 * t - 2, 2) * ((b2 + 1) * (t * 2 - 2) + b2) + 2) / 2;
            case Ease.InBounce: return 1 - OutBounce(1 - t);
            case Ease.OutBounce: return OutBounce(t);
            // Each half runs the bounce at double speed and half height: t = 0.25 gives (1 -
            // 0.765625) / 2, about 0.117.
            case Ease.InOutBounce: return t < 0.5f ? (1 - OutBounce(1 - 2 * t)) / 2 : (1 + OutBounce(2 * t - 1)) / 2;
            case Ease.Flash:
            case Ease.InFlash:
            case Ease.OutFlash:
            case Ease.InOutFlash:
                // A flash blinks to the end value and back: one round trip over the duration.
                return 1 - MathF.Abs(1 - 2 * t);
            default:
                // Unset takes the default tween ease, out-quad.
                return t * (2 - t);
        }
    }

    /// <summary>
    /// Four parabolas of equal curvature that meet at 1, dipping to 0.75, 0.9375 and 0.984375
    /// between touches.
    /// </summary>
    private static float OutBounce(float t)
    {
        const float n1 = 7.5625f;
        const float d1 = 2.75f;
        if (t < 1 / d1)
            return n1 * t * t;
        // The assignment runs first, so the second t is already shifted and the product is a
        // square: t = 0.5 becomes -0.045 and gives 0.7656.
        if (t < 2 / d1)
            return n1 * (t -= 1.5f / d1) * t + 0.75f;
        if (t < 2.5f / d1)
            return n1 * (t -= 2.25f / d1) * t + 0.9375f;
        return n1 * (t -= 2.625f / d1) * t + 0.984375f;
    }
}
