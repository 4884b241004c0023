/*
 * Checks the engine's random generator against a small reference that does the same 32-bit
 * xorshift in 64-bit arithmetic. Each kind of draw is derived from one Take of the reference, so
 * an engine draw that used more or fewer steps would put the rest of the sequence out of line. The
 * other tests pin the first values, the limits of ranges and the refusal of a zero or missing
 * seed.
 */
using Engine.Mathematics;
using Random = Engine.Mathematics.Random;

namespace Engine.Tests.Mathematics;

public class RandomTests
{
    /// <summary>A reference generator in plain 64-bit arithmetic, written independently of the engine's.</summary>
    private sealed class Reference(uint seed)
    {
        private ulong _x = seed;

        /// <summary>
        /// Returns the state as it was and then advances it. The masks drop bits that a left shift
        /// pushes past 32, which the right shift would otherwise bring back. From 1: 1 ^ 8192 =
        /// 8193, the shift by 17 adds nothing, and 8193 ^ 262176 = 270369.
        /// </summary>
        public ulong Take()
        {
            ulong x = _x;
            ulong s = (x ^ (x << 13)) & 0xFFFFFFFF;
            s ^= s >> 17;
            s = (s ^ (s << 5)) & 0xFFFFFFFF;
            _x = s;
            return x;
        }
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(12345u)]
    [InlineData(0xFFFFFFFFu)]
    [InlineData(0x80000000u)]
    public void Draws_match_the_reference_in_order(uint seed)
    {
        var rng = new Random(seed);
        var reference = new Reference(seed);
        for (int i = 0; i < 200; i++)
        {
            switch (i % 5)
            {
                case 0:
                    Assert.Equal(reference.Take(), rng.NextUInt());
                    break;
                case 1:
                    const uint n = 1000003;
                    // Multiplying by n and keeping the upper 32 bits scales the draw to 0..n-1
                    // without a modulo.
                    Assert.Equal((uint)((reference.Take() * n) >> 32), rng.NextUInt(n));
                    break;
                case 2:
                    // The upper 23 bits divided by 2^23 = 8388608 give a value from 0 up to but
                    // not including 1.
                    Assert.Equal((float)(reference.Take() >> 9) / 8388608.0f, rng.NextFloat());
                    break;
                case 3:
                    // The range is 70 - (-50) = 120 wide, so results run from -50 to 69.
                    Assert.Equal(-50 + (int)((reference.Take() * 120UL) >> 32), rng.NextInt(-50, 70));
                    break;
                default:
                    // Flipping the top bit maps the unsigned range onto the signed one; a state of
                    // 1 becomes -2147483647.
                    Assert.Equal((int)(reference.Take() ^ 0x80000000UL), rng.NextInt());
                    break;
            }
        }
        // The state left in the generator is the value that the next draw would start from.
        Assert.Equal((uint)reference.Take(), rng.state);
    }

    [Fact]
    public void First_draw_is_the_seed_and_the_next_is_one_step_later()
    {
        var rng = new Random(1);
        Assert.Equal(1u, rng.NextUInt());
        Assert.Equal(270369u, rng.NextUInt());
    }

    [Fact]
    public void Ranges_stay_inside_and_empty_or_reversed_ranges_are_handled()
    {
        var rng = new Random(99);
        for (int i = 0; i < 10_000; i++)
        {
            int v = rng.NextInt(-3, 4);
            Assert.InRange(v, -3, 3);
            float f = rng.NextFloat(2f, 5f);
            Assert.True(f >= 2f && f < 5f);
        }
        // An empty range returns its bound, while a reversed range or a negative maximum throws.
        Assert.Equal(7, rng.NextInt(7, 7));
        Assert.Throws<ArgumentException>(() => new Random(5).NextInt(3, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => new Random(5).NextInt(-1));
    }

    [Fact]
    public void Seed_zero_and_an_unseeded_generator_are_refused()
    {
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Random(0));
        Assert.Contains("seeded with 0", e.Message);
        // A default struct skips the constructor and so has no seed; a xorshift state of 0 would
        // stay 0 for good.
        Assert.Throws<InvalidOperationException>(() => default(Random).NextFloat());
    }
}
