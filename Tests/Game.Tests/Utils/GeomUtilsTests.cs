/*
 * Checks the geometry helpers in two ways. Hand-worked cases fix the conventions: the sign of a
 * side test, whether touching counts as a hit, which way a push vector points, and what the out
 * parameters hold on a miss. Seeded loops feed RandomPoint coordinates to the same helpers and
 * compare the float or fixed-point results with formulas recomputed here in double. Those loops
 * skip or loosen inputs where rounding alone could change the answer. The fixed seeds make a
 * failing case repeat on the next run.
 */
using Engine.Mathematics;
using MyCode;
using MyCode.Collision;

namespace Game.Tests.Utils;

public class GeomUtilsTests
{
    private static float2 V(float x, float y) => new(x, y);

    /// <summary>
    /// Compares the components one by one, so the allowance applies to each axis and not to the
    /// distance between the points.
    /// </summary>
    private static void Near(float2 expected, float2 actual, float tolerance = 1e-5f)
    {
        Assert.Equal(expected.x, actual.x, tolerance);
        Assert.Equal(expected.y, actual.y, tolerance);
    }

    /// <summary>
    /// The sign tells the side: looking from start to end, positive is left. For (0, 1) against the
    /// line (0, 0) to (1, 0) the value is 0·0 − (0 − 1)·1 = 1. The line is endless, so (5, 0), past
    /// the end point, still gives 0. Swapping the operands of Perp flips its sign.
    /// </summary>
    [Fact]
    public void Side_tests_and_cross_products()
    {
        Assert.Equal(1f, GeomUtils.LeftOf(V(0, 1), V(0, 0), V(1, 0)));
        Assert.Equal(-1f, GeomUtils.LeftOf(V(0, -1), V(0, 0), V(1, 0)));
        Assert.Equal(0f, GeomUtils.LeftOf(V(5, 0), V(0, 0), V(1, 0)));
        Assert.Equal(1f, GeomUtils.Perp(V(1, 0), V(0, 1)));
        Assert.Equal(-1f, V(0, 1).Perp(V(1, 0)));
    }

    [Fact]
    public void Side_tests_match_double_precision()
    {
        var rng = new System.Random(3);
        for (var i = 0; i < 2000; i++)
        {
            float2 p = RandomPoint(rng), s = RandomPoint(rng), e = RandomPoint(rng);
            // One operand of each subtraction is widened first, so the differences are already
            // taken in double and carry no float rounding.
            var reference = ((double)s.x - p.x) * ((double)e.y - s.y) - ((double)s.y - p.y) * ((double)e.x - s.x);
            // The absolute part of the tolerance is needed for nearly collinear points, where a
            // purely relative bound would shrink towards zero.
            Assert.Equal(reference, GeomUtils.LeftOf(p, s, e), Math.Abs(reference) * 1e-5 + 1e-3);
        }
    }

    /// <summary>
    /// Uses two draws, x before y, with each coordinate between -100 and 100. Changing the number
    /// or order of draws changes every later case of a seeded loop.
    /// </summary>
    private static float2 RandomPoint(System.Random rng) => V((float)(rng.NextDouble() * 200 - 100), (float)(rng.NextDouble() * 200 - 100));

    [Fact]
    public void Segment_intersection_parameters()
    {
        Assert.True(GeomUtils.Intersect(V(0, 0), V(2, 0), V(1, -1), V(1, 1), out var f1, out var f2));
        Assert.Equal((Fix64)0.5f, f1);
        Assert.Equal((Fix64)0.5f, f2);
        // Parallel segments have no single crossing: the result is false and both parameters are
        // zeroed, overwriting the 0.5 left from the call before.
        Assert.False(GeomUtils.Intersect(V(0, 0), V(1, 0), V(0, 1), V(1, 1), out f1, out f2));
        Assert.Equal(Fix64.Zero, f1);
        Assert.Equal(Fix64.Zero, f2);
        // True means that the endless lines cross, not that the segments do. Here they meet at x =
        // 3, three lengths along a unit segment, so a caller that needs a real segment hit has to
        // check that both parameters lie in 0..1.
        Assert.True(GeomUtils.Intersect(V(0, 0), V(1, 0), V(3, -1), V(3, 1), out f1, out _));
        Assert.Equal((Fix64)3f, f1);
    }

    [Fact]
    public void Segment_intersection_matches_double_precision()
    {
        var rng = new System.Random(4);
        for (var i = 0; i < 2000; i++)
        {
            float2 s1 = RandomPoint(rng), e1 = RandomPoint(rng), s2 = RandomPoint(rng), e2 = RandomPoint(rng);
            double d1x = e1.x - (double)s1.x, d1y = e1.y - (double)s1.y, d2x = e2.x - (double)s2.x, d2y = e2.y - (double)s2.y;
            var den = d1x * d2y - d1y * d2x;
            // The denominator is the cross product of the two directions and nears zero as they
            // become parallel. Dividing by a small one magnifies rounding until float and double
            // no longer agree.
            if (Math.Abs(den) < 100)
            {
                continue;
            }
            double bx = s2.x - (double)s1.x, by = s2.y - (double)s1.y;
            Assert.True(GeomUtils.Intersect(s1, e1, s2, e2, out var f1, out var f2));
            // Solves s1 + r1·d1 = s2 + r2·d2 by taking cross products, which removes one unknown
            // at a time. For the first case of the test above, d1 = (2, 0), d2 = (0, 2) and b =
            // (1, -1), so den = 4 and both parameters are 2 / 4 = 0.5.
            var r1 = (bx * d2y - by * d2x) / den;
            var r2 = (bx * d1y - by * d1x) / den;
            // The tolerance is absolute up to a parameter of 1 and relative beyond it, since lines
            // may cross many segment lengths away.
            Assert.Equal(r1, (double)f1, 1e-4 * Math.Max(1, Math.Abs(r1)));
            Assert.Equal(r2, (double)f2, 1e-4 * Math.Max(1, Math.Abs(r2)));
        }
    }

    /// <summary>
    /// The two parameters are fractions of the way from start to end and are not clamped. From x =
    /// -2 to 2 the unit circle is entered at 1/4 and left at 3/4. From 2 to 4 both crossings lie
    /// behind the start, at -1.5 and -0.5, which is a miss that still reports its roots. A line
    /// that never meets the circle reports zeros. The tangent row starting at x = 2 expects true
    /// even though its root, -1, is off the segment.
    /// </summary>
    [Theory]
    [InlineData(-2f, 0f, 2f, 0f, true, 0.25f, 0.75f)]
    [InlineData(-2f, 1f, 2f, 1f, true, 0.5f, 0.5f)]
    [InlineData(2f, 1f, 4f, 1f, true, -1f, -1f)]
    [InlineData(-2f, 2f, 2f, 2f, false, 0f, 0f)]
    [InlineData(2f, 0f, 4f, 0f, false, -1.5f, -0.5f)]
    [InlineData(0f, 0f, 4f, 0f, true, -0.25f, 0.25f)]
    public void Line_against_unit_circle(float sx, float sy, float ex, float ey, bool hit, float t1, float t2)
    {
        Assert.Equal(hit, GeomUtils.LineSegCircleIntersection(V(sx, sy), V(ex, ey), float2.zero, 1f, out var a, out var b));
        // An integer third argument means decimal places, while a float or double one means a
        // tolerance.
        Assert.Equal(t1, a, 6);
        Assert.Equal(t2, b, 6);
    }

    [Fact]
    public void Line_circle_roots_match_double_precision()
    {
        var rng = new System.Random(6);
        for (var i = 0; i < 2000; i++)
        {
            // Halving the centre keeps it within -50..50, so the random segments meet the circle
            // more often.
            float2 s = RandomPoint(rng), e = RandomPoint(rng), c = RandomPoint(rng) * 0.5f;
            var r = (float)(rng.NextDouble() * 60);
            double dx = e.x - (double)s.x, dy = e.y - (double)s.y, fx = s.x - (double)c.x, fy = s.y - (double)c.y;
            // Coefficients of a·t² + b·t + cc = 0, which comes from putting the point s + t·d into
            // the circle's equation. A negative discriminant means that the endless line misses
            // the circle.
            double a = dx * dx + dy * dy, b = 2 * (dx * fx + dy * fy), cc = fx * fx + fy * fy - (double)r * r;
            var disc = b * b - 4 * a * cc;
            var hit = GeomUtils.LineSegCircleIntersection(s, e, c, r, out var t1, out var t2);
            if (Math.Abs(disc) < 1e3)
            {
                continue; // too close to tangent for float and double to agree on the branch
            }
            if (disc < 0)
            {
                Assert.False(hit);
                continue;
            }
            // Since a is positive, the root with the minus sign is the smaller one. That fixes the
            // order of the out parameters: entry first, exit second.
            var r1 = (-b - Math.Sqrt(disc)) / (2 * a);
            var r2 = (-b + Math.Sqrt(disc)) / (2 * a);
            Assert.Equal(r1, t1, 1e-3 * Math.Max(1, Math.Abs(r1)));
            Assert.Equal(r2, t2, 1e-3 * Math.Max(1, Math.Abs(r2)));
            // A root within 0.001 of either end of the segment may round to the other side of it,
            // so the hit flag is compared only when both roots are clear of 0 and 1.
            if (Math.Min(Math.Abs(r1), Math.Abs(r1 - 1)) > 1e-3 && Math.Min(Math.Abs(r2), Math.Abs(r2 - 1)) > 1e-3)
            {
                // A hit needs a crossing on the segment itself. A segment wholly inside the
                // circle, with roots such as -0.5 and 1.5, is therefore no hit.
                Assert.Equal(r1 is >= 0 and <= 1 || r2 is >= 0 and <= 1, hit);
            }
        }
    }

    [Fact]
    public void Distances_match_double_precision()
    {
        // With start equal to end there is no line direction, and the line distance is defined as
        // 0, not as the squared distance 13 to that point.
        Assert.Equal(0f, GeomUtils.PointToLineDistanceSqr(V(3, 4), V(1, 1), V(1, 1)));
        // The point lies past the end (2, 0), so the segment version measures to that end, 1² + 1²
        // = 2. The endless line on the next line gives 1.
        Assert.Equal(2f, GeomUtils.PointToLineSegmentDistanceSqr(V(3, 1), V(0, 0), V(2, 0)));
        Assert.Equal(1f, GeomUtils.PointToLineDistanceSqr(V(3, 1), V(0, 0), V(2, 0)));
        Assert.Equal(4f, GeomUtils.PointToLineSegmentDisntanceSqr(new float3(0, 2, 0), float3.zero, new float3(0, 0, 2)));
        Assert.Equal(2f, GeomUtils.PointToLineDistance(new float3(0, 2, 5), float3.zero, new float3(0, 0, 2)), 6);

        var rng = new System.Random(8);
        for (var i = 0; i < 2000; i++)
        {
            float2 p = RandomPoint(rng), s = RandomPoint(rng), e = RandomPoint(rng);
            double dx = e.x - (double)s.x, dy = e.y - (double)s.y, px = p.x - (double)s.x, py = p.y - (double)s.y;
            // Projects the point on the line as a fraction of the segment. Clamping that fraction
            // to 0..1 gives the nearest point of the segment, while the line distance is the cross
            // product divided by the length.
            var t = (px * dx + py * dy) / (dx * dx + dy * dy);
            var line = Math.Abs(px * dy - py * dx) / Math.Sqrt(dx * dx + dy * dy);
            var clamped = Math.Clamp(t, 0, 1);
            var segment = Math.Sqrt(Math.Pow(px - clamped * dx, 2) + Math.Pow(py - clamped * dy, 2));
            Assert.Equal(line, GeomUtils.PointToLineDistance(p, s, e), 1e-3);
            Assert.Equal(segment, GeomUtils.PointToLineSegmentDistance(p, s, e), 1e-3);
        }
    }

    [Fact]
    public void Circle_tests_at_the_touching_point()
    {
        // The two circle tests differ at exact contact: the plain one needs a real overlap, while
        // the penetration one accepts touching and reports a zero push.
        Assert.False(GeomUtils.CircleCircleCollide(V(0, 0), 1, V(2, 0), 1));
        Assert.True(GeomUtils.CircleCirclePenetration(V(0, 0), 1, V(2, 0), 1, out var pen));
        Assert.Equal(float2.zero, pen);
        // The overlap is 1 + 1 − 1.5 = 0.5, directed from the first centre to the second. Moving
        // the second circle by it separates the pair.
        Assert.True(GeomUtils.CircleCirclePenetration(V(0, 0), 1, V(1.5f, 0), 1, out pen));
        Near(V(0.5f, 0), pen);
        Assert.False(GeomUtils.CircleCirclePenetration(V(0, 0), 1, V(3, 0), 1, out pen));

        Assert.True(GeomUtils.CircleAABBCollide(V(-1, 0.5f), 1, V(0, 0), V(1, 1)));
        Assert.False(GeomUtils.CircleAABBCollide(V(-1.01f, 0.5f), 1, V(0, 0), V(1, 1)));
        // An overlap of only 0.0005 is reported as no penetration, so this test is less eager than
        // CircleAABBCollide, which accepts bare contact.
        Assert.False(GeomUtils.CircleAABBPenetration(V(-0.9995f, 0.5f), 1, V(0, 0), V(1, 1), out _));
        // Against a box the push applies to the circle: its edge reaches 0.5 past the left face,
        // so it has to move by -0.5 in x.
        Assert.True(GeomUtils.CircleAABBPenetration(V(-0.5f, 0.5f), 1, V(0, 0), V(1, 1), out pen));
        Near(V(-0.5f, 0), pen);
        // Centre inside: out along the nearer axis, by the depth plus the radius.
        Assert.True(GeomUtils.CircleAABBPenetration(V(0.9f, 0.5f), 0.5f, new AABB(V(0, 0), V(1, 1)), out pen));
        Near(V(0.6f, 0), pen);
        // At the exact middle of the box no side is nearer than another. The result is true with a
        // zero push, so a caller cannot rely on the push to separate the two.
        Assert.True(GeomUtils.CircleAABBPenetration(V(0.5f, 0.5f), 0.5f, V(0, 0), V(1, 1), out pen));
        Assert.Equal(float2.zero, pen);

        // The second argument is the half size: the box reaches x = 1, where the sphere touches
        // it. In the next case the nearest point is (1, 1, 0), about 1.414 away, which is more
        // than the radius.
        Assert.True(GeomUtils.BoxSphereCollide(float3.zero, new float3(1, 1, 1), new float3(2, 0, 0), 1));
        Assert.False(GeomUtils.BoxSphereCollide(float3.zero, new float3(1, 1, 1), new float3(2, 2, 0), 1));
    }

    [Fact]
    public void Rectangles_sharing_an_edge_collide()
    {
        float2[] a = [V(0, 0), V(0, 1), V(1, 1), V(1, 0)];
        float2[] touching = [V(1, 0), V(1, 1), V(2, 1), V(2, 0)];
        float2[] apart = [V(1.1f, 0), V(1.1f, 1), V(2.1f, 1), V(2.1f, 0)];
        // Diamonds whose leftmost corner decides the result: at x = 1.2 it is clear of the
        // square's right side, and at 0.9 in the next one it reaches 0.1 inside.
        float2[] rotated = [V(1.2f, 0.5f), V(1.7f, 1), V(2.2f, 0.5f), V(1.7f, 0)];
        float2[] rotatedNear = [V(0.9f, 0.5f), V(1.4f, 1), V(1.9f, 0.5f), V(1.4f, 0)];
        Assert.True(GeomUtils.RectRectCollision(a, touching));
        Assert.False(GeomUtils.RectRectCollision(a, apart));
        Assert.False(GeomUtils.RectRectCollision(a, rotated));
        Assert.True(GeomUtils.RectRectCollision(a, rotatedNear));
    }

    [Fact]
    public void Shell_of_a_clockwise_square_lies_outside()
    {
        // The corners run clockwise with y up. Every edge moves out by 1, so a corner shifts by 1
        // on both axes, and the shell keeps the order of the input corners.
        float2[] square = [V(0, 0), V(0, 2), V(2, 2), V(2, 0)];
        var shell = new float2[4];
        GeomUtils.GetPolygonShell(square, shell, 1);
        Near(V(-1, -1), shell[0]);
        Near(V(-1, 3), shell[1]);
        Near(V(3, 3), shell[2]);
        Near(V(3, -1), shell[3]);
    }

    [Fact]
    public void Circle_sweeps_against_a_box()
    {
        var box = new AABB(V(0, 0), V(2, 2));
        // The circle is moved back against its motion until it only touches: left face 0 minus
        // radius 1 gives x = -1. Its y stays, and the normal points out of the face it came
        // through.
        Assert.True(GeomUtils.MovingCircleAABBDepenetration(V(0.5f, 0.5f), 1, V(1, 0), box, out var center, out var normal));
        Near(V(-1, 0.5f), center);
        Near(V(-1, 0), normal);
        // The circle reaches only to x = -2 and overlaps nothing, so the centre comes back
        // unchanged and can be used without looking at the result.
        Assert.False(GeomUtils.MovingCircleAABBDepenetration(V(-3, 0.5f), 1, V(1, 0), box, out center, out _));
        Assert.Equal(V(-3, 0.5f), center);

        Assert.True(GeomUtils.CircleRaycastAABB(V(-5, 1), 1, V(10, 0), box, out center, out normal));
        Near(V(-1, 1), center);
        Near(V(-1, 0), normal);
        Assert.False(GeomUtils.CircleRaycastAABB(V(-5, 1), 1, V(-10, 0), box, out _, out _));

        // Passing the corner: the contact lies on the corner's circle.
        Assert.True(GeomUtils.CircleRaycastAABB(V(-5, 2.5f), 1, V(10, 0), box, out center, out normal));
        Assert.Equal(1f, math.distance(center, V(0, 2)), 4);
        // The sweep stops along its own path, so y stays 2.5 and contact comes at x = −√(1 −
        // 0.25), about -0.866.
        Assert.Equal(2.5f, center.y, 5);
        Assert.Equal(1f, math.length(normal), 4);
    }

    /// <summary>
    /// Both starting centres are about 0.566 from their corner, less than the radius of 0.75, so
    /// they overlap the box.
    /// </summary>
    [Theory]
    // Moved diagonally into the lower-left corner: the edge ray misses the offset edge below its start.
    [InlineData(-0.4f, -0.4f, 1f, 0.5f, 0f, 0f)]
    // Moved into the upper-left corner: the offset edge is missed past its end, so the far corner counts.
    [InlineData(-0.4f, 2.4f, 1f, -0.5f, 0f, 2f)]
    public void A_circle_pushed_back_from_a_box_corner_ends_on_the_corner_circle_behind_its_motion(
        float cx, float cy, float mx, float my, float cornerX, float cornerY)
    {
        var box = new AABB(V(0, 0), V(2, 2));
        var center = V(cx, cy);
        var move = V(mx, my);
        var corner = V(cornerX, cornerY);
        const float kRadius = 0.75f;
        Assert.True(GeomUtils.MovingCircleAABBDepenetration(center, kRadius, move, box, out var newCenter, out var normal));

        Assert.Equal(kRadius, math.distance(newCenter, corner), 4);
        // Straight back along the motion, not forward and not sideways.
        var back = center - newCenter;
        // A zero cross product puts the correction on the line of motion, and the positive dot
        // product below puts the new centre behind the old one.
        Assert.Equal(0f, back.Perp(move), 4);
        Assert.True(math.dot(back, move) > 0);
        Near((newCenter - corner) / kRadius, normal, 1e-4f);
    }

    [Theory]
    [InlineData(5f, 2.5f, 0f, 0.6f, true)] // half a unit above the top face
    [InlineData(6.5f, 0f, 0f, 0.5f, true)] // touching the right face counts
    [InlineData(5f, 0f, 3.7f, 0.6f, false)] // 0.7 in front of the near face
    [InlineData(4f, -2f, 0f, 0.1f, true)] // on an edge
    [InlineData(1f, 0f, 0f, 2f, false)] // a box given by its size would reach it
    public void A_sphere_meets_a_bounds_box_by_its_centre_and_half_size(float x, float y, float z, float radius, bool expected)
    {
        // Built from centre and half size, the box spans x 4..6, y -2..2 and z -3..3.
        var box = new Bounds(new float3(5, 0, 0), new float3(1, 2, 3));
        Assert.Equal(expected, GeomUtils.BoxSphereCollide(box, new float3(x, y, z), radius));
    }

    [Fact]
    public void A_grid_cell_splits_into_its_coordinates()
    {
        var (x, y) = new int2(-3, 7);
        Assert.Equal((-3, 7), (x, y));
    }

    /// <summary>
    /// The visitor is called for every cell, both ends included, and may stop the walk by returning
    /// false, which then becomes the result. A line whose ends coincide still visits its one cell.
    /// </summary>
    [Fact]
    public void Integer_lines()
    {
        var cells = new List<(int, int)>();
        Assert.True(GeomUtils.LineFromTo(0, 0, 3, 1, (x, y) =>
        {
            cells.Add((x, y));
            return true;
        }));
        Assert.Equal([(0, 0), (1, 0), (2, 1), (3, 1)], cells);

        cells.Clear();
        Assert.True(GeomUtils.LineFromTo(2, 2, 2, 2, (x, y) =>
        {
            cells.Add((x, y));
            return true;
        }));
        Assert.Equal([(2, 2)], cells);

        var calls = 0;
        // The first call gives 1 < 2 and goes on; the second gives 2 < 2, false, and ends the
        // walk.
        Assert.False(GeomUtils.LineFromTo(0, 0, 5, 5, (_, _) => ++calls < 2));
        Assert.Equal(2, calls);

        var line = new SLineToEnumerator(3, -2, -1, 5);
        var all = line.ToList();
        Assert.Equal((3, -2), all[0]);
        Assert.Equal((-1, 5), all[^1]);
        // The longer axis sets the count: 7 steps in y make 8 cells, and the check below shows
        // that no step skips a cell.
        Assert.Equal(8, all.Count);
        Assert.All(all.Zip(all.Skip(1)), pair =>
            Assert.True(Math.Abs(pair.First.x - pair.Second.x) <= 1 && Math.Abs(pair.First.y - pair.Second.y) <= 1));
        line.Reset();
        Assert.Equal(all, line.ToList());
    }

    [Fact]
    public void Vector_helpers()
    {
        Assert.Equal(V(3, 4), V(3, 4).Truncate(10));
        // The length is 5, so a limit of 2.5 halves the vector; a limit above the length leaves it
        // unchanged.
        Near(V(1.5f, 2), V(3, 4).Truncate(2.5f));
        var t3 = new float3(3, 4, 0).Truncate(2.5f);
        Assert.Equal(1.5f, t3.x, 6);
        Assert.Equal(2f, t3.y, 6);
        // The second vector is the axis that is kept, not a surface normal: the part along it
        // stays and the rest is negated. Reflecting about a normal would leave (1, 0) as it is.
        Assert.Equal(V(-1, 0), V(1, 0).Reflect(V(0, 1)));
        // The plane is x and z: a 2D y becomes z, and the way back drops the height.
        Assert.Equal(new float3(1, 0, 2), V(1, 2).To3D());
        Assert.Equal(V(1, 3), new float3(1, 2, 3).To2D());
        Assert.Equal(new float3(1, 3, 2), new float3(1, 2, 3).swapAxis());
        Assert.Equal(V(3, 8), V(1, 2).multiply(V(3, 4)));
    }

    [Fact]
    public void Rect_bound_sides_and_clipping()
    {
        // Side i runs from corner i to the next: 0 right, 1 bottom, 2 left, 3 top. A point exactly
        // on a side is already out, and -1 means inside.
        var bound = new SRectBound([V(1, 1), V(1, -1), V(-1, -1), V(-1, 1)]);
        Assert.Equal(0, bound.IsOutofBounds(V(1, 0)));
        Assert.Equal(1, bound.IsOutofBounds(V(0, -1)));
        Assert.Equal(2, bound.IsOutofBounds(V(-1, 0)));
        Assert.Equal(3, bound.IsOutofBounds(V(0, 1)));
        Assert.Equal(-1, bound.IsOutofBounds(V(0, 0)));

        // The clip margin as a fixed-point number with 32 fraction bits. An exact 0.05 would be
        // 214748364.8; the float is slightly larger, hence the 368. Clipping stops this fraction
        // of the segment before the crossing: from -1 to 3 that is -1 + 0.45·4 = 0.8.
        Assert.Equal(214748368L, ((Fix64)0.05f).RawValue);
        // Crossing the right side at f1 = 0.5 stops at 0.45 of the way.
        Near(V(0.8f, 0), bound.ClipLine(0, V(-1, 0), V(3, 0)));
        // Asked about the right side but leaving through the top: the neighbouring side answers.
        Near(V(0.4f, 0.8f), bound.ClipLine(0, V(0, 0), V(2, 4)), 1e-4f);
        // Parallel to the side asked about: nothing is clipped.
        Assert.Equal(V(0, 2), bound.ClipLine(0, V(0, 0), V(0, 2)));
        // The crossing's parameter along the segment is only required to be positive: callers clip segments whose
        // end is already out, so an end short of the side is moved on to just before it.
        Near(V(0.975f, 0), bound.ClipLine(0, V(0, 0), V(0.5f, 0)));
    }
}
