/*
 * Tests the AABB box type: containment, measures, growing and ray casts. The expected values are
 * mostly worked out by hand from the unit box, with Segment building the ray input. Fixed-point
 * fractions are compared by raw value where the result must be exact. The last test compares
 * thousands of seeded rays with ReferenceEntry, a separate slab test in doubles, so that the two
 * calculations share no code.
 */
using Engine.Mathematics;
using MyCode;
using MyCode.Collision;

namespace Game.Tests.DynamicTree;

public class AABBTests
{
    /// <summary>
    /// AABB is a struct, so the growing tests copy this into a local first and the shared box keeps
    /// its value.
    /// </summary>
    private static readonly AABB Unit = new(new float2(0, 0), new float2(1, 1));

    /// <summary>
    /// Fractions run along the segment from p1 (0) to p2 (1); maxFraction cuts the ray short of p2.
    /// </summary>
    private static sRayCastInput Segment(float x1, float y1, float x2, float y2, float maxFraction = 1f) =>
        new() { p1 = new float2(x1, y1), p2 = new float2(x2, y2), maxFraction = maxFraction };

    [Fact]
    public void Containment_is_inclusive()
    {
        Assert.True(Unit.Contains(new float2(1, 0.5f)));
        Assert.True(Unit.Contains(new float2(0, 0)));
        Assert.False(Unit.Contains(new float2(1.0001f, 0.5f)));
        Assert.True(Unit.Contains(Unit));
        Assert.False(Unit.Contains(new AABB(new float2(0.5f, 0.5f), new float2(1.5f, 1))));
        // Radius 0.5 about the centre touches all four sides and still counts as inside; 0.51
        // sticks out by 0.01.
        Assert.True(Unit.ContainsCircle(new float2(0.5f, 0.5f), 0.5f));
        Assert.False(Unit.ContainsCircle(new float2(0.5f, 0.5f), 0.51f));
    }

    [Fact]
    public void Measures_and_construction()
    {
        // The perimeter is 2 * (2 + 3) = 10.
        Assert.Equal(10f, new AABB(new float2(0, 0), new float2(2, 3)).GetPerimeter());
        var box = AABB.FromRadiusPosition(new float2(3, 4), 2);
        Assert.Equal(new float2(1, 2), box.lowerBound);
        Assert.Equal(new float2(5, 6), box.upperBound);
        Assert.Equal(new float2(3, 4), box.GetCenter());
        // Extents are half the size: (5 - 1) / 2 = 2 on both axes.
        Assert.Equal(new float2(2, 2), box.GetExtents());
        Assert.Equal("float2(1f, 2f), float2(5f, 6f)", box.ToString());
    }

    [Fact]
    public void Growing_a_box()
    {
        var box = Unit;
        box.Include(new float2(0.5f, 0.5f));
        Assert.Equal(Unit, box);
        // Just the bounds the point passes move: the lower x to -1 and the upper y to 3.
        box.Include(new float2(-1, 3));
        Assert.Equal(new AABB(new float2(-1, 0), new float2(1, 3)), box);

        var a = Unit;
        var b = Unit;
        // A circle of radius 0 must grow the box exactly as its centre point does.
        a.IncludeCircle(new float2(2, -2), 0);
        b.Include(new float2(2, -2));
        Assert.Equal(b, a);
        // The box is now (0, -2) to (2, 1), wholly inside the circle's own box, so the result is
        // that box.
        a.IncludeCircle(new float2(0, 0), 5);
        Assert.Equal(new AABB(new float2(-5, -5), new float2(5, 5)), a);

        var union = default(AABB);
        // The lower bound takes the smaller value per axis, (0, -1), and the upper bound the
        // larger, (3, 1).
        union.Combine(Unit, new AABB(new float2(2, -1), new float2(3, 0.5f)));
        Assert.Equal(new AABB(new float2(0, -1), new float2(3, 1)), union);
        var grown = Unit;
        grown.Combine(new AABB(new float2(-2, 0.5f), new float2(0.5f, 4)));
        Assert.Equal(new AABB(new float2(-2, 0), new float2(1, 4)), grown);
    }

    /// <summary>
    /// In the first row the ray covers 3 units and meets x = 0 after 1, hence 1/3. The diagonal row
    /// enters both axes at 0.5, and the tie goes to the x face. The last row starts on a face and
    /// heads inward, which is a hit at fraction 0.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f, 2f, 0.5f, 1f / 3f, -1f, 0f)]
    [InlineData(2f, 0.5f, -1f, 0.5f, 1f / 3f, 1f, 0f)]
    [InlineData(-1f, -1f, 1f, 1f, 0.5f, -1f, 0f)]
    [InlineData(0.5f, 2f, 0.5f, -1f, 1f / 3f, 0f, 1f)]
    [InlineData(1f, 0.5f, 0f, 0.5f, 0f, 1f, 0f)]
    public void Ray_cast_hits_report_fraction_and_face_normal(float x1, float y1, float x2, float y2, float fraction, float nx, float ny)
    {
        Assert.True(Unit.RayCast(out var output, Segment(x1, y1, x2, y2)));
        Assert.Equal(((Fix64)fraction).RawValue, output.fraction.RawValue);
        Assert.Equal(new float2(nx, ny), output.normal);
    }

    /// <summary>
    /// The rows cover a start inside, a pass beside the box, a ray that ends too early, zero-length
    /// rays inside and outside, a slanted pass above, and a start on the bottom edge heading out.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 3f, 0.5f)]
    [InlineData(-1f, 2f, 2f, 2f)]
    [InlineData(-1f, 0.5f, -0.5f, 0.5f)]
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f)]
    [InlineData(5f, 5f, 5f, 5f)]
    [InlineData(-1f, 1.5f, 2f, 3f)]
    [InlineData(0.5f, 0f, 0.5f, -1f)]
    public void Ray_cast_misses_leave_a_cleared_output(float x1, float y1, float x2, float y2)
    {
        Assert.False(Unit.RayCast(out var output, Segment(x1, y1, x2, y2)));
        Assert.Equal(float2.zero, output.normal);
        Assert.Equal(Fix64.Zero, output.fraction);
    }

    [Fact]
    public void Ray_cast_respects_the_max_fraction()
    {
        // The ray from x = -1 to 1 enters at x = 0, fraction 0.5, which lies beyond the limit of
        // 0.25.
        Assert.False(Unit.RayCast(out _, Segment(-1, 0.5f, 1, 0.5f, 0.25f)));
        // maxFraction exactly equal to the converted entry fraction still hits.
        Assert.True(Unit.RayCast(out var output, Segment(-1, 0.5f, 1, 0.5f, 0.5f)));
        Assert.Equal(((Fix64)0.5f).RawValue, output.fraction.RawValue);
        // A segment in the plane of a slab face crosses the box through the other axis.
        Assert.True(Unit.RayCast(out output, Segment(-1, 0, 2, 0)));
        Assert.Equal(new float2(-1, 0), output.normal);
    }

    [Fact]
    public void Ray_cast_matches_a_double_precision_slab_test()
    {
        var rng = new System.Random(5);
        var box = new AABB(new float2(-1, -2), new float2(3, 1));
        for (var i = 0; i < 5000; i++)
        {
            // Steps of a tenth make rays parallel to an axis or exactly on a box edge likely,
            // where the two tests could disagree.
            var p1 = new float2(rng.Next(-50, 50) / 10f, rng.Next(-50, 50) / 10f);
            var p2 = new float2(rng.Next(-50, 50) / 10f, rng.Next(-50, 50) / 10f);
            var hit = box.RayCast(out var output, new sRayCastInput { p1 = p1, p2 = p2, maxFraction = Fix64.One });
            var reference = ReferenceEntry(box, p1, p2);
            // Hit or miss must agree exactly; just the fraction gets a tolerance, for fixed-point
            // rounding.
            Assert.Equal(reference.HasValue, hit);
            if (hit)
            {
                Assert.Equal(reference!.Value, (double)output.fraction, 1e-5);
            }
        }
    }

    /// <summary>Entry fraction of the segment into the box in doubles, or null when it misses or starts inside.</summary>
    private static double? ReferenceEntry(AABB box, float2 p1, float2 p2)
    {
        double tmin = double.NegativeInfinity, tmax = double.PositiveInfinity;
        double[] p = [p1.x, p1.y], d = [p2.x - (double)p1.x, p2.y - (double)p1.y];
        double[] lo = [box.lowerBound.x, box.lowerBound.y], hi = [box.upperBound.x, box.upperBound.y];
        for (var axis = 0; axis < 2; axis++)
        {
            // A ray parallel to this axis has no crossing to divide for: it misses if it lies
            // outside the slab, and otherwise the axis sets no limit.
            if (d[axis] == 0)
            {
                if (p[axis] < lo[axis] || p[axis] > hi[axis])
                {
                    return null;
                }
                continue;
            }
            var t1 = (lo[axis] - p[axis]) / d[axis];
            var t2 = (hi[axis] - p[axis]) / d[axis];
            // Min and Max put the two crossings in order whichever way the ray runs. From x = -3
            // with d = 4, the slab -1 to 3 gives 0.5 and 1.5, so entry is at 0.5.
            tmin = Math.Max(tmin, Math.Min(t1, t2));
            tmax = Math.Min(tmax, Math.Max(t1, t2));
        }
        // An entry below 0 means a start inside or a box behind the ray, and above 1 the ray ends
        // too early. A zero-length ray inside the box keeps tmin at minus infinity and is refused
        // here too.
        if (tmin > tmax || tmin < 0 || tmin > 1)
        {
            return null;
        }
        return tmin;
    }
}
