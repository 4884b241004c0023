/*
 * Evaluates an easing curve by finding the parameter t at which the curve reaches x, then
 * computing y at that t. Init samples x at evenly spaced t and stores the control points. Evaluate
 * passes x to getTForX, which picks the table interval, interpolates a first guess and refines it
 * with Newton steps or bisection. Evaluation only reads the fields that Init fills.
 */
namespace MyCode;

/// <summary>
/// The cubic-bezier timing function of CSS easing: end points (0, 0) and (1, 1), control points (x1, y1) and
/// (x2, y2). x is inverted through a sample table, Newton steps and a short bisection.
/// </summary>
public sealed class Bezier
{
    private const int NEWTON_ITERATIONS = 4;
    private const float NEWTON_MIN_SLOPE = 0.001f;
    private const float SUBDIVISION_PRECISION = 1e-7f;
    private const int SUBDIVISION_MAX_ITERATIONS = 3;
    private const int kSplineTableSize = 11;
    /// <summary>
    /// Has to equal 1 / (kSplineTableSize - 1), so that the 11 samples span t from 0 to 1.
    /// </summary>
    private const float kSampleStepSize = 0.1f;

    private readonly float[] _cache = new float[kSplineTableSize];
    private float _x1;
    private float _y1;
    private float _x2;
    private float _y2;

    public Bezier(float x1, float y1, float x2, float y2) => Init(x1, y1, x2, y2);

    /// <summary>Re-shapes the function; the control points are not range-checked.</summary>
    public void Init(float x1, float y1, float x2, float y2)
    {
        for (var i = 0; i < kSplineTableSize; i++)
        {
            _cache[i] = Calc(i * kSampleStepSize, x1, x2);
        }
        _x1 = x1;
        _y1 = y1;
        _x2 = x2;
        _y2 = y2;
    }

    /// <summary>The eased value for progress <paramref name="x"/>; x ≤ 0 and x ≥ 1 come back unchanged.</summary>
    public float Evaluate(float x)
    {
        if (x <= 0f || x >= 1f)
        {
            return x;
        }
        return Calc(getTForX(x), _y1, _y2);
    }

    /// <summary>
    /// One coordinate of the curve in Horner form, with ends fixed at 0 and 1. For t = 0.5, p1 = 0
    /// and p2 = 1 it gives ((-2 * 0.5 + 3) * 0.5 + 0) * 0.5 = 0.5.
    /// </summary>
    private static float Calc(float t, float p1, float p2) =>
        (((1f - 3f * p2 + 3f * p1) * t + (3f * p2 - 6f * p1)) * t + 3f * p1) * t;

    private static float bezierDerivative(float t, float p1, float p2) =>
        3f * (1f - 3f * p2 + 3f * p1) * t * t + 2f * (3f * p2 - 6f * p1) * t + 3f * p1;

    private float getTForX(float x)
    {
        const int lastSample = kSplineTableSize - 1;
        var intervalStart = 0f;
        var sample = 1;
        // Relies on samples that rise with t. If x equals t, x = 0.25 stops at sample 3, steps
        // back to 2 and gives the guess 0.2 + 0.5 * 0.1 = 0.25. Stopping at the last sample keeps
        // sample + 1 within the table.
        for (; sample != lastSample && _cache[sample] <= x; sample++)
        {
            intervalStart += kSampleStepSize;
        }
        sample--;

        var dist = (x - _cache[sample]) / (_cache[sample + 1] - _cache[sample]);
        var guess = intervalStart + dist * kSampleStepSize;
        var slope = bezierDerivative(guess, _x1, _x2);
        // Newton divides by the slope, so a nearly flat spot would throw t far off; those go to
        // bisection.
        if (slope >= NEWTON_MIN_SLOPE)
        {
            return newtonRaphsonIterate(x, guess);
        }
        if (slope == 0f)
        {
            return guess;
        }
        return binarySubdivide(x, intervalStart, intervalStart + kSampleStepSize);
    }

    private float newtonRaphsonIterate(float x, float t)
    {
        for (var i = 0; i < NEWTON_ITERATIONS; i++)
        {
            var slope = bezierDerivative(t, _x1, _x2);
            if (slope == 0f)
            {
                break;
            }
            t -= (Calc(t, _x1, _x2) - x) / slope;
        }
        return t;
    }

    private float binarySubdivide(float x, float a, float b)
    {
        float t, diff;
        var iterations = 0;
        // Tries at most three midpoints. From an interval of 0.1, the third lies within 0.0125 of
        // the solution.
        do
        {
            t = a + (b - a) * 0.5f;
            diff = Calc(t, _x1, _x2) - x;
            // Where x rises with t, an overshoot means the solution lies in the lower half.
            if (diff > 0f)
            {
                b = t;
            }
            else
            {
                a = t;
            }
        } while (MathF.Abs(diff) > SUBDIVISION_PRECISION && ++iterations < SUBDIVISION_MAX_ITERATIONS);
        return t;
    }
}
