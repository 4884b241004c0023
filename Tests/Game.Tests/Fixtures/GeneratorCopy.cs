namespace Game.Tests.Fixtures;

/// <summary>
/// A copy of the match generator written from its definition, not from the game's code: a draw takes the state x
/// and advances it (x ^= x &lt;&lt; 13; x ^= x &gt;&gt; 17; x ^= x &lt;&lt; 5). The tests replay a system's draws on it and
/// compare what the system made of them.
/// </summary>
internal struct GeneratorCopy(uint state)
{
    public uint State = state;

    private uint Draw()
    {
        uint x = State;
        State = Step(x);
        return x;
    }

    /// <summary>A fraction in [0, 1): (x &gt;&gt; 9) / 2^23.</summary>
    public float Fraction() => (Draw() >> 9) / (float)(1 << 23);

    /// <summary>A draw below <paramref name="n"/>: the high 32 bits of x × n.</summary>
    public int Below(int n) => (int)(((ulong)Draw() * (uint)n) >> 32);

    /// <summary>The integer draw: x with its top bit flipped.</summary>
    public int Integer() => (int)(Draw() ^ 0x80000000u);

    /// <summary>Skips <paramref name="n"/> draws.</summary>
    public void Skip(int n)
    {
        for (int i = 0; i < n; i++)
            Draw();
    }

    public static uint Step(uint s)
    {
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        return s;
    }

    /// <summary>The per-drone generator of the cruise job made from index <paramref name="n"/>: a hash, then one step.</summary>
    public static GeneratorCopy FromIndex(uint n)
    {
        uint s = n + 62;
        s = (s ^ 61) ^ (s >> 16);
        s *= 9;
        s ^= s >> 4;
        s *= 0x27D4EB2D;
        s ^= s >> 15;
        return new GeneratorCopy(Step(s));
    }
}
