/*
 * Checks BezierCurve, CatmulRomCurve and BezierFunctions against answers obtained independently: a
 * double-precision Bernstein evaluation, curves rebuilt from the same points, and straight lines
 * whose positions are known in advance. Many of the Bézier tests start from the three-point
 * SCurve, built with the P and V helpers, and compare positions through Near. The tests share no
 * mutable state, since each one builds the curves it changes. Several comparisons are exact on
 * purpose, while those with a tolerance allow for float rounding or for the curve's own
 * approximation.
 */
using Engine.Mathematics;
using MyCode;

namespace Game.Tests.Utils;

public class CurveTests
{
    private static BezierCurve.CurvePoint P(float3 pos, float3 handleA, float3 handleB) =>
        new() { Pos = pos, HandleA = handleA, HandleB = handleB };

    private static float3 V(float x, float y, float z = 0) => new(x, y, z);

    /// <summary>An S-shaped open path of three points.</summary>
    private static BezierCurve SCurve(bool closed = false) => new(
        [
            P(V(0, 0), V(-1, 0), V(1, 0)),
            P(V(3, 2), V(2, 2), V(4, 2)),
            P(V(6, 0), V(5, 0), V(7, 0)),
        ],
        closed);

    /// <summary>
    /// The tolerance is inclusive. A NaN distance fails as well, because comparing NaN with &lt;=
    /// gives false.
    /// </summary>
    private static void Near(float3 expected, float3 actual, float tolerance = 1e-4f) =>
        Assert.True(math.distance(expected, actual) <= tolerance, $"{expected} vs {actual}");

    /// <summary>
    /// Weights the four points by u³, 3u²t, 3ut² and t³, which is 1/8, 3/8, 3/8, 1/8 at t = 0.5.
    /// The parameter is not clamped, because the central difference below may step slightly outside
    /// 0 to 1.
    /// </summary>
    private static double3 Bezier(double t, float3 a, float3 b, float3 c, float3 d)
    {
        double u = 1 - t;
        return new double3(
            u * u * u * a.x + 3 * u * u * t * b.x + 3 * u * t * t * c.x + t * t * t * d.x,
            u * u * u * a.y + 3 * u * u * t * b.y + 3 * u * t * t * c.y + t * t * t * d.y,
            u * u * u * a.z + 3 * u * u * t * b.z + 3 * u * t * t * c.z + t * t * t * d.z);
    }

    /// <summary>
    /// As a nested type it takes precedence over any double3 a using directive could bring in.
    /// Distances are computed in double so that the reference adds no float error of its own.
    /// </summary>
    private readonly record struct double3(double x, double y, double z)
    {
        public double DistanceTo(double3 o) => Math.Sqrt((x - o.x) * (x - o.x) + (y - o.y) * (y - o.y) + (z - o.z) * (z - o.z));
    }

    [Fact]
    public void Bezier_coefficients_match_the_bernstein_form_in_double_precision()
    {
        // The fixed seed gives the same 200 cases on each run, so a failure can be reproduced.
        var rng = new System.Random(2);
        for (var i = 0; i < 200; i++)
        {
            // The upper bound of Next is exclusive, so coordinates run from -10 to 9.8 in steps of
            // 0.2.
            var pts = Enumerable.Range(0, 4).Select(_ => V(rng.Next(-50, 50) / 5f, rng.Next(-50, 50) / 5f, rng.Next(-50, 50) / 5f)).ToArray();
            var t = (float)rng.NextDouble();
            var value = BezierFunctions.CubicBezier(t, pts[0], pts[1], pts[2], pts[3]);
            var reference = Bezier(t, pts[0], pts[1], pts[2], pts[3]);
            Assert.True(reference.DistanceTo(new double3(value.x, value.y, value.z)) < 1e-4);

            // The derivative against a central difference of the double-precision curve.
            var h = 1e-4;
            var ahead = Bezier(t + h, pts[0], pts[1], pts[2], pts[3]);
            var behind = Bezier(t - h, pts[0], pts[1], pts[2], pts[3]);
            var slope = BezierFunctions.CubicBezierDerivative(t, pts[0], pts[1], pts[2], pts[3]);
            // With coordinates up to 10 the third derivative is at most 480, so the difference
            // quotient is off by about 480 · h² / 6, or 8e-7. Nearly all of the tolerance is
            // therefore left for the float slope.
            Assert.Equal((ahead.x - behind.x) / (2 * h), slope.x, 2e-2);
            Assert.Equal((ahead.y - behind.y) / (2 * h), slope.y, 2e-2);
        }
        // With inner values at 1/3 and 2/3 the cubic collapses to y = t, so 0.5 must map to 0.5.
        Assert.Equal(0.5f, BezierFunctions.CubicBezier01(0.5f, 1f / 3f, 2f / 3f), 6);
    }

    [Fact]
    public void Interplation_clamps_the_parameter()
    {
        BezierFunctions.CubicBezier(V(0, 0), V(1, 1), V(2, 1), V(3, 0), out var x, out var y, out var z);
        Assert.Equal(V(3, 0), BezierFunctions.Interplate(1.5f, x, y, z));
        Assert.Equal(V(0, 0), BezierFunctions.Interplate(-0.2f, x, y, z));
        BezierFunctions.CubicBezier(V(0, 0), V(1, 1), V(2, 1), V(3, 0), out var m);
        // Each matrix column holds one coefficient for all axes, so the x components of the four
        // columns form the x coefficients. The w row has no axis behind it and must be zero.
        Assert.Equal(x, new float4(m.c0.x, m.c1.x, m.c2.x, m.c3.x));
        Assert.Equal(float4.zero, new float4(m.c0.w, m.c1.w, m.c2.w, m.c3.w));
    }

    [Fact]
    public void Point_walk_steps_and_snaps_to_the_end()
    {
        var curve = SCurve();
        // After 0.9 the next step would be 1.2, which is replaced by exactly 1. The tolerance
        // covers the rounding of repeatedly adding 0.3.
        Assert.Equal([0f, 0.3f, 0.6f, 0.9f, 1f], Walk(curve, 0.3f), new FloatTolerance(1e-6f));
        Assert.Equal([0f, 0.5f, 1f], Walk(curve, 0.5f));
        // A step of zero, like the negative one below, falls back to a default: 101 values are 100
        // steps of 0.01 plus the start.
        var defaultStep = Walk(curve, 0f);
        Assert.Equal(101, defaultStep.Count);
        Assert.Equal(1f, defaultStep[^1]);
        Assert.Equal(101, Walk(curve, -3f).Count);

        var positions = new List<float3>();
        foreach (var p in curve.IterPoints(0.5f, constantInterval: false))
        {
            positions.Add(p);
        }
        Assert.Equal([curve.Position(0, false), curve.Position(0.5f, false), curve.Position(1, false)], positions);
    }

    /// <summary>The t values a point walk visits, read off the positions of a straight unit-speed line.</summary>
    private static List<float> Walk(BezierCurve _, float step)
    {
        // Handles at one and two thirds of a straight unit segment make x(t) = t, so the x of each
        // visited point is its t value.
        var line = new BezierCurve([P(V(0, 0), V(0, 0), V(1f / 3, 0)), P(V(1, 0), V(2f / 3, 0), V(1, 0))], false);
        var ts = new List<float>();
        foreach (var p in line.IterPoints(step, constantInterval: false))
        {
            ts.Add(p.x);
        }
        return ts;
    }

    /// <summary>
    /// Closeness within a tolerance is not transitive, so no useful hash can agree with it. The
    /// constant hash keeps values that compare equal from ever hashing differently.
    /// </summary>
    private sealed class FloatTolerance(float tolerance) : IEqualityComparer<float>
    {
        public bool Equals(float a, float b) => MathF.Abs(a - b) <= tolerance;

        public int GetHashCode(float obj) => 0;
    }

    [Fact]
    public void A_tiny_step_still_ends_the_walk()
    {
        // Below 2^-24 a float walk near 1 could no longer advance and would never reach the end.
        var curve = SCurve();
        var e = curve.IterPoints(1e-12f, constantInterval: false).GetEnumerator();
        var steps = 0L;
        while (e.MoveNext())
        {
            steps++;
        }
        // The requested step would need 10^12 moves, so the walk must enforce a larger minimum
        // step. The upper bound is 2^24 moves plus two for the start and the snapped end.
        Assert.InRange(steps, 1L << 20, (1L << 24) + 2);

        var tangents = curve.IterTangents(0f).ToList();
        // 0.01 summed a hundred times may stop just short of 1, so the walk takes one more step.
        Assert.InRange(tangents.Count, 101, 102);
        Assert.Equal(curve.Tangent(1f), tangents[^1]);
        Assert.Throws<NotSupportedException>(() => curve.IterTangents(0.5f).GetEnumerator().Reset());
    }

    [Fact]
    public void Length_and_positions_follow_the_curve()
    {
        var curve = SCurve();
        Assert.Equal(2, curve.TotalSegments);
        Near(V(0, 0), curve.Position(0, true));
        Near(V(6, 0), curve.Position(1, true));

        // Twenty chords per segment, as a double-precision reference measures them.
        var pts = curve.Points;
        var reference = 0.0;
        for (var s = 0; s < 2; s++)
        {
            // A segment is shaped by the outgoing HandleB of its first point and the incoming
            // HandleA of its second; the other two handles belong to the neighbouring segments.
            var previous = Bezier(0, pts[s].Pos, pts[s].HandleB, pts[s + 1].HandleA, pts[s + 1].Pos);
            for (var k = 1; k <= 20; k++)
            {
                var next = Bezier(k / 20.0, pts[s].Pos, pts[s].HandleB, pts[s + 1].HandleA, pts[s + 1].Pos);
                reference += previous.DistanceTo(next);
                previous = next;
            }
        }
        // Both sides sum chords, which are slightly shorter than the true arc, so a finer
        // reference would not be a fair comparison here.
        Assert.Equal(reference, curve.Length, 1e-3);

        // With a constant interval, equal steps in t are equal steps along the curve.
        var walk = curve.IterPoints(0.1f, constantInterval: true).ToList();
        var chords = walk.Zip(walk.Skip(1), math.distance).ToList();
        // The last chord is left out because snapping to t = 1 can make it shorter than the
        // others.
        Assert.All(chords.SkipLast(1), c => Assert.Equal(curve.Length / 10, c, 0.02f));

        var closed = SCurve(closed: true);
        Assert.Equal(3, closed.TotalSegments);
        Near(V(0, 0), closed.Position(1, true));
        Assert.True(closed.Length > curve.Length);
    }

    [Fact]
    public void Two_point_curves_and_the_closing_segment()
    {
        var open = new BezierCurve([P(V(0, 0), V(0, 0), V(1, 1)), P(V(3, 0), V(2, 1), V(3, 0))], false);
        Assert.Equal(1, open.TotalSegments);
        var closed = new BezierCurve([P(V(0, 0), V(0, 0), V(1, 1)), P(V(3, 0), V(2, 1), V(3, 0))], true);
        Assert.Equal(2, closed.TotalSegments);
        Near(V(0, 0), closed.Position(1, false));
        // The closing segment exists on an open curve too, though its length is not counted.
        Near(V(0, 0), open.PositionInSegment(1, 1));
        // Segment 1 starts at the last point and ends at the first, so parameter 0 gives (3, 0)
        // and parameter 1 gives (0, 0).
        Near(V(3, 0), open.PositionInSegment(1, 0));
    }

    [Fact]
    public void Writing_a_point_refreshes_both_segments_that_touch_it()
    {
        var curve = SCurve(closed: true);
        // Evaluating first makes the curve measure and cache its segments, so stale values would
        // show up after the point is replaced.
        curve.Position(0.5f, true);
        var moved = curve[1];
        moved.Pos = V(3, 6);
        moved.HandleA = V(2, 6);
        moved.HandleB = V(4, 6);
        curve[1] = moved;
        // Spreading the points into a new list keeps the rebuilt curve independent of the one
        // under test. Moving point 1 affects segment 0, which ends there, and segment 1, which
        // starts there.
        var fresh = new BezierCurve([.. curve.Points], true);
        Assert.Equal(fresh.Points.Select(p => p.Length), curve.Points.Select(p => p.Length));
        Assert.Equal(fresh.Length, curve.Length);

        var first = curve[0];
        first.Pos = V(0, -3);
        curve[0] = first;
        var again = new BezierCurve([.. curve.Points], true);
        // Each length is stored on the point where its segment starts, so moving point 0 of a
        // closed curve must also refresh point 2, the start of the closing segment.
        Assert.Equal(again.Points[2].Length, curve.Points[2].Length);

        Assert.Equal("there are only 3 points, but you access 3", Assert.Throws<IndexOutOfRangeException>(() => curve[3]).Message);
        Assert.Equal("there are only 3 points, but you set 5", Assert.Throws<IndexOutOfRangeException>(() => curve[5] = first).Message);
    }

    [Fact]
    public void Connected_handles_mirror_direction_and_keep_their_length()
    {
        var curve = SCurve();
        var before = curve[1];
        var otherLength = math.distance(before.HandleB, before.Pos);
        // HandleA moves to offset (-2, 1) from the point (3, 2). HandleB must then point along (2,
        // -1) but keep its old length of 1, which makes the dot product of the two directions -1.
        curve.ChangePointHandleA(1, V(1, 3), connected: true);
        var after = curve[1];
        Assert.Equal(otherLength, math.distance(after.HandleB, after.Pos), 5);
        var toA = math.normalize(after.HandleA - after.Pos);
        var toB = math.normalize(after.HandleB - after.Pos);
        Assert.Equal(-1f, math.dot(toA, toB), 5);

        curve.ChangePointHandleLengthB(1, 5, connected: false);
        Assert.Equal(5f, math.distance(curve[1].HandleB, curve[1].Pos), 5);
        // The point moves from (3, 2) to (3, 4), and its handles must move by the same (0, 2). The
        // check also relies on the unconnected length change above having left HandleA alone.
        curve.ChangePointPos(1, V(3, 4), changeHandle: true);
        Assert.Equal(after.HandleA + V(0, 2), curve[1].HandleA);
    }

    [Fact]
    public void Evaluating_an_empty_curve_names_the_segment()
    {
        var curve = new BezierCurve();
        // An empty curve has no segment to evaluate, so this throws instead of returning a default
        // position.
        var error = Assert.Throws<IndexOutOfRangeException>(() => curve.Position(0.5f, true));
        Assert.Equal("segment out of range : i = 0, total : 0", error.Message);
        curve.AddPoint(V(0, 0));
        curve.AddPoint(V(3, 0));
        Assert.Equal(3f, curve.Length, 4);
        curve.Clear();
        Assert.Equal(0, curve.PointCount);
        Assert.Equal(0f, curve.Length);

        var copy = new BezierCurve(SCurve());
        Assert.Equal(SCurve().Length, copy.Length);
    }

    private static List<CatmulRomCurve.CurvePoint> Line(params float[] xs) =>
        xs.Select(x => new CatmulRomCurve.CurvePoint { Pos = V(x, 0) }).ToList();

    [Fact]
    public void Catmull_rom_through_points_on_a_line()
    {
        var curve = new CatmulRomCurve(Line(0, 1, 2), isClosed: false);
        // The two outer points continue the end spacing of the line: 0 - 1 = -1 before the start
        // and 2 + 1 = 3 after the end.
        Assert.Equal(V(-1, 0), curve.Point0);
        Assert.Equal(V(3, 0), curve.Point1);
        Assert.Equal(1f, curve.Points[0].Length, 5);
        Assert.Equal(1f, curve.Points[1].Length, 5);
        Assert.Equal(2f, curve.Length, 5);
        // Five bisection steps in a chord of 0.05 leave up to 0.05 / 32 of the segment.
        Near(V(1, 0), curve.Position(0.5f, true), 2e-3f);
        // There is no tolerance, so this holds only as long as the constant-interval flag makes no
        // difference at this t.
        Assert.Equal(curve.Position(0.3f, true), curve.Position(0.3f, false));
    }

    [Fact]
    public void Catmull_rom_closed_curves()
    {
        var triangle = new List<CatmulRomCurve.CurvePoint>
        {
            new() { Pos = V(0, 0) },
            new() { Pos = V(4, 0) },
            new() { Pos = V(2, 3) },
        };
        // The last point (2, 3) lies √13, about 3.61, from the first, so a measured closing
        // segment must be longer than 3.
        var closed = new CatmulRomCurve(triangle, isClosed: true);
        // The closing segment from the last point back to the first is measured and counted.
        Assert.True(closed.Points[2].Length > 3f);
        Assert.Equal(closed.Points.Sum(p => p.Length), closed.Length, 4);
        Near(V(0, 0), closed.Position(1, true), 1e-3f);

        // A closed curve of two points evaluates to zero instead of throwing. The points lie at x
        // = 1 and x = 5, so zero cannot be mistaken for a position between them.
        var pair = new CatmulRomCurve(Line(1, 5), isClosed: true);
        Assert.Equal(float3.zero, pair.Position(0.3f, true));
        Assert.Equal(float3.zero, pair.Position(0.8f, false));
    }

    [Fact]
    public void Catmull_rom_tension_tangent_and_virtual_points()
    {
        var curve = new CatmulRomCurve(Line(0, 1, 3, 6), isClosed: false, tension: 1.5f);
        var reference = new CatmulRomCurve(Line(0, 1, 3, 6), isClosed: false, tension: 0.5f);
        // The tangent always uses tension 0.5.
        Assert.Equal(Tangent(reference, 0f), Tangent(curve, 0f));
        Assert.NotEqual(reference.Position(0.4f, true), curve.Position(0.4f, true));

        var lengthBefore = curve.Length;
        curve.UpdateTension(0.2f);
        Assert.Equal(lengthBefore, curve.Length);

        Assert.Equal("vpoint can only be 0 or 1", Assert.Throws<InvalidOperationException>(() => curve.ChangeVpointPos(2, V(0, 0))).Message);
        curve.ChangeVpointPos(0, V(-5, 0));
        Assert.Equal(V(-5, 0), curve.Point0);
        curve.ChangePointPos(3, V(7, 0));
        // Moving the last point carries Point1 along at an unchanged offset. The reference curve
        // was never modified, so it still supplies the offset from the old end at x = 6.
        Assert.Equal(V(7, 0) + (reference.Point1 - V(6, 0)), curve.Point1);
        Assert.Throws<NotImplementedException>(() => curve.PositionInSegment(0, 0.5f));
    }

    private static float3 Tangent(CatmulRomCurve curve, float t) => curve.Tangent(t);
}
