using System.Buffers;
using Engine.Mathematics;

namespace MyCode;

/// <summary>
/// Geometry of the plane (y up) and a few 3D tests. Where a line parameter is compared, it is first converted to
/// <see cref="Fix64"/> with the float conversion, so the comparisons are the same on every machine.
/// </summary>
public static class GeomUtils
{
    /// <summary>Below this |denominator| two lines count as parallel.</summary>
    private const float kParallelEpsilon = 1e-5f;
    /// <summary>A discriminant up to this counts as a tangent.</summary>
    private const float kTangentEpsilon = 1e-5f;
    /// <summary>A line shorter than the square root of this has no direction.</summary>
    private const float kDegenerateLineSq = 1e-6f;
    /// <summary>A circle must overlap a box by at least this much to be pushed out.</summary>
    private const float kMinPenetration = 0.001f;
    /// <summary>How far back, in moves, the depenetration looks for the entry point.</summary>
    private const float kBackwardRayMoves = 10f;
    /// <summary>Above this many vertices the sweep's shell comes from the array pool instead of the stack.</summary>
    private const int kMaxStackVertices = 64;

    public static float Perp(float2 a, float2 b) => VectorExtension.Perp(a, b);

    /// <summary>Positive when p lies left of the directed line s→e, negative right, 0 on it (twice the signed area).</summary>
    public static float LeftOf(float2 p, float2 s, float2 e) => Perp(s - p, e - s);

    /// <summary>
    /// Intersection parameters of the lines s1→e1 (f1) and s2→e2 (f2), not restricted to [0, 1]. False, with both
    /// outputs <see cref="Fix64.Zero"/>, when the lines are parallel or degenerate.
    /// </summary>
    public static bool Intersect(float2 s1, float2 e1, float2 s2, float2 e2, out Fix64 f1, out Fix64 f2)
    {
        f1 = Fix64.Zero;
        f2 = Fix64.Zero;
        var d1 = e1 - s1;
        var d2 = e2 - s2;
        var den = Perp(d1, d2);
        if (MathF.Abs(den) < kParallelEpsilon)
        {
            return false;
        }
        var between = s2 - s1;
        f2 = Perp(between, d1) / den;
        f1 = Perp(between, d2) / den;
        return true;
    }

    /// <summary>
    /// Parameters t1 ≤ t2 along s→e where the line meets the circle; written in every case. A tangent is true
    /// wherever it lies; otherwise true when t1 or t2 lies in [0, 1]. Callers never pass s equal to e.
    /// </summary>
    public static bool LineSegCircleIntersection(float2 s, float2 e, float2 center, float r, out float t1, out float t2)
    {
        var d = e - s;
        var f = s - center;
        var a = math.dot(d, d);
        var b = 2f * math.dot(d, f);
        var c = math.dot(f, f) - r * r;
        var disc = b * b - 4f * a * c;
        if (disc < 0f)
        {
            t1 = 0f;
            t2 = 0f;
            return false;
        }
        if (disc <= kTangentEpsilon)
        {
            t1 = t2 = -b / (2f * a);
            return true;
        }
        var root = MathF.Sqrt(disc);
        t1 = (-b - root) / (2f * a);
        t2 = (root - b) / (2f * a);
        return (t1 >= 0f && t1 <= 1f) || (t2 >= 0f && t2 <= 1f);
    }

    /// <summary>Squared distance from p to the infinite line through s and e; 0 when s and e (nearly) coincide.</summary>
    public static float PointToLineDistanceSqr(float2 p, float2 s, float2 e) =>
        PointToLineDistanceSqr(new float3(p, 0f), new float3(s, 0f), new float3(e, 0f));

    public static float PointToLineDistanceSqr(float3 p, float3 s, float3 e)
    {
        var d = e - s;
        var dd = math.dot(d, d);
        if (dd < kDegenerateLineSq)
        {
            return 0f;
        }
        var t = math.dot(p - s, d) / dd;
        return math.lengthsq(s + t * d - p);
    }

    public static float PointToLineDistance(float2 p, float2 s, float2 e) => MathF.Sqrt(PointToLineDistanceSqr(p, s, e));

    public static float PointToLineDistance(float3 p, float3 s, float3 e) => MathF.Sqrt(PointToLineDistanceSqr(p, s, e));

    /// <summary>Squared distance from p to the segment s–e (to s when the segment has no length).</summary>
    public static float PointToLineSegmentDistanceSqr(float2 p, float2 s, float2 e) =>
        PointToLineSegmentDisntanceSqr(new float3(p, 0f), new float3(s, 0f), new float3(e, 0f));

    /// <summary>Squared distance from p to the segment s–e in 3D (to s when the segment has no length).</summary>
    public static float PointToLineSegmentDisntanceSqr(float3 p, float3 s, float3 e)
    {
        var d = e - s;
        var dd = math.dot(d, d);
        var t = dd == 0f ? 0f : math.dot(p - s, d) / dd;
        if (t < 0f)
        {
            return math.lengthsq(p - s);
        }
        if (t > 1f)
        {
            return math.lengthsq(p - e);
        }
        return math.lengthsq(p - (s + t * d));
    }

    public static float PointToLineSegmentDistance(float2 p, float2 s, float2 e) =>
        MathF.Sqrt(PointToLineSegmentDistanceSqr(p, s, e));

    public static float PointToLineSegmentDistance(float3 p, float3 s, float3 e) =>
        MathF.Sqrt(PointToLineSegmentDisntanceSqr(p, s, e));

    /// <summary>Strict: touching circles do not collide.</summary>
    public static bool CircleCircleCollide(float2 c, float radius, float2 c2, float radius2)
    {
        var sum = radius + radius2;
        return math.lengthsq(c2 - c) < sum * sum;
    }

    /// <summary>The push from c towards c2 that separates the circles; touching circles give true and (0, 0).</summary>
    public static bool CircleCirclePenetration(float2 c, float radius, float2 c2, float radius2, out float2 penetration)
    {
        penetration = float2.zero;
        var d = c2 - c;
        var dist = math.length(d);
        var sum = radius + radius2;
        if (dist > sum)
        {
            return false;
        }
        // Coincident centres have no direction; leave the push at zero rather than NaN.
        if (dist > 0f)
        {
            penetration = d / dist * (sum - dist);
        }
        return true;
    }

    /// <summary>Touching counts.</summary>
    public static bool CircleAABBCollide(float2 c, float radius, float2 lowerLeft, float2 upperRight)
    {
        var q = math.clamp(c, lowerLeft, upperRight);
        return math.lengthsq(q - c) <= radius * radius;
    }

    /// <summary>
    /// The push that moves the circle out of the box: away from the nearest box point when the centre is outside,
    /// along the nearer axis when it is inside. False when the overlap is below 0.001.
    /// </summary>
    public static bool CircleAABBPenetration(float2 c, float radius, float2 lowerLeft, float2 upperRight, out float2 penetration)
    {
        penetration = float2.zero;
        var q = math.clamp(c, lowerLeft, upperRight);
        if (q != c)
        {
            var dist = math.length(c - q);
            if (radius - dist < kMinPenetration)
            {
                return false;
            }
            penetration = (c - q) / dist * (radius - dist);
            return true;
        }

        var m = (lowerLeft + upperRight) * 0.5f;
        var half = (upperRight - lowerLeft) * 0.5f;
        var ox = MathF.Abs(c.x - m.x);
        var oy = MathF.Abs(c.y - m.y);
        if (ox > oy)
        {
            penetration.x = math.sign(c.x - m.x) * (half.x - ox + radius);
        }
        else
        {
            penetration.y = math.sign(c.y - m.y) * (half.y - oy + radius);
        }
        return true;
    }

    public static bool CircleAABBPenetration(float2 c, float radius, Collision.AABB aabb, out float2 penetration) =>
        CircleAABBPenetration(c, radius, aabb.lowerBound, aabb.upperBound, out penetration);

    /// <summary>Whether the sphere touches the box given by centre and half extents.</summary>
    public static bool BoxSphereCollide(float3 center, float3 halfExtends, float3 sphareCenter, float radius)
    {
        var q = math.clamp(sphareCenter, center - halfExtends, center + halfExtends);
        return math.lengthsq(q - sphareCenter) <= radius * radius;
    }

    /// <summary>Whether the sphere touches the box.</summary>
    public static bool BoxSphereCollide(Bounds bounds, float3 sphereCenter, float radius) =>
        BoxSphereCollide(bounds.center, bounds.extents, sphereCenter, radius);

    /// <summary>
    /// Separating-axis test of two rectangles given by at least three corners in order; intervals that only touch
    /// do not separate.
    /// </summary>
    public static bool RectRectCollision(ReadOnlySpan<float2> rect1, ReadOnlySpan<float2> rect2)
    {
        Span<float2> axes = stackalloc float2[4];
        axes[0] = EdgeNormal(rect1[0], rect1[1]);
        axes[1] = EdgeNormal(rect1[1], rect1[2]);
        axes[2] = EdgeNormal(rect2[0], rect2[1]);
        axes[3] = EdgeNormal(rect2[1], rect2[2]);
        foreach (var axis in axes)
        {
            Project(rect1, axis, out var min1, out var max1);
            Project(rect2, axis, out var min2, out var max2);
            if (max1 < min2 || min1 > max2)
            {
                return false;
            }
        }
        return true;

        static float2 EdgeNormal(float2 from, float2 to)
        {
            var d = to - from;
            return new float2(-d.y, d.x) / math.length(d);
        }

        static void Project(ReadOnlySpan<float2> points, float2 axis, out float min, out float max)
        {
            min = float.MaxValue;
            max = -float.MaxValue;
            foreach (var p in points)
            {
                var v = math.dot(p, axis);
                min = MathF.Min(min, v);
                max = MathF.Max(max, v);
            }
        }
    }

    /// <summary>
    /// Writes into <paramref name="shell"/> the polygon with its edges moved by radius along their left normals,
    /// joined at mitred corners: outside for clockwise polygons (y up), inside for counter-clockwise ones.
    /// </summary>
    public static void GetPolygonShell(ReadOnlySpan<float2> polygon, Span<float2> shell, float radius)
    {
        var n = polygon.Length;
        var u = math.normalize(polygon[n - 1] - polygon[0]);
        for (var i = 0; i < n; i++)
        {
            var d = math.normalize(polygon[(i + 1) % n] - polygon[i]);
            var g = -math.normalize(u + d);
            var h = radius / Perp(d, g);
            shell[i] = polygon[i] + g * h;
            u = -d;
        }
    }

    /// <summary>
    /// Pushes a circle that moved by <paramref name="moveDir"/> into the box back along −moveDir until it touches
    /// the box. False when it does not penetrate (or no edge is found behind it).
    /// </summary>
    public static bool MovingCircleAABBDepenetration(float2 center, float radius, float2 moveDir, Collision.AABB aabb,
        out float2 newCenter, out float2 normal)
    {
        newCenter = center;
        normal = float2.zero;
        var q = math.clamp(center, aabb.lowerBound, aabb.upperBound);
        if (radius - math.length(center - q) < kMinPenetration)
        {
            return false;
        }

        Span<float2> polygon = stackalloc float2[4];
        BoxCorners(aabb, polygon);
        Span<float2> shell = stackalloc float2[4];
        GetPolygonShell(polygon, shell, radius);

        var rayEnd = center - kBackwardRayMoves * moveDir;
        for (var i = 0; i < 4; i++)
        {
            var next = (i + 1) % 4;
            if (!Intersect(shell[i], shell[next], center, rayEnd, out var f1, out var f2) ||
                !InUnitRange(f1) || !((float)f2 > 0f))
            {
                continue;
            }

            if (EdgeContact(polygon[i], polygon[next], radius, center, rayEnd, out newCenter, out normal, out var corner))
            {
                return true;
            }
            LineSegCircleIntersection(center, center - moveDir, corner, radius, out _, out var t2);
            // The larger root: where the backward motion leaves the corner's circle.
            newCenter = center - moveDir * t2;
            normal = math.normalize(newCenter - corner);
            return true;
        }
        return false;
    }

    /// <summary>
    /// Sweeps a circle along <paramref name="rayDir"/> against a clockwise convex polygon. The hit is not limited to
    /// |rayDir|. False when no front-facing edge lies ahead.
    /// </summary>
    public static bool CircleRaycastPolygon(float2 center, float radius, float2 rayDir, ReadOnlySpan<float2> vertices,
        out float2 newCenter, out float2 normal)
    {
        newCenter = center;
        normal = float2.zero;
        var n = vertices.Length;
        if (n == 0)
        {
            return false;
        }

        float2[]? rented = null;
        var shell = n <= kMaxStackVertices
            ? stackalloc float2[n]
            : (rented = ArrayPool<float2>.Shared.Rent(n)).AsSpan(0, n);
        try
        {
            GetPolygonShell(vertices, shell, radius);
            var rayEnd = center + rayDir;
            for (var i = 0; i < n; i++)
            {
                var next = (i + 1) % n;
                var a = shell[i];
                var b = shell[next];
                // Only edges whose outer side faces the centre can be hit.
                if (!(Perp(a - center, b - a) > 0f))
                {
                    continue;
                }
                if (!Intersect(a, b, center, rayEnd, out var f1, out var f2) || !InUnitRange(f1) || !((float)f2 > 0f))
                {
                    continue;
                }

                if (EdgeContact(vertices[i], vertices[next], radius, center, rayEnd, out newCenter, out normal, out var corner))
                {
                    return true;
                }
                var hit = LineSegCircleIntersection(center, center + rayDir, corner, radius, out var t1, out var t2);
                if (!hit && t1 == t2)
                {
                    newCenter = center;
                    return false;
                }
                newCenter = center + rayDir * t1;
                normal = math.normalize(newCenter - corner);
                return true;
            }
            return false;
        }
        finally
        {
            if (rented is not null)
            {
                ArrayPool<float2>.Shared.Return(rented);
            }
        }
    }

    /// <summary>The box as the four vertices of a clockwise polygon.</summary>
    public static bool CircleRaycastAABB(float2 center, float radius, float2 rayDir, Collision.AABB aabb,
        out float2 newCenter, out float2 normal)
    {
        Span<float2> polygon = stackalloc float2[4];
        BoxCorners(aabb, polygon);
        return CircleRaycastPolygon(center, radius, rayDir, polygon, out newCenter, out normal);
    }

    /// <summary>
    /// The contact of the circle with the edge P→Q moved out by radius, where the ray crosses it. When it crosses
    /// beyond an end, gives the corner whose circle the contact lies on instead and returns false.
    /// </summary>
    private static bool EdgeContact(float2 p, float2 q, float radius, float2 rayStart, float2 rayEnd,
        out float2 newCenter, out float2 normal, out float2 corner)
    {
        var edge = q - p;
        normal = new float2(-edge.y, edge.x) / math.length(edge);
        var pOut = p + normal * radius;
        var qOut = q + normal * radius;
        var crossed = Intersect(pOut, qOut, rayStart, rayEnd, out var g1, out _);
        if (crossed && InUnitRange(g1))
        {
            newCenter = pOut + (qOut - pOut) * (float)g1;
            corner = default;
            return true;
        }
        newCenter = rayStart;
        corner = g1 > Fix64.One ? q : p;
        return false;
    }

    private static bool InUnitRange(Fix64 f)
    {
        var v = (float)f;
        return v >= 0f && v <= 1f;
    }

    private static void BoxCorners(Collision.AABB aabb, Span<float2> corners)
    {
        corners[0] = new float2(aabb.lowerBound.x, aabb.lowerBound.y);
        corners[1] = new float2(aabb.lowerBound.x, aabb.upperBound.y);
        corners[2] = new float2(aabb.upperBound.x, aabb.upperBound.y);
        corners[3] = new float2(aabb.upperBound.x, aabb.lowerBound.y);
    }

    /// <summary>
    /// Calls <paramref name="drawAct"/> for every cell of the integer line, start first; false as soon as it
    /// answers false.
    /// </summary>
    public static bool LineFromTo(int x0, int y0, int x1, int y1, Func<int, int, bool> drawAct)
    {
        foreach (var (x, y) in new SLineToEnumerator(x0, y0, x1, y1))
        {
            if (!drawAct(x, y))
            {
                return false;
            }
        }
        return true;
    }
}
