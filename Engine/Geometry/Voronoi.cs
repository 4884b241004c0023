using Engine.Mathematics;

namespace Engine.Geometry;

/// <summary>
/// Voronoi cells of sites inside a rectangle. Each cell is the rectangle clipped by the half-plane of every other
/// site (the side of their bisector nearer to the cell's own site), which gives the same cells as a sweep-line
/// construction and is plenty fast for the few dozen sites of a map.
/// </summary>
public static class Voronoi
{
    /// <summary>Two clipped corners closer than this (world units) are merged into one.</summary>
    public const double kMergeDistance = 1e-5;

    /// <summary>
    /// The cell of every site, in site order: a convex polygon given counter-clockwise (y up), its corners inside
    /// <paramref name="bounds"/>. Sites at the same position share one cell; a site outside the rectangle may get
    /// an empty cell.
    /// </summary>
    public static float2[][] Cells(ReadOnlySpan<float2> sites, Rect bounds)
    {
        var cells = new float2[sites.Length][];
        var poly = new List<(double x, double y)>(16);
        var next = new List<(double x, double y)>(16);
        for (int i = 0; i < sites.Length; i++)
        {
            poly.Clear();
            poly.Add((bounds.x, bounds.y));
            poly.Add((bounds.xMax, bounds.y));
            poly.Add((bounds.xMax, bounds.yMax));
            poly.Add((bounds.x, bounds.yMax));
            double sx = sites[i].x, sy = sites[i].y;
            for (int j = 0; j < sites.Length && poly.Count > 0; j++)
            {
                double dx = sites[j].x - sx, dy = sites[j].y - sy;
                if (j == i || (dx == 0 && dy == 0))
                    continue;
                // Keep p with (p - m) . d <= 0, m the midpoint of the two sites.
                double limit = (dx * (sx + sites[j].x) + dy * (sy + sites[j].y)) * 0.5;
                ClipHalfPlane(poly, next, dx, dy, limit);
                (poly, next) = (next, poly);
            }
            cells[i] = ToCell(poly);
        }
        return cells;
    }

    // Sutherland-Hodgman against one half-plane a.x * dx + a.y * dy <= limit.
    private static void ClipHalfPlane(List<(double x, double y)> src, List<(double x, double y)> dst, double dx, double dy, double limit)
    {
        dst.Clear();
        for (int k = 0; k < src.Count; k++)
        {
            var a = src[k];
            var b = src[(k + 1) % src.Count];
            double da = a.x * dx + a.y * dy - limit;
            double db = b.x * dx + b.y * dy - limit;
            if (da <= 0)
                dst.Add(a);
            if ((da < 0 && db > 0) || (da > 0 && db < 0))
            {
                double t = da / (da - db);
                dst.Add((a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t));
            }
        }
    }

    private static float2[] ToCell(List<(double x, double y)> poly)
    {
        var result = new List<float2>(poly.Count);
        for (int k = 0; k < poly.Count; k++)
        {
            var p = poly[k];
            var q = poly[(k + 1) % poly.Count];
            if (Math.Abs(p.x - q.x) > kMergeDistance || Math.Abs(p.y - q.y) > kMergeDistance || poly.Count == 1)
                result.Add(new float2((float)p.x, (float)p.y));
        }
        return result.Count < 3 ? [] : [.. result];
    }
}
