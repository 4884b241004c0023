using Engine.Mathematics;

namespace Engine.Rendering;

/// <summary>
/// Signed distances (negative inside, in pixels) of the simple figures the procedural atlases are drawn from.
/// Figures combine by <see cref="MathF.Min(float, float)"/> (union) and <see cref="Cut"/> (a hole).
/// </summary>
public static class Sdf
{
    public static float Circle(float2 p, float2 centre, float r) => math.length(p - centre) - r;

    /// <summary>A band of half width <paramref name="halfWidth"/> around the segment from <paramref name="a"/> to <paramref name="b"/>, round at its ends.</summary>
    public static float Segment(float2 p, float2 a, float2 b, float halfWidth)
    {
        float2 ab = b - a, ap = p - a;
        float len2 = math.dot(ab, ab);
        float t = len2 > 0 ? math.saturate(math.dot(ap, ab) / len2) : 0;
        return math.length(ap - ab * t) - halfWidth;
    }

    /// <summary>A box of half size <paramref name="half"/> around <paramref name="centre"/>, corners rounded by <paramref name="r"/>.</summary>
    public static float Box(float2 p, float2 centre, float2 half, float r)
    {
        float2 q = math.abs(p - centre) - half + new float2(r);
        return math.length(math.max(q, float2.zero)) + MathF.Min(MathF.Max(q.x, q.y), 0) - r;
    }

    /// <summary>An ellipse of half axes <paramref name="half"/> (close to the true distance near its outline, which is all an edge needs).</summary>
    public static float Ellipse(float2 p, float2 centre, float2 half) =>
        (math.length((p - centre) / half) - 1) * MathF.Min(half.x, half.y);

    /// <summary>A closed polygon, convex or not, through <paramref name="points"/> in order.</summary>
    public static float Polygon(float2 p, ReadOnlySpan<float2> points)
    {
        float d = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = points.Length - 1; i < points.Length; j = i++)
        {
            float2 a = points[j], b = points[i];
            d = MathF.Min(d, Segment(p, a, b, 0));
            // Crossings of a ray to the right: an odd count is inside.
            if ((b.y > p.y) != (a.y > p.y) && p.x < (a.x - b.x) * (p.y - b.y) / (a.y - b.y) + b.x)
                inside = !inside;
        }
        return inside ? -d : d;
    }

    /// <summary>The figure <paramref name="shape"/> with <paramref name="hole"/> taken out of it.</summary>
    public static float Cut(float shape, float hole) => MathF.Max(shape, -hole);
}
