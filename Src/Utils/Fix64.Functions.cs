/*
 * Adds roots, logarithms, powers and trigonometry to the fixed-point struct, working on raw values
 * scaled by 2^32 without floating point. The functions build on each other: Ln and Pow start from
 * Log2, Pow ends in Pow2, Cos and Tan reduce to Sin, and Acos combines Sqrt with Atan, so a change
 * in precision or range in one carries into its callers. FastMul, which wraps, appears only where
 * the operands are known to be small; elsewhere the saturating operators do the work. The table
 * generators stand apart: they sample the double-based Math functions and write C# source to disk.
 * No mutable state is shared, so calls may come in any order.
 */
using System.Globalization;
using System.Text;

namespace MyCode;

public readonly partial struct Fix64
{
    /// <summary>Square root, rounded; a negative value raises an argument-out-of-range error.</summary>
    public static Fix64 Sqrt(Fix64 x)
    {
        var xl = x.m_rawValue;
        if (xl < 0)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Negative value passed to Sqrt");
        }

        var num = (ulong)xl;
        var result = 0UL;
        // Digit-by-digit root: start from the largest power of four not above the input. For zero
        // the loop shifts the bit out entirely, the first pass does nothing and the result is 0.
        var bit = 1UL << (NUM_BITS - 2);
        while (bit > num)
        {
            bit >>= 2;
        }

        // Two passes so that no 128-bit intermediate is needed: integer part first, then the fraction.
        for (var pass = 0; pass < 2; ++pass)
        {
            while (bit != 0)
            {
                if (num >= result + bit)
                {
                    num -= result + bit;
                    result = (result >> 1) + bit;
                }
                else
                {
                    result >>= 1;
                }
                bit >>= 2;
            }

            // The root of the raw value still lacks a factor of 2^16, which the second pass
            // supplies as 16 more binary digits. For 4.0 (raw 2^34) the first pass gives 2^17, the
            // shift makes 2^49, and 16 halvings leave 2^33, which is 2.0.
            if (pass == 0)
            {
                // A remainder wider than 32 bits would lose its top bits in the shift by 32. The
                // fraction digit worth one half is therefore taken out first, which makes the
                // remainder small enough to shift.
                if (num > (1UL << (NUM_BITS / 2)) - 1)
                {
                    num -= result;
                    num = (num << (NUM_BITS / 2)) - 0x80000000UL;
                    result = (result << (NUM_BITS / 2)) + 0x80000000UL;
                }
                else
                {
                    num <<= NUM_BITS / 2;
                    result <<= NUM_BITS / 2;
                }
                bit = 1UL << (NUM_BITS / 2 - 2);
            }
        }
        // A remainder above the root means the next binary digit would be 1, so round up.
        if (num > result)
        {
            ++result;
        }
        return new Fix64((long)result);
    }

    /// <summary>Base-2 logarithm (C. S. Turner's fast algorithm); x ≤ 0 raises an argument-out-of-range error.</summary>
    public static Fix64 Log2(Fix64 x)
    {
        if (x.m_rawValue <= 0)
        {
            throw new ArgumentOutOfRangeException(nameof(x), "Non-positive value passed to Ln");
        }

        // Raw one half: the weight of the first fraction digit of the logarithm.
        long b = 1U << (FRACTIONAL_PLACES - 1);
        long y = 0;
        var rawX = x.m_rawValue;
        // Scale into [1, 2), counting each doubling or halving as a whole unit of the logarithm: 8
        // gives 3 and 0.5 gives −1.
        while (rawX < ONE)
        {
            rawX <<= 1;
            y -= ONE;
        }
        while (rawX >= ONE << 1)
        {
            rawX >>= 1;
            y += ONE;
        }

        var z = new Fix64(rawX);
        for (var i = 0; i < FRACTIONAL_PLACES; i++)
        {
            // Squaring doubles the remaining logarithm, so reaching 2 means the next binary digit
            // is 1; halving then restores [1, 2). The square stays below 4, so the unchecked
            // product can't overflow.
            z = FastMul(z, z);
            if (z.m_rawValue >= ONE << 1)
            {
                z = new Fix64(z.m_rawValue >> 1);
                y += b;
            }
            b >>= 1;
        }
        return new Fix64(y);
    }

    /// <summary>Natural logarithm; x ≤ 0 raises an argument-out-of-range error.</summary>
    public static Fix64 Ln(Fix64 x) => FastMul(Log2(x), Ln2);

    /// <summary>2^x by its Taylor series on the fraction and a shift for the integer part.</summary>
    public static Fix64 Pow2(Fix64 x)
    {
        if (x.m_rawValue == 0)
        {
            return One;
        }

        var neg = x.m_rawValue < 0;
        if (neg)
        {
            x = -x;
        }
        if (x == One)
        {
            return neg ? One / (Fix64)2L : (Fix64)2L;
        }
        // 2^31 is beyond the range, so the result saturates. For negative exponents this makes
        // 2^−31 (raw 2) the smallest result.
        if (x >= Log2Max)
        {
            return neg ? One / MaxValue : MaxValue;
        }

        var integerPart = (int)(x.m_rawValue >> FRACTIONAL_PLACES);
        x = new Fix64(x.m_rawValue & FRACTION_MASK);

        var result = One;
        var term = One;
        var i = 1;
        // Each term is the previous one times x·ln 2 / i; x is below 1 here, so the terms shrink
        // until one becomes raw zero.
        while (term.m_rawValue != 0)
        {
            term = FastMul(FastMul(x, term), Ln2) / (Fix64)(long)i;
            result += term;
            i++;
        }

        // The integer part is 0 to 30 here. For 2.5 the series gives 2^0.5 ≈ 1.41421 and the shift
        // by 2 makes about 5.65685; series error is scaled up by the same factor.
        result = new Fix64(result.m_rawValue << integerPart);
        if (neg)
        {
            result = One / result;
        }
        return result;
    }

    /// <summary>b^e; zero to a negative power raises divide-by-zero, a negative base the logarithm's error.</summary>
    public static Fix64 Pow(Fix64 b, Fix64 e)
    {
        // Tested before the zero base, so 0^0 is 1.
        if (b == One || e.m_rawValue == 0)
        {
            return One;
        }
        if (b.m_rawValue == 0)
        {
            if (e.m_rawValue < 0)
            {
                throw new DivideByZeroException();
            }
            return Zero;
        }
        return Pow2(e * Log2(b));
    }

    /// <summary>Sine by Bhaskara's rational approximation (no table, no floating point).</summary>
    public static Fix64 Sin(Fix64 x)
    {
        // The remainder takes the sign of x, so negative angles need one more turn to land in [0,
        // 2π).
        var a = x.m_rawValue % PI_TIMES_2;
        if (a < 0)
        {
            a += PI_TIMES_2;
        }
        var upperHalf = a > PI;
        // Bhaskara's formula holds only on [0, π], so the upper half uses sin(a) = −sin(2π − a).
        var t = upperHalf ? PI_TIMES_2 - a : a;
        var u = PI - t;
        var numerator = (Fix64)16L * new Fix64(t) * new Fix64(u);
        var d = (Fix64)4L * new Fix64(t) * new Fix64(u);
        // 4t(π − t) is at most about π², so the denominator stays near 4π² or above and can't be
        // zero. At t = π/6 the quotient is (80/36) / (160/36) = 0.5.
        var denominator = new Fix64(FIVE_PI_SQUARED) - d;
        var s = numerator / denominator;
        return upperHalf ? -s : s;
    }

    /// <summary>
    /// Inherits Sin's approximation error, at most about 0.0016.
    /// </summary>
    public static Fix64 Cos(Fix64 x) => Sin(x + PiOver2);

    /// <summary>Sin / Cos; raises divide-by-zero where the cosine is exactly zero.</summary>
    public static Fix64 Tan(Fix64 x) => Sin(x) / Cos(x);

    /// <summary>Arc cosine; outside [−1, 1] raises an argument-out-of-range error.</summary>
    public static Fix64 Acos(Fix64 x)
    {
        if (x < -One || x > One)
        {
            throw new ArgumentOutOfRangeException(nameof(x));
        }
        // Zero must leave here because the formula below divides by x.
        if (x.m_rawValue == 0)
        {
            return PiOver2;
        }
        var result = Atan(Sqrt(One - x * x) / x);
        // For negative x the arc tangent is negative; adding π moves it into (π/2, π]. Acos(−0.5)
        // is −1.0472 + π ≈ 2.0944.
        return x.m_rawValue < 0 ? result + Pi : result;
    }

    /// <summary>Arc tangent by Euler's series.</summary>
    public static Fix64 Atan(Fix64 z)
    {
        if (z.m_rawValue == 0)
        {
            return Zero;
        }

        var neg = z.m_rawValue < 0;
        if (neg)
        {
            z = -z;
        }
        // The series converges for |z| <= 1; larger values go through atan(z) = π/2 − atan(1/z).
        var invert = z > One;
        if (invert)
        {
            z = One / z;
        }

        var two = (Fix64)2L;
        var three = (Fix64)3L;
        var result = One;
        var term = One;
        var zSq = z * z;
        var zSq2 = zSq * two;
        var zSqPlusOne = zSq + One;
        var zSq12 = zSqPlusOne * two;
        var dividend = zSq2;
        var divisor = zSqPlusOne * three;

        for (var i = 0; i < ATAN_MAX_TERMS; i++)
        {
            // The factors are 2k·z² / ((2k + 1)(1 + z²)) for k = 1, 2, …, each below 1/2 as z ≤ 1.
            // Even at z = 1 the series tail after 28 terms is under 2^−28.
            term *= dividend / divisor;
            result += term;
            if (term.m_rawValue == 0)
            {
                break;
            }
            dividend += zSq2;
            divisor += zSq12;
        }

        result = result * z / zSqPlusOne;
        // Undo the reductions in reverse order, since the reciprocal was taken of the absolute
        // value.
        if (invert)
        {
            result = PiOver2 - result;
        }
        if (neg)
        {
            result = -result;
        }
        return result;
    }

    /// <summary>Two-argument arc tangent by a rational approximation.</summary>
    public static Fix64 Atan2(Fix64 y, Fix64 x)
    {
        var yl = y.m_rawValue;
        var xl = x.m_rawValue;
        if (xl == 0)
        {
            if (yl > 0)
            {
                return PiOver2;
            }
            return yl == 0 ? Zero : -PiOver2;
        }

        var z = y / x;
        var k = (Fix64)0.28M;
        // A saturated square means a slope beyond roughly 87,600 in size, where the angle is
        // practically ±π/2 and y alone decides the sign.
        if (One + k * z * z == MaxValue)
        {
            return yl < 0 ? -PiOver2 : PiOver2;
        }

        Fix64 atan;
        if (Abs(z) < One)
        {
            atan = z / (One + k * z * z);
            if (xl < 0)
            {
                // The quotient can't tell opposite quadrants apart, so for negative x the angle
                // shifts by π towards the sign of y; y = 0 gives π.
                return yl < 0 ? atan - Pi : atan + Pi;
            }
            return atan;
        }

        atan = PiOver2 - z / (z * z + k);
        // The line above yields an angle between 0 and π for either sign of the slope, so only
        // negative y needs correcting. For y = −1, x = 1 it gives 2.352, then −0.790.
        return yl < 0 ? atan - Pi : atan;
    }

    /// <summary>Writes "Fix64SinLut.cs" with the raw sines of [0, π/2] into <paramref name="directory"/> (offline tool).</summary>
    public static void GenerateSinLut(string directory = ".") =>
        WriteLut(Path.Combine(directory, "Fix64SinLut.cs"), "SinLut", Math.Sin, clampNegative: false);

    /// <summary>Writes "Fix64TanLut.cs" with the raw tangents of [0, π/2] into <paramref name="directory"/> (offline tool).</summary>
    public static void GenerateTanLut(string directory = ".") =>
        WriteLut(Path.Combine(directory, "Fix64TanLut.cs"), "TanLut", Math.Tan, clampNegative: true);

    /// <summary>
    /// Samples the function at LUT_SIZE evenly spaced points, both ends included, and replaces any
    /// existing file at the path; the directory must exist.
    /// </summary>
    private static void WriteLut(string path, string name, Func<double, double> function, bool clampNegative)
    {
        const int valuesPerLine = 8;
        var text = new StringBuilder();
        text.AppendLine("namespace MyCode;").AppendLine();
        text.AppendLine("public readonly partial struct Fix64").AppendLine("{");
        text.Append("    public static readonly long[] ").Append(name).AppendLine(" = new[]").AppendLine("    {");
        var step = Math.PI / 2 / (LUT_SIZE - 1);
        for (var i = 0; i < LUT_SIZE; i++)
        {
            if (i % valuesPerLine == 0)
            {
                text.Append("        ");
            }
            var value = function(i * step);
            // Near π/2 the tangent is huge, or negative if rounding steps past the pole; both are
            // stored as MaxValue.
            var raw = clampNegative && (value > (double)MaxValue || value < 0) ? MaxValue : (Fix64)value;
            text.Append("(long)0x").Append(raw.RawValue.ToString("X", CultureInfo.InvariantCulture)).Append("L, ");
            if (i % valuesPerLine == valuesPerLine - 1)
            {
                text.AppendLine();
            }
        }
        text.AppendLine().AppendLine("    };").AppendLine("}");
        File.WriteAllText(path, text.ToString());
    }
}
