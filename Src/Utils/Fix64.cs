using System.Globalization;
using System.Numerics;
using System.Runtime.InteropServices;

namespace MyCode;

/// <summary>
/// Signed Q31.32 fixed-point number: the raw 64-bit integer divided by 2^32. Arithmetic saturates instead of
/// wrapping (except the <c>Fast</c> variants and the conversion from a 64-bit integer); the elementary functions
/// use integer arithmetic only, so results are the same on every machine.
/// </summary>
public readonly partial struct Fix64 : IEquatable<Fix64>, IComparable<Fix64>
{
    private readonly long m_rawValue;

    public const long MAX_VALUE = long.MaxValue;
    public const long MIN_VALUE = long.MinValue;
    public const int NUM_BITS = 64;
    public const int FRACTIONAL_PLACES = 32;
    public const long ONE = 1L << FRACTIONAL_PLACES;
    public const float RECIPROCAL_ONE_F = 1f / ONE;
    public const double RECIPROCAL_ONE_D = 1d / ONE;
    public const long PI_TIMES_2 = 0x6487ED511;
    public const long PI = 0x3243F6A88;
    public const long PI_OVER_2 = 0x1921FB544;
    public const long LN2 = 0xB17217F7;
    public const long LOG2MAX = 0x1F00000000;
    public const long LOG2MIN = -0x2000000000;
    public const int LUT_SIZE = (int)(PI_OVER_2 >> 15);

    /// <summary>5π² truncated to 32 fraction bits: the constant of Bhaskara's sine approximation.</summary>
    private const long FIVE_PI_SQUARED = 0x315917F85B;
    private const long FRACTION_MASK = 0x00000000FFFFFFFF;
    private const long HALF_FRACTION = 0x80000000;
    private const int ATAN_MAX_TERMS = 28;

    public static readonly Fix64 MaxValue = new(MAX_VALUE);
    public static readonly Fix64 MinValue = new(MIN_VALUE);
    public static readonly Fix64 One = new(ONE);
    public static readonly Fix64 Zero = new(0L);
    public static readonly Fix64 Pi = new(PI);
    public static readonly Fix64 PiOver2 = new(PI_OVER_2);
    public static readonly Fix64 PiTimes2 = new(PI_TIMES_2);
    public static readonly Fix64 PiInv = (Fix64)0.3183098861837906715377675267M;
    public static readonly Fix64 PiOver2Inv = (Fix64)0.6366197723675813430755350535M;
    public static readonly Fix64 Log2Max = new(LOG2MAX);
    public static readonly Fix64 Log2Min = new(LOG2MIN);
    public static readonly Fix64 Ln2 = new(LN2);
    public static readonly Fix64 Rad2Deg = (Fix64)180L / Pi;
    public static readonly Fix64 Deg2Rad = Pi / (Fix64)180L;

    /// <summary>Bit pattern of a 32-bit float.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public struct FloatIntUnion
    {
        [FieldOffset(0)] public uint i;
        [FieldOffset(0)] public float f;
    }

    /// <summary>Bit pattern of a 64-bit float.</summary>
    [StructLayout(LayoutKind.Explicit)]
    public struct DoubleLongUnion
    {
        [FieldOffset(0)] public ulong l;
        [FieldOffset(0)] public double d;
    }

    /// <summary>Stores <paramref name="rawValue"/> unchanged as the raw value.</summary>
    public Fix64(long rawValue) => m_rawValue = rawValue;

    /// <summary>The integer <paramref name="value"/> as a fixed-point number.</summary>
    public Fix64(int value) => m_rawValue = value * ONE;

    /// <summary>The raw 64-bit value (the number times 2^32).</summary>
    public long RawValue => m_rawValue;

    /// <summary>Builds a number from its raw value.</summary>
    public static Fix64 FromRaw(long rawValue) => new(rawValue);

    public static int Sign(Fix64 value) => value.m_rawValue < 0 ? -1 : value.m_rawValue > 0 ? 1 : 0;

    /// <summary>Absolute value; <see cref="MinValue"/> gives <see cref="MaxValue"/>.</summary>
    public static Fix64 Abs(Fix64 value)
    {
        if (value.m_rawValue == MIN_VALUE)
        {
            return MaxValue;
        }
        return FastAbs(value);
    }

    /// <summary>Absolute value without the <see cref="MinValue"/> test (which stays <see cref="MinValue"/>).</summary>
    public static Fix64 FastAbs(Fix64 value)
    {
        var mask = value.m_rawValue >> 63;
        return new Fix64((value.m_rawValue + mask) ^ mask);
    }

    public static Fix64 Floor(Fix64 value) => new(value.m_rawValue & ~FRACTION_MASK);

    public static Fix64 Ceiling(Fix64 value)
    {
        var hasFraction = (value.m_rawValue & FRACTION_MASK) != 0;
        return hasFraction ? Floor(value) + One : value;
    }

    /// <summary>Nearest integer; an exact half goes to the even one.</summary>
    public static Fix64 Round(Fix64 value)
    {
        var fraction = value.m_rawValue & FRACTION_MASK;
        var integral = Floor(value);
        if (fraction < HALF_FRACTION)
        {
            return integral;
        }
        if (fraction > HALF_FRACTION)
        {
            return integral + One;
        }
        return (integral.m_rawValue & ONE) == 0 ? integral : integral + One;
    }

    public static Fix64 operator +(Fix64 x, Fix64 y)
    {
        var xl = x.m_rawValue;
        var yl = y.m_rawValue;
        var sum = unchecked(xl + yl);
        // Operands of one sign and a sum of the other: the addition overflowed.
        if ((~(xl ^ yl) & (xl ^ sum) & MIN_VALUE) != 0)
        {
            sum = xl > 0 ? MAX_VALUE : MIN_VALUE;
        }
        return new Fix64(sum);
    }

    public static Fix64 FastAdd(Fix64 x, Fix64 y) => new(unchecked(x.m_rawValue + y.m_rawValue));

    public static Fix64 operator -(Fix64 x, Fix64 y)
    {
        var xl = x.m_rawValue;
        var yl = y.m_rawValue;
        var diff = unchecked(xl - yl);
        if (((xl ^ yl) & (xl ^ diff) & MIN_VALUE) != 0)
        {
            diff = xl < 0 ? MIN_VALUE : MAX_VALUE;
        }
        return new Fix64(diff);
    }

    public static Fix64 FastSub(Fix64 x, Fix64 y) => new(unchecked(x.m_rawValue - y.m_rawValue));

    /// <summary>Wrapping sum; sets <paramref name="overflow"/> (never clears it) on a carry into the sign bit.</summary>
    public static long AddOverflowHelper(long x, long y, ref bool overflow)
    {
        var sum = unchecked(x + y);
        overflow |= ((x ^ y ^ sum) & MIN_VALUE) != 0;
        return sum;
    }

    public static Fix64 operator *(Fix64 x, Fix64 y)
    {
        var xl = x.m_rawValue;
        var yl = y.m_rawValue;
        PartialProducts(xl, yl, out var lolo, out var lohi, out var hilo, out var hihi);
        unchecked
        {
            var overflow = false;
            var sum = AddOverflowHelper((long)(lolo >> FRACTIONAL_PLACES), lohi, ref overflow);
            sum = AddOverflowHelper(sum, hilo, ref overflow);
            sum = AddOverflowHelper(sum, hihi << FRACTIONAL_PLACES, ref overflow);

            var opSignsEqual = ((xl ^ yl) & MIN_VALUE) == 0;
            if (opSignsEqual)
            {
                if (sum < 0 || (overflow && xl > 0))
                {
                    return MaxValue;
                }
            }
            else if (sum > 0)
            {
                return MinValue;
            }

            // Bits above the 64-bit result mean overflow even when the sign looks right.
            var topCarry = hihi >> FRACTIONAL_PLACES;
            if (topCarry != 0 && topCarry != -1)
            {
                return opSignsEqual ? MaxValue : MinValue;
            }

            if (!opSignsEqual)
            {
                long posOp, negOp;
                if (xl > yl)
                {
                    posOp = xl;
                    negOp = yl;
                }
                else
                {
                    posOp = yl;
                    negOp = xl;
                }
                if (sum > negOp && negOp < -ONE && posOp > ONE)
                {
                    return MinValue;
                }
            }
            return new Fix64(sum);
        }
    }

    /// <summary>Multiplication without overflow checks (wrapping).</summary>
    public static Fix64 FastMul(Fix64 x, Fix64 y)
    {
        PartialProducts(x.m_rawValue, y.m_rawValue, out var lolo, out var lohi, out var hilo, out var hihi);
        return new Fix64(unchecked((long)(lolo >> FRACTIONAL_PLACES) + lohi + hilo + (hihi << FRACTIONAL_PLACES)));
    }

    /// <summary>The four products of the signed high and unsigned low halves of two raw values (wrapping).</summary>
    private static void PartialProducts(long xl, long yl, out ulong lolo, out long lohi, out long hilo, out long hihi)
    {
        unchecked
        {
            var xlo = (ulong)(xl & FRACTION_MASK);
            var xhi = xl >> FRACTIONAL_PLACES;
            var ylo = (ulong)(yl & FRACTION_MASK);
            var yhi = yl >> FRACTIONAL_PLACES;
            lolo = xlo * ylo;
            lohi = (long)xlo * yhi;
            hilo = xhi * (long)ylo;
            hihi = xhi * yhi;
        }
    }

    /// <summary>Leading zero bits of <paramref name="x"/>; 64 for zero.</summary>
    public static int CountLeadingZeroes(ulong x) => BitOperations.LeadingZeroCount(x);

    /// <summary>Bit-serial long division, rounded half up; a zero divisor raises <see cref="DivideByZeroException"/>.</summary>
    public static Fix64 operator /(Fix64 x, Fix64 y)
    {
        var xl = x.m_rawValue;
        var yl = y.m_rawValue;
        if (yl == 0)
        {
            throw new DivideByZeroException();
        }
        unchecked
        {
            var remainder = (ulong)(xl >= 0 ? xl : -xl);
            var divider = (ulong)(yl >= 0 ? yl : -yl);
            var quotient = 0UL;
            // One bit more than the fraction, for rounding.
            var bitPos = NUM_BITS / 2 + 1;

            while ((divider & 0xF) == 0 && bitPos >= 4)
            {
                divider >>= 4;
                bitPos -= 4;
            }

            while (remainder != 0 && bitPos >= 0)
            {
                var shift = Math.Min(CountLeadingZeroes(remainder), bitPos);
                remainder <<= shift;
                bitPos -= shift;
                var div = remainder / divider;
                remainder %= divider;
                quotient += div << bitPos;
                if ((div & ~(ulong.MaxValue >> bitPos)) != 0)
                {
                    return ((xl ^ yl) & MIN_VALUE) == 0 ? MaxValue : MinValue;
                }
                remainder <<= 1;
                --bitPos;
            }

            var result = (long)((quotient + 1) >> 1);
            if (((xl ^ yl) & MIN_VALUE) != 0)
            {
                result = -result;
            }
            return new Fix64(result);
        }
    }

    /// <summary>Remainder of the raw values (sign of x); a zero divisor returns x.</summary>
    public static Fix64 operator %(Fix64 x, Fix64 y)
    {
        if (y.m_rawValue == 0)
        {
            return x;
        }
        // long.MinValue % -1 would trap on the hardware.
        return new Fix64(x.m_rawValue == MIN_VALUE & y.m_rawValue == -1 ? 0 : x.m_rawValue % y.m_rawValue);
    }

    /// <summary>Remainder without the explicit <see cref="MinValue"/> test; gives the same results as <c>%</c>.</summary>
    public static Fix64 FastMod(Fix64 x, Fix64 y)
    {
        if (y.m_rawValue == 0)
        {
            return x;
        }
        // Anything modulo -1 is 0, and skipping the division avoids the MinValue trap.
        return new Fix64(y.m_rawValue == -1 ? 0 : x.m_rawValue % y.m_rawValue);
    }

    public static Fix64 operator -(Fix64 x) => x.m_rawValue == MIN_VALUE ? MaxValue : new Fix64(-x.m_rawValue);

    public static bool operator ==(Fix64 x, Fix64 y) => x.m_rawValue == y.m_rawValue;
    public static bool operator !=(Fix64 x, Fix64 y) => x.m_rawValue != y.m_rawValue;
    public static bool operator >(Fix64 x, Fix64 y) => x.m_rawValue > y.m_rawValue;
    public static bool operator <(Fix64 x, Fix64 y) => x.m_rawValue < y.m_rawValue;
    public static bool operator >=(Fix64 x, Fix64 y) => x.m_rawValue >= y.m_rawValue;
    public static bool operator <=(Fix64 x, Fix64 y) => x.m_rawValue <= y.m_rawValue;

    /// <summary>Raw value = value × 2^32, wrapping: callers pass small integers.</summary>
    public static implicit operator Fix64(long value) => new(unchecked(value * ONE));

    /// <summary>Floor: −0.5 gives −1.</summary>
    public static explicit operator long(Fix64 value) => value.m_rawValue >> FRACTIONAL_PLACES;

    /// <summary>
    /// Conversion by the float's bit pattern, truncating toward zero. The exponent is clamped to [−30, 30]: a tiny
    /// non-zero float never becomes zero, and a huge one (or an infinity or NaN) becomes 1.m × 2^30 with its sign.
    /// </summary>
    public static implicit operator Fix64(float value)
    {
        const int exponentBias = 127;
        const int maxExponent = 30;
        const uint mantissaMask = 0x7FFFFF;
        const uint implicitOne = 0x800000;
        const int mantissaToBit32 = 9;

        var bits = new FloatIntUnion { f = value }.i;
        if ((bits & 0x7FFFFFFF) == 0)
        {
            return Zero;
        }
        var exponent = Math.Clamp((int)((bits >> 23) & 0xFF) - exponentBias, -maxExponent, maxExponent);
        var mantissa = (long)(implicitOne | (bits & mantissaMask)) << mantissaToBit32;
        var raw = exponent >= 1 ? mantissa << exponent : mantissa >> -exponent;
        return new Fix64((bits & 0x80000000) != 0 ? -raw : raw);
    }

    /// <summary>Conversion by bits, truncating the mantissa; <see cref="MinValue"/> gives exactly −2^31.</summary>
    public static explicit operator float(Fix64 value)
    {
        const int exponentBias = 127;
        const uint mantissaMask = 0x7FFFFF;

        var raw = value.m_rawValue;
        if (raw == 0)
        {
            return 0f;
        }
        var magnitude = unchecked((ulong)(raw < 0 ? -raw : raw));
        var exponent = 31 - CountLeadingZeroes(magnitude);
        // Put the leading one at bit 32, so the mantissa is the 23 bits below it.
        var normalised = exponent >= 0 ? magnitude >> exponent : magnitude << -exponent;
        var mantissa = (uint)(normalised >> 9) & mantissaMask;
        var sign = raw < 0 ? 0x80000000u : 0u;
        return new FloatIntUnion { i = sign | ((uint)(exponentBias + exponent) << 23) | mantissa }.f;
    }

    /// <summary>
    /// Raw = value × 2^32 truncated toward zero. Out of range saturates and NaN gives zero, so no platform-specific
    /// conversion result leaks in.
    /// </summary>
    public static implicit operator Fix64(double value)
    {
        if (double.IsNaN(value))
        {
            return Zero;
        }
        var scaled = value * ONE;
        if (scaled >= MAX_VALUE)
        {
            return MaxValue;
        }
        if (scaled <= MIN_VALUE)
        {
            return MinValue;
        }
        return new Fix64((long)scaled);
    }

    public static explicit operator double(Fix64 value) => value.m_rawValue * RECIPROCAL_ONE_D;

    /// <summary>Raw = value × 2^32 truncated; a value beyond the range raises <see cref="OverflowException"/>.</summary>
    public static implicit operator Fix64(decimal value) => new((long)(value * ONE));

    public static explicit operator decimal(Fix64 value) => (decimal)value.m_rawValue / ONE;

    public bool Equals(Fix64 other) => m_rawValue == other.m_rawValue;

    public override bool Equals(object? obj) => obj is Fix64 other && m_rawValue == other.m_rawValue;

    public int CompareTo(Fix64 other) => m_rawValue.CompareTo(other.m_rawValue) switch { < 0 => -1, > 0 => 1, _ => 0 };

    public override int GetHashCode() => unchecked((int)m_rawValue ^ (int)(m_rawValue >> 32));

    public override string ToString() => ((decimal)this).ToString("0.##########", CultureInfo.CurrentCulture);
}
