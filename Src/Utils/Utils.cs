using Engine.Mathematics;

namespace MyCode;

/// <summary>Time formatting, number splitting, rotated rectangles, shuffling and the data-file opener.</summary>
public static partial class Utils
{
    private const int kSecondsPerMinute = 60;
    private const int kSecondsPerHour = 3600;
    private const int kBreakLargePart = 1000;
    private const int kBreakMediumPart = 500;
    private const int kBreakSmallestPart = 10;
    private const string kNegativeTime = "00:00:00";

    /// <summary>Shared by every time formatting: the array form hands it out, valid until the next call.</summary>
    private static readonly char[] sCharBuff = new char[24];

    /// <summary>'H:MM:SS' when the duration reaches an hour or <paramref name="forceHour"/> is set, else 'MM:SS'.</summary>
    public static string SecondsToString(float seconds, bool forceHour)
    {
        var buffer = SecondsToString(seconds, out var n, forceHour);
        return new string(buffer, 0, n);
    }

    /// <summary>The same characters written into the shared buffer, which is returned; <paramref name="n"/> is their count.</summary>
    public static char[] SecondsToString(float seconds, out int n, bool forceHour)
    {
        if (seconds < 0f)
        {
            kNegativeTime.CopyTo(0, sCharBuff, 0, kNegativeTime.Length);
            n = kNegativeTime.Length;
            return sCharBuff;
        }

        var t = (int)seconds;
        n = 0;
        if (t >= kSecondsPerHour || forceHour)
        {
            var hours = t / kSecondsPerHour;
            n += IntToChar(sCharBuff, n, hours);
            sCharBuff[n++] = ':';
            n += IntToChar(sCharBuff, n, t / kSecondsPerMinute - hours * kSecondsPerMinute);
        }
        else
        {
            n += IntToChar(sCharBuff, n, t / kSecondsPerMinute);
        }
        sCharBuff[n++] = ':';
        n += IntToChar(sCharBuff, n, t % kSecondsPerMinute);
        return sCharBuff;
    }

    /// <summary>Writes <paramref name="n"/> in decimal, at least two digits; returns the characters written.</summary>
    private static int IntToChar(char[] buff, int idx, int n)
    {
        if (n < 10)
        {
            buff[idx] = '0';
            buff[idx + 1] = (char)('0' + n);
            return 2;
        }
        n.TryFormat(buff.AsSpan(idx), out var written, provider: System.Globalization.CultureInfo.InvariantCulture);
        return written;
    }

    /// <summary>Whole hours and minutes; the seconds keep their fraction.</summary>
    public static void SecondsToHMS(float seconds, out int hour, out int minute, out float second)
    {
        var m = (int)seconds / kSecondsPerMinute;
        hour = m / kSecondsPerMinute;
        minute = m % kSecondsPerMinute;
        second = seconds - kSecondsPerMinute * m;
    }

    /// <summary>
    /// Fills <paramref name="numbers"/> with parts that sum to <paramref name="n"/>, largest first: halves while
    /// they exceed 1000 and the segment budget lasts, then 1000, 500 and random parts of at least 10. Random
    /// parts come from <paramref name="random"/>, so a seeded generator gives the same parts every time.
    /// </summary>
    public static void BreakNumber(int n, int nSegs, List<int> numbers, ref Engine.Mathematics.Random random)
    {
        numbers.Clear();
        var half = (int)(n * 0.5f);
        if (half > kBreakLargePart)
        {
            // The budget test decrements even when it fails.
            while (half > kBreakLargePart && nSegs-- > 0)
            {
                numbers.Add(half);
                n -= half;
                half = (int)(n * 0.5f);
            }
            if (n > 0 && nSegs == 0)
            {
                numbers.Add(n);
                SortDescending(numbers);
                return;
            }
        }
        if (n > kBreakLargePart)
        {
            numbers.Add(kBreakLargePart);
            n -= kBreakLargePart;
            nSegs--;
        }
        if (n > kBreakMediumPart)
        {
            numbers.Add(kBreakMediumPart);
            n -= kBreakMediumPart;
            nSegs--;
        }
        while (nSegs > 0 && n > kBreakSmallestPart)
        {
            var r = random.NextInt(kBreakSmallestPart, n);
            numbers.Add(r);
            n -= r;
            nSegs--;
        }
        if (n > 0)
        {
            numbers.Add(n);
        }
        SortDescending(numbers);
    }

    private static void SortDescending(List<int> numbers) => numbers.Sort((x, y) => y.CompareTo(x));

    /// <summary>
    /// Corners, bounding box and inverse transform of a rectangle rotated by <paramref name="rot"/> radians about
    /// a pivot given in half extents from its centre. <paramref name="vertices"/> is empty or holds at least four.
    /// </summary>
    public static void RotateRect(float2 pos, float2 halfExtent, float rot, float2 anchor,
        out float2 transformedLowerLeft, out float2 transformedTopRight, out float3 toLocalX, out float3 toLocalY,
        Span<float2> vertices)
    {
        const int cornerCount = 4;
        var s = MathF.Sin(rot);
        var c = MathF.Cos(rot);
        var a = new float2(anchor.x * halfExtent.x, anchor.y * halfExtent.y);
        Span<float2> scratch = stackalloc float2[cornerCount];
        var corners = vertices.Length == 0 ? scratch : vertices[..cornerCount];

        var left = -halfExtent.x - a.x;
        var right = halfExtent.x - a.x;
        var bottom = -halfExtent.y - a.y;
        var top = halfExtent.y - a.y;
        corners[0] = Place(left, bottom);
        corners[1] = Place(left, top);
        corners[2] = Place(right, top);
        corners[3] = Place(right, bottom);

        transformedLowerLeft = corners[0];
        transformedTopRight = corners[0];
        for (var i = 1; i < cornerCount; i++)
        {
            transformedLowerLeft = math.min(transformedLowerLeft, corners[i]);
            transformedTopRight = math.max(transformedTopRight, corners[i]);
        }
        toLocalX = new float3(c, -s, a.x - pos.x * c + pos.y * s);
        toLocalY = new float3(s, c, a.y - pos.x * s - pos.y * c);

        float2 Place(float x, float y) => new(pos.x + x * c + y * s, pos.y - x * s + y * c);
    }

    /// <summary>Shuffles the list in place (Fisher-Yates from the front) with draws from <paramref name="random"/>.</summary>
    public static void Shuffle<T>(IList<T> l, ref Engine.Mathematics.Random random)
    {
        var n = l.Count;
        for (var j = 0; j < n - 1; j++)
        {
            var d = random.NextInt(j, n);
            if (d != j)
            {
                (l[j], l[d]) = (l[d], l[j]);
            }
        }
    }
}
