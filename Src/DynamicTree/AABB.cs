using System.Globalization;
using Engine.Mathematics;

namespace MyCode.Collision;

/// <summary>Segment of a ray cast: from <see cref="p1"/> towards <see cref="p2"/>, up to <see cref="maxFraction"/>.</summary>
public struct sRayCastInput
{
    public float2 p1;
    public float2 p2;
    /// <summary>The segment is p1 to p1 + maxFraction × (p2 − p1).</summary>
    public Fix64 maxFraction;
}

/// <summary>Where a ray cast entered a box.</summary>
public struct sRayCastOutput
{
    /// <summary>Outward normal of the face hit: one axis ±1, the other 0.</summary>
    public float2 normal;
    /// <summary>Entry point in units of p2 − p1 (0 at p1, 1 at p2).</summary>
    public Fix64 fraction;
}

/// <summary>Axis-aligned 2D box. Nothing enforces lowerBound ≤ upperBound; every test works on the fields as they are.</summary>
public struct AABB
{
    /// <summary>Below this the segment counts as parallel to a slab (the smallest positive float).</summary>
    private const float kParallelEpsilon = float.Epsilon;

    public float2 lowerBound;
    public float2 upperBound;

    public AABB(float2 lowerBound, float2 upperBound)
    {
        this.lowerBound = lowerBound;
        this.upperBound = upperBound;
    }

    /// <summary>The square of half size <paramref name="radius"/> around <paramref name="pos"/>.</summary>
    public static AABB FromRadiusPosition(float2 pos, float radius) =>
        new(new float2(pos.x - radius, pos.y - radius), new float2(pos.x + radius, pos.y + radius));

    public readonly float2 GetCenter() => (lowerBound + upperBound) * 0.5f;

    /// <summary>Half size.</summary>
    public readonly float2 GetExtents() => (upperBound - lowerBound) * 0.5f;

    public readonly float GetPerimeter() => 2f * ((upperBound.x - lowerBound.x) + (upperBound.y - lowerBound.y));

    /// <summary>Whether <paramref name="aabb"/> lies inside this box; equal edges count as inside.</summary>
    public readonly bool Contains(AABB aabb) =>
        lowerBound.x <= aabb.lowerBound.x && lowerBound.y <= aabb.lowerBound.y &&
        aabb.upperBound.x <= upperBound.x && aabb.upperBound.y <= upperBound.y;

    /// <summary>Whether <paramref name="p"/> lies inside this box; edges and corners count as inside.</summary>
    public readonly bool Contains(float2 p) =>
        lowerBound.x <= p.x && lowerBound.y <= p.y && p.x <= upperBound.x && p.y <= upperBound.y;

    public readonly bool ContainsCircle(float2 center, float radius) =>
        center.x - radius >= lowerBound.x && center.y - radius >= lowerBound.y &&
        center.x + radius <= upperBound.x && center.y + radius <= upperBound.y;

    /// <summary>Grows this box to hold <paramref name="aabb"/> (on equal values the argument's is taken).</summary>
    public void Combine(AABB aabb)
    {
        lowerBound = new float2(Smaller(lowerBound.x, aabb.lowerBound.x), Smaller(lowerBound.y, aabb.lowerBound.y));
        upperBound = new float2(Larger(upperBound.x, aabb.upperBound.x), Larger(upperBound.y, aabb.upperBound.y));

        static float Smaller(float own, float other) => own < other ? own : other;
        static float Larger(float own, float other) => own > other ? own : other;
    }

    /// <summary>Makes this box the union of the two boxes.</summary>
    public void Combine(AABB aabb1, AABB aabb2)
    {
        lowerBound = new float2(
            aabb1.lowerBound.x < aabb2.lowerBound.x ? aabb1.lowerBound.x : aabb2.lowerBound.x,
            aabb1.lowerBound.y < aabb2.lowerBound.y ? aabb1.lowerBound.y : aabb2.lowerBound.y);
        upperBound = new float2(
            aabb1.upperBound.x > aabb2.upperBound.x ? aabb1.upperBound.x : aabb2.upperBound.x,
            aabb1.upperBound.y > aabb2.upperBound.y ? aabb1.upperBound.y : aabb2.upperBound.y);
    }

    public void Include(float2 point)
    {
        if (lowerBound.x > point.x)
        {
            lowerBound.x = point.x;
        }
        if (lowerBound.y > point.y)
        {
            lowerBound.y = point.y;
        }
        if (upperBound.x < point.x)
        {
            upperBound.x = point.x;
        }
        if (upperBound.y < point.y)
        {
            upperBound.y = point.y;
        }
    }

    public void IncludeCircle(float2 center, float radius)
    {
        if (lowerBound.x > center.x - radius)
        {
            lowerBound.x = center.x - radius;
        }
        if (lowerBound.y > center.y - radius)
        {
            lowerBound.y = center.y - radius;
        }
        if (upperBound.x < center.x + radius)
        {
            upperBound.x = center.x + radius;
        }
        if (upperBound.y < center.y + radius)
        {
            upperBound.y = center.y + radius;
        }
    }

    /// <summary>
    /// Slab test of the segment against this box. True when the segment enters the box at a fraction in
    /// [0, input.maxFraction]; a segment that starts inside reports no hit. On false the output is cleared.
    /// </summary>
    public readonly bool RayCast(out sRayCastOutput output, sRayCastInput input)
    {
        output = default;

        var tmin = -float.MaxValue;
        var tmax = float.MaxValue;
        var p = input.p1;
        var d = input.p2 - input.p1;
        var normal = float2.zero;

        for (var axis = 0; axis < 2; axis++)
        {
            var pi = Axis(p, axis);
            var di = Axis(d, axis);
            var lower = Axis(lowerBound, axis);
            var upper = Axis(upperBound, axis);

            if (MathF.Abs(di) < kParallelEpsilon)
            {
                if (pi < lower || upper < pi)
                {
                    return false;
                }
                continue;
            }

            var inv = 1f / di;
            var t1 = inv * (lower - pi);
            var t2 = inv * (upper - pi);
            // s is the sign of the face the segment enters: −1 lower, +1 upper.
            var s = -1f;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
                s = 1f;
            }
            // Strict: on a tie between the axes the x axis keeps the normal.
            if (t1 > tmin)
            {
                normal = axis == 0 ? new float2(s, 0f) : new float2(0f, s);
                tmin = t1;
            }
            tmax = MathF.Min(tmax, t2);
            if (tmin > tmax)
            {
                return false;
            }
        }

        if (tmin < 0f)
        {
            return false;
        }
        Fix64 fraction = tmin;
        if (input.maxFraction < fraction)
        {
            return false;
        }
        output.normal = normal;
        output.fraction = fraction;
        return true;
    }

    private static float Axis(float2 v, int axis) => axis == 0 ? v.x : v.y;

    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "{0}, {1}", lowerBound, upperBound);
}
