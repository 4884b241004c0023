/*
 * Checks Fix64, a signed number held in a long with 32 fraction bits, so a raw value of 2^32 is
 * one. Edge cases are compared by exact raw value; multiplication, division and square root are
 * compared with results worked out in BigInteger, and the approximating functions with Math in
 * double within a tolerance. The random generators have fixed seeds, so a failure can be repeated.
 * The operators saturate where the Fast variants wrap, and the tests pin both behaviours.
 */
using System.Globalization;
using System.Numerics;
using MyCode;

namespace Game.Tests.Utils;

public class Fix64Tests
{
    /// <summary>
    /// Goes through the double conversion, which drops what lies below 2^-32. Values such as 5.5 or
    /// -0.25 are exact, while 0.05 is only close.
    /// </summary>
    private static Fix64 F(double value) => (Fix64)value;

    [Fact]
    public void Constants_have_their_exact_raw_values()
    {
        Assert.Equal(0x100000000L, Fix64.One.RawValue);
        Assert.Equal(0x3243F6A88L, Fix64.Pi.RawValue);
        Assert.Equal(0x1921FB544L, Fix64.PiOver2.RawValue);
        Assert.Equal(0x6487ED511L, Fix64.PiTimes2.RawValue);
        Assert.Equal(0x517CC1B7L, Fix64.PiInv.RawValue);
        Assert.Equal(0xA2F9836EL, Fix64.PiOver2Inv.RawValue);
        // The raw value is 31 times 2^32, so the limit is 31, and Log2Min below is -32: the
        // exponents between which a power of two fits the format.
        Assert.Equal(0x1F00000000L, Fix64.Log2Max.RawValue);
        Assert.Equal(-0x2000000000L, Fix64.Log2Min.RawValue);
        Assert.Equal(0xB17217F7L, Fix64.Ln2.RawValue);
        Assert.Equal(0x394BB834D1L, Fix64.Rad2Deg.RawValue);
        Assert.Equal(0x477D1A9L, Fix64.Deg2Rad.RawValue);
        Assert.Equal(205887, Fix64.LUT_SIZE);
        Assert.Equal(Fix64.RECIPROCAL_ONE_F, Math.ScaleB(1f, -32));
    }

    [Fact]
    public void Addition_subtraction_and_negation_saturate()
    {
        Assert.Equal(Fix64.MaxValue, Fix64.MaxValue + Fix64.One);
        Assert.Equal(Fix64.MinValue, Fix64.MinValue - Fix64.One);
        // The true result is 2^31, one raw step above MaxValue, so it saturates; the negation and
        // Abs below meet the same limit.
        Assert.Equal(Fix64.MaxValue, Fix64.Zero - Fix64.MinValue);
        Assert.Equal(Fix64.MaxValue, -Fix64.MinValue);
        Assert.Equal(Fix64.MaxValue, Fix64.Abs(Fix64.MinValue));
        // The Fast variants skip the overflow check: the magnitude of MinValue does not fit a long
        // and wraps back to MinValue. FastAdd and FastSub wrap in the same way.
        Assert.Equal(Fix64.MinValue, Fix64.FastAbs(Fix64.MinValue));
        Assert.Equal(Fix64.MinValue, Fix64.FastAdd(Fix64.MaxValue, Fix64.FromRaw(1)));
        Assert.Equal(Fix64.MaxValue, Fix64.FastSub(Fix64.MinValue, Fix64.FromRaw(1)));
    }

    [Fact]
    public void Multiplication_saturates_and_is_exact_for_integers()
    {
        Assert.Equal(Fix64.MaxValue, Fix64.MaxValue * (Fix64)2L);
        Assert.Equal(Fix64.MinValue, Fix64.MinValue * (Fix64)2L);
        Assert.Equal(((Fix64)(-12L)).RawValue, ((Fix64)(-3L) * (Fix64)4L).RawValue);
    }

    [Fact]
    public void Multiplication_and_division_match_a_big_integer_reference()
    {
        var rng = new Random(1234);
        var min = (BigInteger)long.MinValue;
        var max = (BigInteger)long.MaxValue;
        for (var i = 0; i < 20000; i++)
        {
            var x = RandomRaw(rng);
            var y = RandomRaw(rng);

            // The product is expected to round down, but BigInteger.Divide truncates toward zero.
            // Subtracting 2^32 - 1 from negative products first turns that into a floor: a raw
            // product of -1 gives -1, not 0.
            var product = BigInteger.Divide((BigInteger)x * y - (((BigInteger)x * y).Sign < 0 ? (1L << 32) - 1 : 0), 1L << 32);
            var expectedMul = BigInteger.Max(min, BigInteger.Min(max, product));
            Assert.Equal((long)expectedMul, (Fix64.FromRaw(x) * Fix64.FromRaw(y)).RawValue);

            // Small raw values can come out as zero, and dividing by zero throws, which another
            // test covers.
            if (y == 0)
            {
                continue;
            }
            // Shifting by 33 instead of 32 keeps one extra bit; adding 1 and halving then rounds
            // halves away from zero. With x = 1 and y = 2^33 the quotient is half a raw unit: 1,
            // plus 1, halved, gives 1.
            var magnitude = ((BigInteger.Abs(x) << 33) / BigInteger.Abs(y) + 1) >> 1;
            var quotient = (x < 0) != (y < 0) ? -magnitude : magnitude;
            var expectedDiv = BigInteger.Max(min, BigInteger.Min(max, quotient));
            Assert.Equal((long)expectedDiv, (Fix64.FromRaw(x) / Fix64.FromRaw(y)).RawValue);
        }
    }

    // Mixes small, medium and full-range raw values so that both the exact and the saturating paths are hit.
    private static long RandomRaw(Random rng)
    {
        // The right shifts below keep the sign, so negative operands turn up at each scale.
        // Shifting by 48 leaves raw values from -32768 to 32767.
        var raw = rng.NextInt64(long.MinValue, long.MaxValue);
        return rng.Next(4) switch
        {
            0 => raw >> 48,
            1 => raw >> 24,
            2 => raw >> 8,
            _ => raw,
        };
    }

    [Fact]
    public void Division_rounds_and_saturates()
    {
        Assert.Throws<DivideByZeroException>(() => Fix64.One / Fix64.Zero);
        // 2^32 / 3 is 1431655765.33, which rounds to 0x55555555.
        Assert.Equal(0x55555555L, (Fix64.One / (Fix64)3L).RawValue);
        Assert.Equal(Fix64.MaxValue, Fix64.MaxValue / Fix64.FromRaw(1));
    }

    [Fact]
    public void Remainder_edges()
    {
        var x = F(5.5);
        // A zero divisor returns the dividend here, whereas the division operator throws.
        Assert.Equal(x, x % Fix64.Zero);
        // In plain long arithmetic this remainder can raise an overflow, because the matching
        // quotient does not fit. The expected result is zero.
        Assert.Equal(Fix64.Zero, Fix64.MinValue % Fix64.FromRaw(-1));
        Assert.Equal(x, Fix64.FastMod(x, Fix64.Zero));
        Assert.Equal(Fix64.Zero, Fix64.FastMod(Fix64.MinValue, Fix64.FromRaw(-1)));
        Assert.Equal((F(-5.5) % (Fix64)2L).RawValue, Fix64.FastMod(F(-5.5), (Fix64)2L).RawValue);
        // The result takes the sign of the dividend: -5.5 is -2 times 2 with -1.5 left over.
        Assert.Equal(F(-1.5), F(-5.5) % (Fix64)2L);
    }

    /// <summary>
    /// The inputs are exact in binary, so 2.5, 3.5 and -2.5 are true ties that go to the even
    /// neighbour; 2.25 and 2.75 check ordinary rounding on either side of a tie.
    /// </summary>
    [Theory]
    [InlineData(2.5, 2)]
    [InlineData(3.5, 4)]
    [InlineData(-2.5, -2)]
    [InlineData(2.25, 2)]
    [InlineData(2.75, 3)]
    public void Round_goes_half_to_even(double value, long expected) =>
        Assert.Equal((Fix64)expected, Fix64.Round(F(value)));

    [Fact]
    public void Floor_ceiling_and_integer_conversion()
    {
        Assert.Equal((Fix64)(-1L), Fix64.Floor(F(-0.5)));
        Assert.Equal(Fix64.One, Fix64.Ceiling(F(0.25)));
        Assert.Equal((Fix64)2L, Fix64.Ceiling((Fix64)2L));
        // The next whole number would be 2^31, which does not fit, so the result stays at
        // MaxValue.
        Assert.Equal(Fix64.MaxValue, Fix64.Ceiling(Fix64.MaxValue));
        // The cast to long rounds down, so -0.5 gives -1, where a C# cast from double would give
        // 0.
        Assert.Equal(-1L, (long)F(-0.5));
        Assert.Equal(64, Fix64.CountLeadingZeroes(0));
        Assert.Equal(0, Fix64.CountLeadingZeroes(ulong.MaxValue));
    }

    [Fact]
    public void Square_root_is_rounded_and_rejects_negatives()
    {
        Assert.Equal(Fix64.Zero, Fix64.Sqrt(Fix64.Zero));
        Assert.Equal((Fix64)2L, Fix64.Sqrt((Fix64)4L));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Sqrt(F(-1)));
        Assert.Equal("x", error.ParamName);
        // Only the start is compared because .NET appends the parameter name to the message.
        Assert.StartsWith("Negative value passed to Sqrt", error.Message);

        var rng = new Random(7);
        for (var i = 0; i < 5000; i++)
        {
            // The random shift of 0 to 62 bits spreads the inputs from tiny to large; without it
            // nearly all of them would be huge.
            var raw = rng.NextInt64(0, long.MaxValue) >> rng.Next(63);
            // The raw result is the root of raw / 2^32, times 2^32, which equals the root of raw
            // times 2^32.
            var n = (BigInteger)raw << 32;
            var r = ISqrt(n);
            // r is the root rounded down. The midpoint squared is r * r + r + 0.25, so an integer
            // remainder above r means rounding up. For raw 3, r is 113511 and the remainder
            // 154767, so 113512 is expected.
            if (n - r * r > r)
            {
                r += 1;
            }
            Assert.Equal((long)r, Fix64.Sqrt(Fix64.FromRaw(raw)).RawValue);
        }
    }

    /// <summary>
    /// Returns the largest x whose square does not exceed n; n must not be negative.
    /// </summary>
    private static BigInteger ISqrt(BigInteger n)
    {
        if (n == 0)
        {
            return 0;
        }
        // A double holds 53 significant bits and n can have 95, so this is only an estimate. The
        // two loops move it down, then up, until it is exact.
        var x = (BigInteger)Math.Sqrt((double)n);
        while (x * x > n)
        {
            x--;
        }
        while ((x + 1) * (x + 1) <= n)
        {
            x++;
        }
        return x;
    }

    [Fact]
    public void Trigonometry_edges_are_exact()
    {
        Assert.Equal(Fix64.Zero, Fix64.Sin(Fix64.Zero));
        Assert.Equal(Fix64.Zero, Fix64.Sin(Fix64.Pi));
        Assert.Equal(Fix64.One, Fix64.Sin(Fix64.PiOver2));
        Assert.Equal(-Fix64.One, Fix64.Sin(-Fix64.PiOver2));
        Assert.Equal(Fix64.One, Fix64.Cos(Fix64.Zero));
        Assert.Throws<DivideByZeroException>(() => Fix64.Tan(Fix64.PiOver2));
        // Steps through 97 angles up to pi in raw units, so sine is checked to be exactly odd,
        // free of conversion error.
        for (var raw = Fix64.PI / 97; raw <= Fix64.PI; raw += Fix64.PI / 97)
        {
            Assert.Equal(-Fix64.Sin(Fix64.FromRaw(raw)), Fix64.Sin(Fix64.FromRaw(-raw)));
        }
    }

    [Fact]
    public void Elementary_functions_follow_double_precision()
    {
        // Covers angles from -6 to 6, a little under a full turn each way, so the reduction to one
        // quadrant is tested for both signs.
        for (var i = -120; i <= 120; i++)
        {
            var v = i * 0.05;
            // Bhaskara's approximation is good to about 0.0016.
            Assert.Equal(Math.Sin(v), (double)Fix64.Sin(F(v)), 0.002);
            Assert.Equal(Math.Cos(v), (double)Fix64.Cos(F(v)), 0.002);
            Assert.Equal(Math.Atan(v), (double)Fix64.Atan(F(v)), 1e-6);
            // The 0.28 rational form is good to about 0.005.
            Assert.Equal(Math.Atan2(v, 1.5), (double)Fix64.Atan2(F(v), F(1.5)), 0.006);
            // A negative second argument reaches the left half-plane; at v = 0 the expected angle
            // is pi.
            Assert.Equal(Math.Atan2(v, -1.5), (double)Fix64.Atan2(F(v), F(-1.5)), 0.006);
        }
        // Growing by a factor of 1.3 covers both sides of 1, so the logarithms are tested with
        // negative and positive results.
        for (var v = 0.01; v <= 100; v *= 1.3)
        {
            Assert.Equal(Math.Log2(v), (double)Fix64.Log2(F(v)), 1e-6);
            Assert.Equal(Math.Log(v), (double)Fix64.Ln(F(v)), 1e-6);
            Assert.Equal(Math.Sqrt(v), (double)Fix64.Sqrt(F(v)), 1e-8);
        }
        for (var v = -10.0; v <= 10.0; v += 0.37)
        {
            // The tolerance is relative for large results, plus a small absolute part. At 2^-10
            // the relative part is only about 1e-9, close to the format's own step of 2.3e-10.
            Assert.Equal(Math.Pow(2, v), (double)Fix64.Pow2(F(v)), Math.Pow(2, v) * 1e-6 + 1e-8);
        }
        Assert.Equal(Math.Pow(3, 2.5), (double)Fix64.Pow((Fix64)3L, F(2.5)), 1e-4);
        // The step of 0.125 is exact in binary, so the loop hits -1, 0 and 1 precisely.
        for (var v = -1.0; v <= 1.0; v += 0.125)
        {
            Assert.Equal(Math.Acos(v), (double)Fix64.Acos(F(v)), 1e-6);
        }
    }

    [Fact]
    public void Inverse_trigonometry_edges()
    {
        // The angle of the origin is undefined; zero is returned instead of an exception.
        Assert.Equal(Fix64.Zero, Fix64.Atan2(Fix64.Zero, Fix64.Zero));
        Assert.Equal(Fix64.PiOver2, Fix64.Atan2(Fix64.One, Fix64.Zero));
        Assert.Equal(-Fix64.PiOver2, Fix64.Atan2(-Fix64.One, Fix64.Zero));
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Acos(F(1.5)));
        Assert.Equal("x", error.ParamName);
        Assert.Equal(Fix64.PiOver2, Fix64.Acos(Fix64.Zero));
    }

    [Fact]
    public void Logarithm_and_power_errors()
    {
        foreach (var bad in new[] { Fix64.Zero, -Fix64.One })
        {
            var error = Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Log2(bad));
            Assert.Equal("x", error.ParamName);
            Assert.StartsWith("Non-positive value passed to Ln", error.Message);
            Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Ln(bad));
        }
        // The base is -2, and a negative base is refused even for a whole exponent such as 1.
        Assert.Throws<ArgumentOutOfRangeException>(() => Fix64.Pow(-Fix64.One * (Fix64)2L, Fix64.One));
        Assert.Throws<DivideByZeroException>(() => Fix64.Pow(Fix64.Zero, -Fix64.One));
        Assert.Equal(Fix64.Zero, Fix64.Pow(Fix64.Zero, Fix64.One));
        Assert.Equal(Fix64.One, Fix64.Pow(F(7.5), Fix64.Zero));
        // 40 is above Log2Max, so the power saturates instead of overflowing.
        Assert.Equal(Fix64.MaxValue, Fix64.Pow2((Fix64)40L));
        Assert.Equal((Fix64)2L, Fix64.Pow2(Fix64.One));
    }

    /// <summary>
    /// The exponent is clamped to between -30 and 30 and the mantissa is kept. 1e-20 is about 1.476
    /// times 2^-67; with exponent -30 that is 5.9 raw units, cut to 5. 3e9 has exponent 31 and so
    /// comes out halved, and infinity becomes 2^30.
    /// </summary>
    [Theory]
    [InlineData(0f, 0L)]
    [InlineData(1e-20f, 5L)]
    [InlineData(-1e-20f, -5L)]
    [InlineData(1f, 0x100000000L)]
    [InlineData(-1.5f, -0x180000000L)]
    [InlineData(3e9f, 1500000000L << 32)]
    [InlineData(float.PositiveInfinity, 0x4000000000000000L)]
    public void Float_conversion_truncates_and_clamps_the_exponent(float value, long raw) =>
        Assert.Equal(raw, ((Fix64)value).RawValue);

    [Fact]
    public void Float_conversion_is_exact_where_the_float_fits()
    {
        var rng = new Random(99);
        for (var i = 0; i < 5000; i++)
        {
            var value = (float)((rng.NextDouble() * 2 - 1) * Math.Pow(2, rng.Next(-29, 31)));
            // Below 2^-30 the exponent clamp changes the value, so plain truncation would be the
            // wrong expectation there.
            if (Math.Abs(value) < MathF.ScaleB(1f, -30))
            {
                continue;
            }
            var expected = (long)Math.Truncate((double)value * Fix64.ONE);
            Assert.Equal(expected, ((Fix64)value).RawValue);
            // Back to float truncates the mantissa, so the round trip is exact while all 24 bits lie above 2^-32.
            if (Math.Abs(value) >= MathF.ScaleB(1f, -8))
            {
                Assert.Equal(value, (float)(Fix64)value);
            }
        }
    }

    [Fact]
    public void Conversion_to_float()
    {
        Assert.Equal(Fix64.Zero, (Fix64)(-0f));
        Assert.Equal(1f, (float)Fix64.One);
        Assert.Equal(Math.ScaleB(1f, -32), (float)Fix64.FromRaw(1));
        // The magnitude of MinValue does not fit a long, so negating it before the conversion
        // would not work; the result must still be exactly -2^31.
        Assert.Equal(-Math.ScaleB(1f, 31), (float)Fix64.MinValue);
        Assert.Equal(0f, (float)Fix64.Zero);
        // Truncation, not rounding: 1 + 2^-24 + 2^-25 is below the next float's midpoint only after truncation.
        Assert.Equal(1f, (float)Fix64.FromRaw(Fix64.ONE + (Fix64.ONE >> 24)));
    }

    [Fact]
    public void Long_conversion_wraps_as_documented()
    {
        Assert.Equal(3L * Fix64.ONE, ((Fix64)3L).RawValue);
        // Only small integers are ever converted; beyond 2^31 the raw value wraps.
        Assert.Equal(unchecked((1L << 31) * Fix64.ONE), ((Fix64)(1L << 31)).RawValue);
    }

    [Fact]
    public void Double_and_decimal_conversions()
    {
        Assert.Equal(-0x80000000L, ((Fix64)(-0.5)).RawValue);
        // One and a half raw units become 1, so the conversion from double truncates.
        Assert.Equal(1, ((Fix64)(Math.ScaleB(1.0, -32) * 1.5)).RawValue);
        Assert.Equal(-0.5, (double)(Fix64)(-0.5));
        Assert.Equal(Fix64.MaxValue, (Fix64)double.PositiveInfinity);
        Assert.Equal(Fix64.MinValue, (Fix64)(-1e30));
        // NaN has no place in the ordering, so it becomes zero, while infinities and huge values
        // are clamped to the limits.
        Assert.Equal(Fix64.Zero, (Fix64)double.NaN);
        Assert.Equal(0.25M, (decimal)(Fix64)0.25M);
        // 3e9 is above the limit of about 2.147e9; a decimal out of range throws, where a double
        // saturates.
        Assert.Throws<OverflowException>(() => (Fix64)3e9M);
    }

    [Fact]
    public void Equality_ordering_hash_and_text()
    {
        Assert.True(Fix64.One.Equals((object)Fix64.One));
        Assert.False(Fix64.One.Equals((object)1L));
        Assert.Equal(-1, Fix64.Zero.CompareTo(Fix64.One));
        Assert.Equal(1, Fix64.MaxValue.CompareTo(Fix64.MinValue));
        Assert.Equal(0, Fix64.One.CompareTo(Fix64.One));
        // The hash is the low 32 bits of the raw value combined by exclusive or with the high 32
        // bits, here 0x12345678 and 0x9ABC.
        Assert.Equal(unchecked((int)0x12345678 ^ 0x9ABC), Fix64.FromRaw(0x9ABC12345678).GetHashCode());

        var culture = CultureInfo.CurrentCulture;
        try
        {
            // The decimal separator depends on the current culture, so it is fixed for these
            // asserts and restored in the finally block even if one fails.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("0.3333333333", (Fix64.One / (Fix64)3L).ToString());
            Assert.Equal("1", Fix64.One.ToString());
            Assert.Equal("-2.5", F(-2.5).ToString());
        }
        finally
        {
            CultureInfo.CurrentCulture = culture;
        }
    }

    [Fact]
    public void Lookup_tables_are_written_to_the_given_folder()
    {
        var folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            Fix64.GenerateSinLut(folder);
            var lines = File.ReadAllLines(Path.Combine(folder, "Fix64SinLut.cs"));
            // The sine of zero is zero, so the table must contain an entry with that raw value.
            Assert.Contains(lines, l => l.Contains("(long)0x0L, ", StringComparison.Ordinal));
            // Splitting a line at "0x" gives one piece more than it has entries, so the sum counts
            // the entries over the whole file.
            Assert.Equal(Fix64.LUT_SIZE, lines.Sum(l => l.Split("0x").Length - 1));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
