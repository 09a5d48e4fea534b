/*
 * Turns linear progress through a tween into eased progress, as a pure calculation with no stored
 * state. Evaluate picks the formula by ease kind: simple curves are computed in place, while
 * elastic, bounce and flash kinds go through private helpers. Most out and in-out forms are the in
 * form mirrored or halved, so a helper edit changes several kinds at once. Tween.Eased calls it
 * with the tween's own ease, overshoot, period and curve.
 */
using Critterfold.Engine.Animation;

namespace Critterfold.Engine.Tweening;

/// <summary>The easing equations. Every function maps 0 to 0 and 1 to 1 (back and elastic overshoot between).</summary>
public static class EaseFunctions
{
    /// <summary>Leaves each kind's own parameter: back overshoot 1.70158, elastic amplitude 1, two flashes.</summary>
    public const float DefaultOvershoot = float.NaN;
    private const float BackOvershoot = 1.70158f;
    private const float HalfPi = MathF.PI * 0.5f;

    /// <summary>
    /// Eased progress for <paramref name="t"/> in [0,1]. <paramref name="overshoot"/> is the back overshoot,
    /// the elastic amplitude or the number of flashes; <paramref name="period"/> is the elastic period (0 = default).
    /// </summary>
    public static float Evaluate(Ease ease, float t, float overshoot = DefaultOvershoot, float period = 0f, AnimationCurve? curve = null)
    {
        // NaN marks "not given", so zero stays a usable value: InBack with overshoot 0 becomes
        // plain t cubed. NaN never compares equal to itself, hence IsNaN instead of ==.
        bool unset = float.IsNaN(overshoot);
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * HalfPi);
            case Ease.OutSine: return MathF.Sin(t * HalfPi);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return -t * (t - 2f);
            case Ease.InOutQuad:
                if (t < 0.5f) return 2f * t * t;
                // Remaps the second half from [0.5,1] to [-1,0], so both halves meet at 0.5. For t
                // = 0.75 it becomes -0.5, giving 1 - 0.5 * 0.25 = 0.875.
                t = 2f * t - 2f; return 1f - 0.5f * t * t;
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: t -= 1f; return t * t * t + 1f;
            case Ease.InOutCubic:
                if (t < 0.5f) return 4f * t * t * t;
                // An odd power keeps the minus sign, so the term is added to 1 here but subtracted
                // in the quad and quart forms.
                t = 2f * t - 2f; return 0.5f * t * t * t + 1f;
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: t -= 1f; return 1f - t * t * t * t;
            case Ease.InOutQuart:
                if (t < 0.5f) return 8f * t * t * t * t;
                t = 2f * t - 2f; return 1f - 0.5f * t * t * t * t;
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: t -= 1f; return t * t * t * t * t + 1f;
            case Ease.InOutQuint:
                if (t < 0.5f) return 16f * t * t * t * t * t;
                t = 2f * t - 2f; return 0.5f * t * t * t * t * t + 1f;
            // The power alone gives 2^-10, about 0.001, at t = 0; the guard makes the start
            // exactly 0.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            // Max keeps the root's argument from going below zero, which would return NaN for t
            // beyond 1.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: t -= 1f; return MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.InOutCirc:
                if (t < 0.5f) return 0.5f * (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t)));
                t = 2f * t - 2f; return 0.5f * (MathF.Sqrt(MathF.Max(0f, 1f - t * t)) + 1f);
            case Ease.InElastic: return InElastic(t, unset ? 1f : overshoot, period > 0f ? period : 0.3f);
            case Ease.OutElastic: return 1f - InElastic(1f - t, unset ? 1f : overshoot, period > 0f ? period : 0.3f);
            case Ease.InOutElastic:
            {
                // The period is measured in the doubled time passed to InElastic, so 0.45 spans
                // 0.225 of the whole tween.
                float p = period > 0f ? period : 0.45f;
                float a = unset ? 1f : overshoot;
                return t < 0.5f ? 0.5f * InElastic(2f * t, a, p) : 1f - 0.5f * InElastic(2f - 2f * t, a, p);
            }
            case Ease.InBack: { float s = unset ? BackOvershoot : overshoot; return t * t * ((s + 1f) * t - s); }
            case Ease.OutBack: { float s = unset ? BackOvershoot : overshoot; t -= 1f; return t * t * ((s + 1f) * t + s) + 1f; }
            case Ease.InOutBack:
            {
                // The scaling also applies to a caller's overshoot. The halves meet at 0.5
                // whatever s is, because s cancels out there.
                float s = (unset ? BackOvershoot : overshoot) * 1.525f;
                if (t < 0.5f) { t *= 2f; return 0.5f * (t * t * ((s + 1f) * t - s)); }
                t = 2f * t - 2f; return 0.5f * (t * t * ((s + 1f) * t + s) + 2f);
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * OutBounce(2f * t - 1f) + 0.5f;
            case Ease.Flash: return FlashWave(t, overshoot);
            // The flash kinds differ in where the flashing is strongest: at the start, at the end or midway.
            case Ease.InFlash: return t + (FlashWave(t, overshoot) - t) * (1f - t);
            case Ease.OutFlash: return t + (FlashWave(t, overshoot) - t) * t;
            // The weight of the wave is 0 at both ends and 1 midway. With two flashes at t = 0.25
            // the wave is 0.75 and the weight 0.5, giving 0.5.
            case Ease.InOutFlash: return t + (FlashWave(t, overshoot) - t) * (1f - MathF.Abs(2f * t - 1f));
            // Without a curve the tween runs linearly.
            case Ease.CustomCurve: return curve != null ? curve.Evaluate(t) : t;
            default: return t;
        }
    }

    private static float InElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        // Asin accepts nothing above 1, so an amplitude below 1 is raised to avoid NaN.
        float a = amplitude < 1f ? 1f : amplitude;
        // This phase shift makes the sine term reach exactly 1 at the end; with amplitude 1 it is
        // a quarter period.
        float s = period / (2f * MathF.PI) * MathF.Asin(1f / a);
        t -= 1f;
        return -(a * MathF.Pow(2f, 10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / period));
    }

    private static float OutBounce(float t)
    {
        // Since d squared equals n, each arc meets the next at 1: at t = 1/d the first gives 1,
        // and the second starts at 0.25 + 0.75. Change these constants only together.
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d; return n * t * t + 0.984375f;
    }

    // A triangle wave of whole on-off flashes that ends switched on.
    private static float FlashWave(float t, float flashes)
    {
        // Rounds to whole flashes, at least one; a tie goes to the even number, so 2.5 gives 2.
        int n = float.IsNaN(flashes) ? 2 : Math.Max(1, (int)MathF.Round(flashes));
        // An odd number of ramps makes the wave end at 1: two flashes give up, down, up, and t =
        // 0.5 lies halfway down at 0.5.
        float p = Mathf.Clamp01(t) * (2 * n - 1);
        int k = (int)MathF.Floor(p);
        if (k >= 2 * n - 1) return 1f;
        float frac = p - k;
        return (k & 1) == 0 ? frac : 1f - frac;
    }
}
