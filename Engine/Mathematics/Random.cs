namespace Engine.Mathematics;

/// <summary>
/// A small, fast xorshift generator (shifts 13, 17, 5) over a 32-bit state. Every draw takes the current state
/// and then advances it by one step, so the sequence of draws is fully determined by the seed and the order of
/// calls. Seed 0 is refused: xorshift would stay at 0 forever.
/// </summary>
public struct Random
{
    /// <summary>The current state; never 0 in a seeded generator.</summary>
    public uint state;

    private const float kFractionScale = 1f / (1 << 23);
    private const int kFractionShift = 9;
    private const uint kSignBit = 0x80000000u;

    /// <exception cref="ArgumentOutOfRangeException">The seed is 0.</exception>
    public Random(uint seed)
    {
        InitState(seed);
    }

    /// <summary>Restarts the sequence from <paramref name="seed"/>.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The seed is 0.</exception>
    public void InitState(uint seed)
    {
        if (seed == 0)
            throw new ArgumentOutOfRangeException(nameof(seed), "a random generator cannot be seeded with 0");
        state = seed;
    }

    /// <summary>The current state, after which the state advances one xorshift step.</summary>
    private uint Draw()
    {
        uint x = state;
        if (x == 0)
            throw new InvalidOperationException("random generator used before it was seeded");
        uint s = x ^ (x << 13);
        s ^= s >> 17;
        s ^= s << 5;
        state = s;
        return x;
    }

    /// <summary>A uniform value over all 32-bit patterns except 0.</summary>
    public uint NextUInt() => Draw();

    /// <summary>A uniform value in [0, n): the high 32 bits of draw x n.</summary>
    public uint NextUInt(uint n) => (uint)(((ulong)Draw() * n) >> 32);

    /// <summary>A uniform value in [lo, hi); lo when they are equal.</summary>
    public uint NextUInt(uint lo, uint hi)
    {
        if (hi < lo)
            throw new ArgumentException($"empty range [{lo}, {hi})");
        return lo + NextUInt(hi - lo);
    }

    /// <summary>A signed value: the draw with its top bit flipped.</summary>
    public int NextInt() => (int)(Draw() ^ kSignBit);

    /// <summary>A uniform value in [0, n).</summary>
    public int NextInt(int n)
    {
        if (n < 0)
            throw new ArgumentOutOfRangeException(nameof(n), n, "the bound must not be negative");
        return (int)NextUInt((uint)n);
    }

    /// <summary>A uniform value in [lo, hi); lo when they are equal.</summary>
    public int NextInt(int lo, int hi)
    {
        if (hi < lo)
            throw new ArgumentException($"empty range [{lo}, {hi})");
        return lo + (int)NextUInt((uint)(hi - lo));
    }

    /// <summary>A uniform fraction in [0, 1): the draw's top 23 bits over 2^23.</summary>
    public float NextFloat() => (Draw() >> kFractionShift) * kFractionScale;

    /// <summary>A uniform value in [lo, hi).</summary>
    public float NextFloat(float lo, float hi) => lo + NextFloat() * (hi - lo);

    /// <summary>Two fractions in [0, 1), x drawn first.</summary>
    public float2 NextFloat2()
    {
        float x = NextFloat();
        return new float2(x, NextFloat());
    }

    /// <summary>A point of the rectangle [lo, hi), x drawn first.</summary>
    public float2 NextFloat2(float2 lo, float2 hi) => lo + NextFloat2() * (hi - lo);

    /// <summary>A unit vector at a uniform angle (one draw).</summary>
    public float2 NextFloat2Direction()
    {
        (float s, float c) = MathF.SinCos(NextFloat() * math.PI2);
        return new float2(c, s);
    }

    /// <summary>True or false with equal odds (one draw).</summary>
    public bool NextBool() => (Draw() & kSignBit) != 0;
}
