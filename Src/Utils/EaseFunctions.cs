/*
 * Turns a progress value into an eased one with stateless float arithmetic, so calls can come in
 * any order and from any thread. For most curves the single-argument overload computes the
 * fraction and the three-argument overload passes it to Lerp. The elastic curves and the in and
 * in-out bounces work directly on start and the distance to end, and both of those bounces are
 * built from easeOutBounce. The in-out curves double the progress and join two half-size pieces
 * that meet at the midpoint. weightedAverage and punch stand apart: one takes a divisor instead of
 * progress, the other returns an offset around zero.
 */
namespace MyCode;

/// <summary>
/// Easing equations. Each <c>name(value)</c> maps a progress value to an eased fraction; each
/// <c>name(start, end, value)</c> interpolates start + (end − start) · fraction. Progress is not clamped unless
/// the equation says so, so most of them extrapolate outside [0, 1].
/// </summary>
public static class EaseFunc
{
    private const float kPI = 3.1415927f;
    private const float kHalfPI = 1.5707964f;
    private const float kTwoPI = 6.2831855f;
    private const float kBackOvershoot = 1.70158f;
    /// <summary>
    /// Scaled up because easeInOutBack halves its curve: with 1.525 the dip stays near 0.1 of the
    /// distance, as in easeInBack, while the plain overshoot would give about half that.
    /// </summary>
    private const float kBackOvershootInOut = kBackOvershoot * 1.525f;
    private const float kElasticPeriod = 0.3f;
    /// <summary>
    /// A quarter period puts the sine at −1 where the elastic envelope is 1, which makes the curve
    /// land exactly on its target there.
    /// </summary>
    private const float kElasticPhase = kElasticPeriod / 4f;
    private const float kBounceDivisor = 2.75f;
    /// <summary>
    /// Equals kBounceDivisor squared, so the first arc reaches 1 at 1 / 2.75. Changing one of the
    /// two constants alone opens jumps between the arcs.
    /// </summary>
    private const float kBounceFactor = 7.5625f;

    private static float Lerp(float start, float end, float fraction) => start + (end - start) * fraction;

    /// <summary>
    /// NaN fails both comparisons and comes back as NaN.
    /// </summary>
    private static float Clamp01(float value) => value < 0f ? 0f : value > 1f ? 1f : value;

    /// <summary>
    /// Moves start towards end by 1 / factor of the distance: (0, 10, 4) gives 2.5. A factor of 1
    /// returns end, larger factors move less, and 0 divides by zero, giving an infinity or NaN.
    /// </summary>
    public static float weightedAverage(float start, float end, float factor) => ((factor - 1f) * start + end) / factor;

    /// <summary>Linear interpolation with the progress clamped to [0, 1].</summary>
    public static float linear(float start, float end, float value) => Lerp(start, end, Clamp01(value));

    /// <summary>Interpolates angles in degrees the shorter way round.</summary>
    public static float clerp(float start, float end, float value)
    {
        const float fullTurn = 360f;
        const float halfTurn = 180f;
        var diff = end - start;
        if (diff < -halfTurn)
        {
            // Crosses the wrap upwards: 350 to 10 covers 20 degrees and ends at 370. The result is
            // not brought back into one turn, and only one turn is corrected, so both inputs
            // should lie within the same 360-degree range.
            return start + (fullTurn - start + end) * value;
        }
        if (diff > halfTurn)
        {
            // Crosses the wrap downwards: 10 to 350 covers 20 degrees and ends at −10.
            return start - (fullTurn - end + start) * value;
        }
        return start + diff * value;
    }

    public static float spring(float value)
    {
        // The clamp also keeps the base of Pow below from going negative, which with the exponent
        // 2.2 would give NaN.
        var u = Clamp01(value);
        // The sine term vanishes at both ends, leaving exactly 0 and 1. In between the curve
        // overshoots: 0.5 gives about 1.05.
        return (MathF.Sin(u * kPI * (0.2f + 2.5f * u * u * u)) * MathF.Pow(1f - u, 2.2f) + u) * (1f + 1.2f * (1f - u));
    }

    public static float spring(float start, float end, float value) => Lerp(start, end, spring(value));

    public static float easeInQuad(float value) => value * value;
    public static float easeInQuad(float start, float end, float value) => Lerp(start, end, easeInQuad(value));

    /// <summary>
    /// Peaks at 1 for progress 1 and falls again beyond it, back to 0 at 2.
    /// </summary>
    public static float easeOutQuad(float value) => value * (2f - value);
    public static float easeOutQuad(float start, float end, float value) => Lerp(start, end, easeOutQuad(value));

    public static float easeInOutQuad(float value)
    {
        var u = value * 2f;
        // Both pieces give 0.5 at u = 1. For progress 0.75, u is 1.5 and the second piece gives
        // 0.875.
        return u < 1f ? u * u / 2f : -((u - 1f) * (u - 3f) - 1f) / 2f;
    }

    public static float easeInOutQuad(float start, float end, float value) => Lerp(start, end, easeInOutQuad(value));

    public static float easeInCubic(float value) => value * value * value;
    public static float easeInCubic(float start, float end, float value) => Lerp(start, end, easeInCubic(value));

    public static float easeOutCubic(float value)
    {
        var u = value - 1f;
        return u * u * u + 1f;
    }

    public static float easeOutCubic(float start, float end, float value) => Lerp(start, end, easeOutCubic(value));

    public static float easeInOutCubic(float value)
    {
        var u = value * 2f;
        if (u < 1f)
        {
            return u * u * u / 2f;
        }
        // Shifts the second half to [−1, 0], so the cube climbs from −1 to 0: progress 0.75 gives
        // u = −0.5 and a result of 0.9375.
        u -= 2f;
        return (u * u * u + 2f) / 2f;
    }

    public static float easeInOutCubic(float start, float end, float value) => Lerp(start, end, easeInOutCubic(value));

    public static float easeInQuart(float value) => value * value * value * value;
    public static float easeInQuart(float start, float end, float value) => Lerp(start, end, easeInQuart(value));

    public static float easeOutQuart(float value)
    {
        var u = value - 1f;
        // An even power loses the sign of u, so the curve is 1 − u⁴ here, where the odd powers use
        // u raised to the power plus 1.
        return -(u * u * u * u - 1f);
    }

    public static float easeOutQuart(float start, float end, float value) => Lerp(start, end, easeOutQuart(value));

    public static float easeInOutQuart(float value)
    {
        var u = value * 2f;
        if (u < 1f)
        {
            return u * u * u * u / 2f;
        }
        u -= 2f;
        // Negated for the same reason as in easeOutQuart; progress 0.75 gives 0.96875.
        return -(u * u * u * u - 2f) / 2f;
    }

    public static float easeInOutQuart(float start, float end, float value) => Lerp(start, end, easeInOutQuart(value));

    public static float easeInQuint(float value) => value * value * value * value * value;
    public static float easeInQuint(float start, float end, float value) => Lerp(start, end, easeInQuint(value));

    public static float easeOutQuint(float value)
    {
        var u = value - 1f;
        return u * u * u * u * u + 1f;
    }

    public static float easeOutQuint(float start, float end, float value) => Lerp(start, end, easeOutQuint(value));

    public static float easeInOutQuint(float value)
    {
        var u = value * 2f;
        if (u < 1f)
        {
            return u * u * u * u * u / 2f;
        }
        u -= 2f;
        return (u * u * u * u * u + 2f) / 2f;
    }

    public static float easeInOutQuint(float start, float end, float value) => Lerp(start, end, easeInOutQuint(value));

    public static float easeInSine(float value) => 1f - MathF.Cos(value * kHalfPI);
    public static float easeInSine(float start, float end, float value) => Lerp(start, end, easeInSine(value));

    public static float easeOutSine(float value) => MathF.Sin(value * kHalfPI);
    public static float easeOutSine(float start, float end, float value) => Lerp(start, end, easeOutSine(value));

    public static float easeInOutSine(float value) => -(MathF.Cos(kPI * value) - 1f) / 2f;
    public static float easeInOutSine(float start, float end, float value) => Lerp(start, end, easeInOutSine(value));

    /// <summary>
    /// Reaches exactly 1 at progress 1 but starts at 2⁻¹⁰, about 0.001, not at 0.
    /// </summary>
    public static float easeInExpo(float value) => float.Exp2(10f * (value - 1f));
    public static float easeInExpo(float start, float end, float value) => Lerp(start, end, easeInExpo(value));

    /// <summary>
    /// Starts at exactly 0 and is 1 − 2⁻¹⁰, about 0.999, at progress 1.
    /// </summary>
    public static float easeOutExpo(float value) => 1f - float.Exp2(-10f * value);
    public static float easeOutExpo(float start, float end, float value) => Lerp(start, end, easeOutExpo(value));

    public static float easeInOutExpo(float value)
    {
        var a = 2f * value - 1f;
        // Both branches give 0.5 at a = 0; the ends are about 0.0005 away from 0 and 1.
        return 2f * value < 1f ? float.Exp2(10f * a) / 2f : (2f - float.Exp2(-10f * a)) / 2f;
    }

    public static float easeInOutExpo(float start, float end, float value) => Lerp(start, end, easeInOutExpo(value));

    /// <summary>
    /// NaN when the progress is outside [−1, 1], where the root's operand turns negative.
    /// </summary>
    public static float easeInCirc(float value) => -(MathF.Sqrt(1f - value * value) - 1f);
    public static float easeInCirc(float start, float end, float value) => Lerp(start, end, easeInCirc(value));

    /// <summary>√(1 − (value − 1)²): NaN outside [0, 2].</summary>
    public static float easeOutCirc(float value)
    {
        var u = value - 1f;
        return MathF.Sqrt(1f - u * u);
    }

    public static float easeOutCirc(float start, float end, float value) => Lerp(start, end, easeOutCirc(value));

    /// <summary>
    /// Each half has its own root, so the result is NaN below −0.5 and above 1.5.
    /// </summary>
    public static float easeInOutCirc(float value)
    {
        var u = value * 2f;
        if (u < 1f)
        {
            return -(MathF.Sqrt(1f - u * u) - 1f) / 2f;
        }
        u -= 2f;
        return (MathF.Sqrt(1f - u * u) + 1f) / 2f;
    }

    public static float easeInOutCirc(float start, float end, float value) => Lerp(start, end, easeInOutCirc(value));

    /// <summary>
    /// Four parabolas with the same curvature, each touching 1 at its borders. The offsets added
    /// are the low points of the later arcs: progress 0.5 falls in the second one and gives
    /// 0.765625.
    /// </summary>
    public static float easeOutBounce(float value)
    {
        if (value < 1f / kBounceDivisor)
        {
            return kBounceFactor * value * value;
        }
        if (value < 2f / kBounceDivisor)
        {
            var u = value - 1.5f / kBounceDivisor;
            return kBounceFactor * u * u + 0.75f;
        }
        if (value < 2.5f / kBounceDivisor)
        {
            var u = value - 2.25f / kBounceDivisor;
            return kBounceFactor * u * u + 0.9375f;
        }
        var v = value - 2.625f / kBounceDivisor;
        return kBounceFactor * v * v + 0.984375f;
    }

    public static float easeOutBounce(float start, float end, float value) => Lerp(start, end, easeOutBounce(value));

    public static float easeInBounce(float start, float end, float value)
    {
        var d = end - start;
        // Plays easeOutBounce backwards and upside down: the distance minus the bounce at 1 −
        // value.
        return d - easeOutBounce(0f, d, 1f - value) + start;
    }

    public static float easeInOutBounce(float start, float end, float value)
    {
        var d = end - start;
        if (value < 0.5f)
        {
            // The first half is the in-bounce at double speed and half height: for 0 to 1,
            // progress 0.25 gives (1 − 0.765625) · 0.5, about 0.117.
            return (d - easeOutBounce(0f, d, 1f - 2f * value)) * 0.5f + start;
        }
        return easeOutBounce(0f, d, 2f * value - 1f) * 0.5f + d * 0.5f + start;
    }

    /// <summary>
    /// Negative until progress is about 0.63, with a low point near −0.1, so the value first moves
    /// away from end.
    /// </summary>
    public static float easeInBack(float value) => value * value * ((kBackOvershoot + 1f) * value - kBackOvershoot);
    public static float easeInBack(float start, float end, float value) => Lerp(start, end, easeInBack(value));

    public static float easeOutBack(float value)
    {
        var u = value - 1f;
        return u * u * ((kBackOvershoot + 1f) * u + kBackOvershoot) + 1f;
    }

    public static float easeOutBack(float start, float end, float value) => Lerp(start, end, easeOutBack(value));

    public static float easeInOutBack(float value)
    {
        var u = value * 2f;
        if (u < 1f)
        {
            return u * u * ((kBackOvershootInOut + 1f) * u - kBackOvershootInOut) / 2f;
        }
        var v = u - 2f;
        return (v * v * ((kBackOvershootInOut + 1f) * v + kBackOvershootInOut) + 2f) / 2f;
    }

    public static float easeInOutBack(float start, float end, float value) => Lerp(start, end, easeInOutBack(value));

    /// <summary>A decaying shake: 0 at exactly 0 and 1.</summary>
    public static float punch(float amplitude, float value)
    {
        if (value == 0f || value == 1f)
        {
            return 0f;
        }
        // Swings with a period of 0.3 while the amplitude halves every 0.1 of progress. At 1 a
        // remainder of about 0.0009 · amplitude would be left, which the check above replaces with
        // 0.
        return amplitude * float.Exp2(-10f * value) * MathF.Sin(value * kTwoPI / kElasticPeriod);
    }

    public static float easeInElastic(float start, float end, float value)
    {
        var d = end - start;
        // Without this check the formula would begin about 0.0005 of the distance away from start.
        if (value == 0f)
        {
            return start;
        }
        if (value == 1f)
        {
            return d + start;
        }
        var u = value - 1f;
        return start - d * float.Exp2(10f * u) * MathF.Sin((u - kElasticPhase) * kTwoPI / kElasticPeriod);
    }

    public static float easeOutElastic(float start, float end, float value)
    {
        var d = end - start;
        if (value == 0f)
        {
            return start;
        }
        // The oscillation has not fully died out at 1, so the exact end is returned instead of a
        // value about 0.0005 of the distance past it.
        if (value == 1f)
        {
            return d + start;
        }
        return d * float.Exp2(-10f * value) * MathF.Sin((value - kElasticPhase) * kTwoPI / kElasticPeriod) + d + start;
    }

    public static float easeInOutElastic(float start, float end, float value)
    {
        var d = end - start;
        if (value == 0f)
        {
            return start;
        }
        if (2f * value == 2f)
        {
            return d + start;
        }
        var a = 2f * value - 1f;
        // Shared by both halves. At the midpoint a is 0 and the wave is −1, so each formula gives
        // start + d / 2 and they join without a jump.
        var wave = MathF.Sin((a - kElasticPhase) * kTwoPI / kElasticPeriod);
        if (2f * value < 1f)
        {
            return start - 0.5f * d * float.Exp2(10f * a) * wave;
        }
        return d * float.Exp2(-10f * a) * wave * 0.5f + d + start;
    }
}
