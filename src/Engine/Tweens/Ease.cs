/*
 * Maps normalised time to eased progress for each Ease value. Evaluate holds one case per curve:
 * simple ones are computed in place, while the elastic, bounce and flash families go through
 * shared helpers. Many In forms are the Out form mirrored in time and value, and InOut forms join
 * two half-size copies at t = 0.5. It keeps no state, so a result depends only on the arguments,
 * including the curve passed for Custom.
 */
namespace Quarnfell.Engine;

/// <summary>How a tween's progress follows time. <see cref="Unset"/> leaves the library's default ease.</summary>
public enum Ease
{
    Unset,
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InElastic, OutElastic, InOutElastic,
    InBack, OutBack, InOutBack,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Blinks between start and end a number of times (3 unless set), ending at the end for an odd count.</summary>
    Flash, InFlash, OutFlash, InOutFlash,
    /// <summary>The tween's <see cref="KeyframeCurve"/> is the ease.</summary>
    Custom,
}

/// <summary>The ease curves: progress 0 at time 0 and 1 at time 1 (back and elastic leave [0, 1] in between).</summary>
public static class Eases
{
    /// <summary>
    /// With this value InBack dips to about -0.1, near t = 0.42, before it rises to 1.
    /// </summary>
    public const float DefaultOvershoot = 1.70158f;
    public const float DefaultElasticPeriod = 0.3f;
    public const int DefaultFlashCount = 3;

    /// <summary>
    /// Eased progress of <paramref name="ease"/> at normalised time <paramref name="t"/>.
    /// <paramref name="parameter"/> is the overshoot of the back eases, the amplitude of the elastic eases and the
    /// number of blinks of the flash eases; <paramref name="period"/> is the elastic period. NaN takes the defaults.
    /// </summary>
    public static float Evaluate(Ease ease, float t, float parameter = float.NaN, float period = float.NaN, KeyframeCurve? curve = null)
    {
        const float halfPi = MathF.PI / 2f;
        switch (ease)
        {
            // There is no default ease at this level: Unset gives the same straight line as
            // Linear, so a caller wanting another default must replace Unset before the call.
            case Ease.Unset:
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * halfPi);
            case Ease.OutSine: return MathF.Sin(t * halfPi);
            case Ease.InOutSine: return -(MathF.Cos(MathF.PI * t) - 1f) / 2f;
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return 1f - (1f - t) * (1f - t);
            // Two half-size parabolas meeting at 0.5: t = 0.25 gives 0.125 and t = 0.75 gives
            // 0.875.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: return 1f - Pow(1f - t, 3);
            // The factor 4 makes the first half reach 0.5 at t = 0.5, as 8 and 16 do for the
            // fourth and fifth powers below. In the second half -2t + 2 runs from 1 down to 0, so
            // t = 0.75 gives 1 - 0.125 / 2 = 0.9375.
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - Pow(-2f * t + 2f, 3) / 2f;
            case Ease.InQuart: return Pow(t, 4);
            case Ease.OutQuart: return 1f - Pow(1f - t, 4);
            case Ease.InOutQuart: return t < 0.5f ? 8f * Pow(t, 4) : 1f - Pow(-2f * t + 2f, 4) / 2f;
            case Ease.InQuint: return Pow(t, 5);
            case Ease.OutQuint: return 1f - Pow(1f - t, 5);
            case Ease.InOutQuint: return t < 0.5f ? 16f * Pow(t, 5) : 1f - Pow(-2f * t + 2f, 5) / 2f;
            // The power alone would give 2^-10, about 0.001, at time 0, so the start is pinned to
            // exactly 0. OutExpo pins its end for the same reason.
            case Ease.InExpo: return t <= 0f ? 0f : MathF.Pow(2f, 10f * t - 10f);
            case Ease.OutExpo: return t >= 1f ? 1f : 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo:
                if (t <= 0f) return 0f;
                if (t >= 1f) return 1f;
                return t < 0.5f ? MathF.Pow(2f, 20f * t - 10f) / 2f : (2f - MathF.Pow(2f, -20f * t + 10f)) / 2f;
            // Max keeps the root's argument from going below 0, which would give NaN if t strays
            // outside the range.
            case Ease.InCirc: return 1f - MathF.Sqrt(MathF.Max(0f, 1f - t * t));
            case Ease.OutCirc: return MathF.Sqrt(MathF.Max(0f, 1f - (t - 1f) * (t - 1f)));
            case Ease.InOutCirc:
                return t < 0.5f
                    ? (1f - MathF.Sqrt(MathF.Max(0f, 1f - 4f * t * t))) / 2f
                    : (MathF.Sqrt(MathF.Max(0f, 1f - Pow(-2f * t + 2f, 2))) + 1f) / 2f;
            case Ease.InElastic: return 1f - OutElastic(1f - t, parameter, period);
            case Ease.OutElastic: return OutElastic(t, parameter, period);
            case Ease.InOutElastic:
            {
                // Each half runs a full elastic curve in half the time, so the default period is
                // stretched to 0.45. A period passed in is used as it is.
                var p = float.IsNaN(period) ? DefaultElasticPeriod * 1.5f : period;
                return t < 0.5f
                    ? (1f - OutElastic(1f - 2f * t, parameter, p)) / 2f
                    : (1f + OutElastic(2f * t - 1f, parameter, p)) / 2f;
            }
            case Ease.InBack:
            {
                var s = float.IsNaN(parameter) ? DefaultOvershoot : parameter;
                return (s + 1f) * t * t * t - s * t * t;
            }
            case Ease.OutBack:
            {
                var s = float.IsNaN(parameter) ? DefaultOvershoot : parameter;
                var u = t - 1f;
                return 1f + (s + 1f) * u * u * u + s * u * u;
            }
            case Ease.InOutBack:
            {
                // The overshoot is scaled up for the half-size copies. The halves still meet
                // whatever its value: at t = 0.5 the first gives 1 * ((s + 1) - s) / 2 = 0.5.
                var s = (float.IsNaN(parameter) ? DefaultOvershoot : parameter) * 1.525f;
                return t < 0.5f
                    ? 4f * t * t * ((s + 1f) * 2f * t - s) / 2f
                    : (Pow(2f * t - 2f, 2) * ((s + 1f) * (t * 2f - 2f) + s) + 2f) / 2f;
            }
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? (1f - OutBounce(1f - 2f * t)) / 2f : (1f + OutBounce(2f * t - 1f)) / 2f;
            case Ease.Flash: return FlashWave(t, parameter);
            // The flash variants ease the time before it enters the wave: squared time makes the
            // blinks start slowly and speed up.
            case Ease.InFlash: return FlashWave(t * t, parameter);
            case Ease.OutFlash: return FlashWave(1f - (1f - t) * (1f - t), parameter);
            case Ease.InOutFlash: return FlashWave(t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t), parameter);
            case Ease.Custom:
                // Without keys there is nothing to sample, so progress stays linear. Otherwise t
                // is stretched to the curve's own length: with a Duration of 2, t = 0.5 samples it
                // at 1.
                if (curve is null || curve.Length == 0) return t;
                return curve.Evaluate(t * curve.Duration);
            default: return t;
        }
    }

    private static float Pow(float x, int n)
    {
        var r = 1f;
        for (var i = 0; i < n; i++) r *= x;
        return r;
    }

    /// <summary>
    /// A decaying sine around 1. The shift s is chosen so that the sine term is -1 at time 0,
    /// making the formula start at 0; the early returns pin both ends exactly.
    /// </summary>
    private static float OutElastic(float t, float amplitude, float period)
    {
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        var p = float.IsNaN(period) || period <= 0f ? DefaultElasticPeriod : period;
        var a = float.IsNaN(amplitude) ? 1f : amplitude;
        float s;
        // Asin needs 1 / a to be at most 1, so smaller amplitudes are raised to 1. The shift p / 4
        // is what the other branch gives for a = 1.
        if (a < 1f)
        {
            a = 1f;
            s = p / 4f;
        }
        else
        {
            s = p / (2f * MathF.PI) * MathF.Asin(1f / a);
        }
        return a * MathF.Pow(2f, -10f * t) * MathF.Sin((t - s) * (2f * MathF.PI) / p) + 1f;
    }

    private static float OutBounce(float t)
    {
        // Since n is d squared, the first parabola reaches exactly 1 at t = 1 / d. Each later arc
        // is the same parabola shifted to its own low point, at 0.75, 0.9375 and 0.984375, and
        // they meet at 1.
        const float n = 7.5625f;
        const float d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }

    // A triangle wave that rises to the end and falls back to the start, `count` half-waves over the time.
    private static float FlashWave(float t, float parameter)
    {
        // Missing counts and those below 1 become 3; others are rounded to a whole number, with
        // halves going to the even neighbour, so 2.5 gives 2.
        var count = float.IsNaN(parameter) || parameter < 1f ? DefaultFlashCount : (int)MathF.Round(parameter);
        if (t <= 0f) return 0f;
        if (t >= 1f) return count % 2 == 1 ? 1f : 0f;
        // The whole part is the half-wave number and the fraction the place within it; odd ones
        // run downwards. With count 3, t = 0.4 gives phase 1.2, index 1 and a result of 0.8.
        var phase = t * count;
        var index = (int)phase;
        var local = phase - index;
        return index % 2 == 0 ? local : 1f - local;
    }
}
