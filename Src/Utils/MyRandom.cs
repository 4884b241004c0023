using Engine.Mathematics;

namespace MyCode;

/// <summary>
/// Process-wide xorshift generator (shifts 13, 17, 5) with a few shaped draws. Nothing seeds it but
/// <see cref="InitState"/>: a zero state stays zero. Main thread only.
/// </summary>
public static class MyRandom
{
    private const float kTwoPI = 6.2831855f;
    private const float kReciprocal2Pow32 = 1f / 4294967296f;

    private static uint _state;

    public static uint State => _state;

    public static void InitState(uint seed) => _state = seed;

    /// <summary>One xorshift step; returns the new state.</summary>
    public static uint Next()
    {
        var s = _state;
        s ^= s << 13;
        s ^= s >> 17;
        s ^= s << 5;
        _state = s;
        return s;
    }

    /// <summary>A draw in [0, 1]: the 128 largest draws round to exactly 1.</summary>
    public static float NextFloat() => Next() * kReciprocal2Pow32;

    /// <summary>(max − min) · draw + min; can return max.</summary>
    public static float Range(float min, float max) => (max - min) * NextFloat() + min;

    /// <summary>An integer in [min, max) (max − 1 for an empty range).</summary>
    public static int Range(int min, int max)
    {
        var r = min + (int)(NextFloat() * (float)(max - min));
        return r == max ? r - 1 : r;
    }

    /// <summary>A unit vector at a uniform angle.</summary>
    public static float2 Direction()
    {
        var theta = NextFloat() * kTwoPI;
        return new float2((float)Math.Cos(theta), (float)Math.Sin(theta));
    }

    /// <summary>A point in the disc of <paramref name="radius"/>, with the sum of two draws folded for the distance.</summary>
    public static float2 PointInCircle(float radius)
    {
        var d = Direction();
        var f = NextFloat() + NextFloat();
        if (f > 1f)
        {
            f = 2f - f;
        }
        return d * (f * radius);
    }
}
