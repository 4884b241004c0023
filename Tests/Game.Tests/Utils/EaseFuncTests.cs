/*
 * Compares the EaseFunc equations and the Bezier timing function with double-precision references.
 * Table pairs the one-argument and the start-end form of an equation with its closed form, and one
 * theory runs through its keys. Elastic, punch, spring and the remaining bounce variants are
 * checked separately, at their ends or against formulas written out in the test. For the timing
 * function, ReferenceT finds the curve parameter for a given x by bisection and Poly evaluates a
 * coordinate at it.
 */
using MyCode;

namespace Game.Tests.Utils;

public class EaseFuncTests
{
    private const double C1 = 1.70158;
    /// <summary>
    /// C1 sets how far the back curves overshoot: easeInBack dips about a tenth of the span below
    /// its start near t = 0.42. The in-out form uses the larger C2, about 2.595.
    /// </summary>
    private const double C2 = C1 * 1.525;

    // Each equation beside the textbook closed form of the same curve, evaluated in double precision.
    public static TheoryData<string> Equations => new(Table.Keys);

    /// <summary>
    /// Each method name appears twice because the delegate type selects the overload. Equations
    /// reads the keys in a property body, so it may stand above this field; as a field initialiser
    /// there it would run first and find null.
    /// </summary>
    private static readonly Dictionary<string, (Func<float, float> Ease, Func<float, float, float, float> Lerp, Func<double, double> Reference)> Table = new()
    {
        ["easeInQuad"] = (EaseFunc.easeInQuad, EaseFunc.easeInQuad, t => t * t),
        ["easeOutQuad"] = (EaseFunc.easeOutQuad, EaseFunc.easeOutQuad, t => 1 - (1 - t) * (1 - t)),
        ["easeInOutQuad"] = (EaseFunc.easeInOutQuad, EaseFunc.easeInOutQuad, t => t < 0.5 ? 2 * t * t : 1 - Math.Pow(-2 * t + 2, 2) / 2),
        ["easeInCubic"] = (EaseFunc.easeInCubic, EaseFunc.easeInCubic, t => t * t * t),
        ["easeOutCubic"] = (EaseFunc.easeOutCubic, EaseFunc.easeOutCubic, t => 1 - Math.Pow(1 - t, 3)),
        ["easeInOutCubic"] = (EaseFunc.easeInOutCubic, EaseFunc.easeInOutCubic, t => t < 0.5 ? 4 * t * t * t : 1 - Math.Pow(-2 * t + 2, 3) / 2),
        ["easeInQuart"] = (EaseFunc.easeInQuart, EaseFunc.easeInQuart, t => Math.Pow(t, 4)),
        ["easeOutQuart"] = (EaseFunc.easeOutQuart, EaseFunc.easeOutQuart, t => 1 - Math.Pow(1 - t, 4)),
        ["easeInOutQuart"] = (EaseFunc.easeInOutQuart, EaseFunc.easeInOutQuart, t => t < 0.5 ? 8 * Math.Pow(t, 4) : 1 - Math.Pow(-2 * t + 2, 4) / 2),
        ["easeInQuint"] = (EaseFunc.easeInQuint, EaseFunc.easeInQuint, t => Math.Pow(t, 5)),
        ["easeOutQuint"] = (EaseFunc.easeOutQuint, EaseFunc.easeOutQuint, t => 1 - Math.Pow(1 - t, 5)),
        ["easeInOutQuint"] = (EaseFunc.easeInOutQuint, EaseFunc.easeInOutQuint, t => t < 0.5 ? 16 * Math.Pow(t, 5) : 1 - Math.Pow(-2 * t + 2, 5) / 2),
        ["easeInSine"] = (EaseFunc.easeInSine, EaseFunc.easeInSine, t => 1 - Math.Cos(t * Math.PI / 2)),
        ["easeOutSine"] = (EaseFunc.easeOutSine, EaseFunc.easeOutSine, t => Math.Sin(t * Math.PI / 2)),
        ["easeInOutSine"] = (EaseFunc.easeInOutSine, EaseFunc.easeInOutSine, t => -(Math.Cos(Math.PI * t) - 1) / 2),
        ["easeInExpo"] = (EaseFunc.easeInExpo, EaseFunc.easeInExpo, t => Math.Pow(2, 10 * t - 10)),
        ["easeOutExpo"] = (EaseFunc.easeOutExpo, EaseFunc.easeOutExpo, t => 1 - Math.Pow(2, -10 * t)),
        ["easeInOutExpo"] = (EaseFunc.easeInOutExpo, EaseFunc.easeInOutExpo, t => t < 0.5 ? Math.Pow(2, 20 * t - 10) / 2 : (2 - Math.Pow(2, -20 * t + 10)) / 2),
        ["easeInCirc"] = (EaseFunc.easeInCirc, EaseFunc.easeInCirc, t => 1 - Math.Sqrt(1 - t * t)),
        ["easeOutCirc"] = (EaseFunc.easeOutCirc, EaseFunc.easeOutCirc, t => Math.Sqrt(1 - (t - 1) * (t - 1))),
        ["easeInOutCirc"] = (EaseFunc.easeInOutCirc, EaseFunc.easeInOutCirc, t => t < 0.5 ? (1 - Math.Sqrt(1 - 4 * t * t)) / 2 : (Math.Sqrt(1 - Math.Pow(-2 * t + 2, 2)) + 1) / 2),
        ["easeInBack"] = (EaseFunc.easeInBack, EaseFunc.easeInBack, t => (C1 + 1) * t * t * t - C1 * t * t),
        ["easeOutBack"] = (EaseFunc.easeOutBack, EaseFunc.easeOutBack, t => 1 + (C1 + 1) * Math.Pow(t - 1, 3) + C1 * Math.Pow(t - 1, 2)),
        ["easeInOutBack"] = (EaseFunc.easeInOutBack, EaseFunc.easeInOutBack, t => t < 0.5
            ? Math.Pow(2 * t, 2) * ((C2 + 1) * 2 * t - C2) / 2
            : (Math.Pow(2 * t - 2, 2) * ((C2 + 1) * (2 * t - 2) + C2) + 2) / 2),
        ["easeOutBounce"] = (EaseFunc.easeOutBounce, EaseFunc.easeOutBounce, BounceReference),
    };

    private static double BounceReference(double t)
    {
        const double n = 7.5625, d = 2.75;
        if (t < 1 / d)
        {
            return n * t * t;
        }
        if (t < 2 / d)
        {
            // The assignment shifts t to the centre of this arc, and the second factor then reads
            // the shifted value, so the product is a square. For t = 0.5 the shift leaves
            // -0.04545, and the result is 0.015625 + 0.75 = 0.765625.
            return n * (t -= 1.5 / d) * t + 0.75;
        }
        if (t < 2.5 / d)
        {
            return n * (t -= 2.25 / d) * t + 0.9375;
        }
        return n * (t -= 2.625 / d) * t + 0.984375;
    }

    [Theory]
    [MemberData(nameof(Equations))]
    public void Equation_matches_its_closed_form_at_the_ends_the_midpoint_and_between(string name)
    {
        var (ease, lerp, reference) = Table[name];
        foreach (var t in new[] { 0f, 0.5f, 1f, 0.1f, 0.25f, 0.3f, 0.7f, 0.75f, 0.9f, 0.99f })
        {
            // The float t is widened without change, so both sides see the same input. The
            // exponential curves do not quite reach their ends: easeInExpo starts at 2^-10, about
            // 0.00098, and a version forced to 0 there would fail.
            Assert.Equal(reference(t), ease(t), 1e-5);
            // The span from -3 to 2 is 5, so errors grow with it and the tolerance is wider than
            // for the plain form.
            Assert.Equal(-3 + 5 * reference(t), lerp(-3f, 2f, t), 1e-4);
        }
    }

    [Fact]
    public void Circular_ease_out_spans_start_to_end_and_is_undefined_beyond()
    {
        Assert.Equal(4f, EaseFunc.easeOutCirc(4f, 9f, 0f));
        Assert.Equal(9f, EaseFunc.easeOutCirc(4f, 9f, 1f), 5);
        // The root is taken of 1 - (t - 1)², which is 1 - 1.21 = -0.21 at both -0.1 and 2.1.
        // Between 0 and 2 it is not negative.
        Assert.True(float.IsNaN(EaseFunc.easeOutCirc(0f, 1f, -0.1f)));
        Assert.True(float.IsNaN(EaseFunc.easeOutCirc(0f, 1f, 2.1f)));
    }

    [Fact]
    public void Clamping_equations_stop_at_the_end()
    {
        Assert.Equal(10f, EaseFunc.linear(0f, 10f, 1.5f));
        Assert.Equal(0f, EaseFunc.linear(0f, 10f, -1f));
        Assert.Equal(5f, EaseFunc.linear(0f, 10f, 0.5f));
        Assert.Equal(EaseFunc.spring(1f), EaseFunc.spring(1.5f));
        Assert.Equal(1f, EaseFunc.spring(1f), 6);
        Assert.Equal(0f, EaseFunc.spring(-1f));
        // This equation is not clamped: the negative input is squared to 1.5, beyond the end value
        // of 1.
        Assert.Equal(1.5f, EaseFunc.easeInQuad(0f, 1f, -1.2247449f), 5);
    }

    /// <summary>
    /// From 350 to 10 the short way is +20, so the middle is 360, which is not wrapped back to 0.
    /// From 10 to 350 it is -20, which gives 0. A difference of 80 is already the short way.
    /// </summary>
    [Theory]
    [InlineData(350f, 10f, 0.5f, 360f)]
    [InlineData(10f, 350f, 0.5f, 0f)]
    [InlineData(10f, 90f, 0.5f, 50f)]
    public void Angle_interpolation_takes_the_short_way(float start, float end, float value, float expected) =>
        Assert.Equal(expected, EaseFunc.clerp(start, end, value), 4);

    [Fact]
    public void Elastic_punch_and_bounce_ends()
    {
        Assert.Equal(0f, EaseFunc.punch(3f, 0f));
        Assert.Equal(0f, EaseFunc.punch(3f, 1f));
        Assert.Equal(2f, EaseFunc.easeInElastic(2f, 7f, 0f));
        Assert.Equal(7f, EaseFunc.easeInElastic(2f, 7f, 1f));
        Assert.Equal(2f, EaseFunc.easeOutElastic(2f, 7f, 0f));
        Assert.Equal(7f, EaseFunc.easeOutElastic(2f, 7f, 1f));
        Assert.Equal(2f, EaseFunc.easeInOutElastic(2f, 7f, 0f));
        Assert.Equal(7f, EaseFunc.easeInOutElastic(2f, 7f, 1f));
        Assert.Equal(4.5f, EaseFunc.easeInOutElastic(2f, 7f, 0.5f), 4);
        Assert.Equal(1f, EaseFunc.easeOutBounce(1f));
        // Neighbouring arcs must meet without a jump. Each join has the value 1, and a step of
        // 1e-4 before it changes the result by less than 0.001.
        foreach (var join in new[] { 1f / 2.75f, 2f / 2.75f, 2.5f / 2.75f })
        {
            Assert.Equal(EaseFunc.easeOutBounce(join - 1e-4f), EaseFunc.easeOutBounce(join), 2);
        }
        Assert.Equal(2f, EaseFunc.easeInBounce(2f, 7f, 0f), 4);
        Assert.Equal(7f, EaseFunc.easeInBounce(2f, 7f, 1f), 4);
        Assert.Equal(2f, EaseFunc.easeInOutBounce(2f, 7f, 0f), 4);
        Assert.Equal(4.5f, EaseFunc.easeInOutBounce(2f, 7f, 0.5f), 4);
        Assert.Equal(7f, EaseFunc.easeInOutBounce(2f, 7f, 1f), 4);
        Assert.Equal(4f, EaseFunc.weightedAverage(2f, 8f, 3f));
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(0.2f)]
    [InlineData(0.3f)]
    [InlineData(0.45f)]
    [InlineData(0.55f)]
    [InlineData(0.6f)]
    [InlineData(0.8f)]
    [InlineData(0.95f)]
    public void Elastic_and_punch_swing_with_period_0_3_and_an_amplitude_of_the_whole_span(float t)
    {
        // A quarter period of phase turns the sine into -1 at the end of the ease-in, so 2 - 5 ·
        // (-1) lands exactly on 7. Punch uses no phase and therefore starts at zero.
        const double b = 2, d = 5, period = 0.3, phase = period / 4, w = 2 * Math.PI / period;
        double inE = b - d * Math.Pow(2, 10 * (t - 1)) * Math.Sin((t - 1 - phase) * w);
        double outE = d * Math.Pow(2, -10 * t) * Math.Sin((t - phase) * w) + d + b;
        // Maps 0 to 1 onto -1 to 1, so the first half grows towards the middle and the second half
        // decays from it.
        double a = 2 * t - 1;
        double inOutE = 2 * t < 1
            ? b - 0.5 * d * Math.Pow(2, 10 * a) * Math.Sin((a - phase) * w)
            : d * Math.Pow(2, -10 * a) * Math.Sin((a - phase) * w) * 0.5 + d + b;
        Assert.Equal(inE, EaseFunc.easeInElastic(2f, 7f, t), 1e-4);
        Assert.Equal(outE, EaseFunc.easeOutElastic(2f, 7f, t), 1e-4);
        Assert.Equal(inOutE, EaseFunc.easeInOutElastic(2f, 7f, t), 1e-4);
        Assert.Equal(3 * Math.Pow(2, -10 * t) * Math.Sin(t * w), EaseFunc.punch(3f, t), 1e-4);
    }

    [Theory]
    [InlineData(0.25f, 0.1f, 0.25f, 1f)]
    [InlineData(0.42f, 0f, 1f, 1f)]
    [InlineData(0f, 0f, 0.58f, 1f)]
    [InlineData(0.42f, 0f, 0.58f, 1f)]
    public void Timing_function_matches_a_double_precision_inversion(float x1, float y1, float x2, float y2)
    {
        var bezier = new Bezier(x1, y1, x2, y2);
        for (var x = 0.01; x < 1; x += 0.01)
        {
            Assert.Equal(ReferenceBezier(x, x1, y1, x2, y2), bezier.Evaluate((float)x), 1e-3);
        }
        // Outside 0 to 1 the input comes back unchanged instead of being clamped.
        Assert.Equal(-0.5f, bezier.Evaluate(-0.5f));
        Assert.Equal(1.5f, bezier.Evaluate(1.5f));
        Assert.Equal(0f, bezier.Evaluate(0f));
        Assert.Equal(1f, bezier.Evaluate(1f));
    }

    [Fact]
    public void Timing_function_on_a_nearly_flat_stretch_stays_close()
    {
        // x(t) = 3t(1 − t)² + t³ has x'(0.5) = 0: near x = 0.5 the first guess's slope is below the Newton
        // threshold, so three bisection steps answer.
        var bezier = new Bezier(1f, 0f, 0f, 1f);
        for (var x = 0.49; x < 0.51; x += 0.002)
        {
            var exact = ReferenceT(x, 1, 0);
            // Bisection answers with the centre of an interval 0.025 wide, so its parameter can be
            // off by up to 0.0125 either way. The y values at those two distances bound the
            // result.
            var yAtNeighbours = new[] { exact - 0.0125, exact + 0.0125 }.Select(t => Poly(t, 0, 1)).ToArray();
            var y = bezier.Evaluate((float)x);
            Assert.InRange(y, yAtNeighbours.Min() - 1e-6, yAtNeighbours.Max() + 1e-6);
        }
    }

    [Theory]
    [InlineData(0.5001)]
    [InlineData(0.5003)]
    [InlineData(0.4999)]
    [InlineData(0.4997)]
    public void On_a_nearly_flat_stretch_three_bisection_steps_answer_with_the_middle_of_a_quarter_of_the_sample_step(double x)
    {
        // x(t) = 4t³ − 6t² + 3t is flat at t = 0.5, so these x fall to bisection between two samples 0.1 apart.
        // Three midpoints narrow the root to a quarter of that step, and the last midpoint is that quarter's centre.
        var bezier = new Bezier(1f, 0f, 0f, 1f);
        var exact = ReferenceT(x, 1, 0);
        var start = Math.Floor(exact * 10) / 10;
        // Picks the quarter of the 0.1 step that contains the root, then its centre. For x =
        // 0.5001 the root is about 0.5292, so the start is 0.5, one whole quarter fits, and the
        // centre is 0.5 + 0.025 + 0.0125 = 0.5375.
        var quarterCentre = start + 0.025 * Math.Floor((exact - start) / 0.025) + 0.0125;
        Assert.Equal(Poly(quarterCentre, 0, 1), bezier.Evaluate((float)x), 1e-5);
    }

    /// <summary>
    /// One coordinate of a cubic Bézier with ends fixed at 0 and 1, written in powers of t. It
    /// serves x and y alike; Poly(t, 1, 0) is 4t³ - 6t² + 3t.
    /// </summary>
    private static double Poly(double t, double p1, double p2) => ((1 - 3 * p2 + 3 * p1) * t + (3 * p2 - 6 * p1)) * t * t + 3 * p1 * t;

    private static double ReferenceT(double x, double x1, double x2)
    {
        double lo = 0, hi = 1;
        // Bisection needs x to rise with t, which holds while both control values lie between 0
        // and 1. Two hundred halvings go far beyond double precision, so only rounding limits the
        // result, even where the slope is zero.
        for (var i = 0; i < 200; i++)
        {
            var mid = (lo + hi) / 2;
            if (Poly(mid, x1, x2) < x)
            {
                lo = mid;
            }
            else
            {
                hi = mid;
            }
        }
        return (lo + hi) / 2;
    }

    /// <summary>
    /// Inverts x to find the parameter, then evaluates y at that same parameter.
    /// </summary>
    private static double ReferenceBezier(double x, double x1, double y1, double x2, double y2) =>
        Poly(ReferenceT(x, x1, x2), y1, y2);
}
