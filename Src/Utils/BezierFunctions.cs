using Engine.Mathematics;

namespace MyCode;

/// <summary>
/// Cubic Bézier and Catmull-Rom coefficients in power basis: per axis (c0, c1, c2, c3) with value
/// c0 + c1·u + c2·u² + c3·u³; the x, y and z rows go into three 4D vectors. Derivatives are (d0, d1, d2).
/// </summary>
public static class BezierFunctions
{
    private const float kCatmulRomDefaultTension = 0.5f;

    /// <summary>The cubic Bézier from 0 to 1 with inner control values a1 and a2.</summary>
    public static float CubicBezier01(float t, float a1, float a2) =>
        3f * a1 * t + (3f * a2 - 6f * a1) * t * t + (3f * a1 - 3f * a2 + 1f) * t * t * t;

    public static float3 CubicBezier01(float t, float3 handleA, float3 handleB) => new(
        CubicBezier01(t, handleA.x, handleB.x),
        CubicBezier01(t, handleA.y, handleB.y),
        CubicBezier01(t, handleA.z, handleB.z));

    /// <summary>Coefficient rows of the Bézier segment a (start), b, c (handles), d (end).</summary>
    public static void CubicBezier(float3 a, float3 b, float3 c, float3 d, out float4 interplant1, out float4 interplant2, out float4 interplant3)
    {
        interplant1 = Row(a.x, b.x, c.x, d.x);
        interplant2 = Row(a.y, b.y, c.y, d.y);
        interplant3 = Row(a.z, b.z, c.z, d.z);

        static float4 Row(float a, float b, float c, float d) =>
            new(a, 3f * (b - a), 3f * a - 6f * b + 3f * c, d - a + 3f * b - 3f * c);
    }

    /// <summary>The coefficient rows as rows 0 to 2 of a matrix; row 3 is zero.</summary>
    public static void CubicBezier(float3 a, float3 b, float3 c, float3 d, out float4x4 m)
    {
        CubicBezier(a, b, c, d, out var x, out var y, out var z);
        m = new float4x4(
            x.x, x.y, x.z, x.w,
            y.x, y.y, y.z, y.w,
            z.x, z.y, z.z, z.w,
            0f, 0f, 0f, 0f);
    }

    public static float3 CubicBezier(float t, float3 a, float3 b, float3 c, float3 d)
    {
        CubicBezier(a, b, c, d, out var x, out var y, out var z);
        return Interplate(t, x, y, z);
    }

    /// <summary>The cubic at t, with t above 1 taken as 1 and t ≤ 0 giving the start.</summary>
    public static float3 Interplate(float t, float4 i1, float4 i2, float4 i3)
    {
        if (t > 1f)
        {
            t = 1f;
        }
        if (t <= 0f)
        {
            return new float3(i1.x, i2.x, i3.x);
        }
        return new float3(Cubic(i1, t), Cubic(i2, t), Cubic(i3, t));

        static float Cubic(float4 c, float t) => c.x + c.y * t + c.z * t * t + c.w * t * t * t;
    }

    /// <summary>Derivative coefficient rows of the Bézier segment.</summary>
    public static void CubicBezierDerivative(float3 a, float3 b, float3 c, float3 d, out float3 i1, out float3 i2, out float3 i3)
    {
        i1 = Row(a.x, b.x, c.x, d.x);
        i2 = Row(a.y, b.y, c.y, d.y);
        i3 = Row(a.z, b.z, c.z, d.z);

        static float3 Row(float a, float b, float c, float d) =>
            new(3f * (b - a), 6f * a - 12f * b + 6f * c, -3f * a + 9f * b - 9f * c + 3f * d);
    }

    /// <summary>The tangent with respect to the segment parameter (not normalised, t not clamped).</summary>
    public static float3 CubicBezierDerivative(float t, float3 a, float3 b, float3 c, float3 d)
    {
        CubicBezierDerivative(a, b, c, d, out var x, out var y, out var z);
        return Interplate(t, x, y, z);
    }

    /// <summary>The quadratic at t; t = 0 gives the d0 terms.</summary>
    public static float3 Interplate(float t, float3 i1, float3 i2, float3 i3)
    {
        if (t == 0f)
        {
            return new float3(i1.x, i2.x, i3.x);
        }
        return new float3(Quadratic(i1, t), Quadratic(i2, t), Quadratic(i3, t));

        static float Quadratic(float3 c, float t) => c.x + c.y * t + c.z * t * t;
    }

    /// <summary>Cardinal spline segment from P0 to P1 (T0 before P0, T1 after P1) with tension <paramref name="t"/>.</summary>
    public static void CatmulRom(float3 T0, float3 P0, float3 P1, float3 T1, out float4 interplant1, out float4 interplant2, out float4 interplant3, float t)
    {
        interplant1 = Row(T0.x, P0.x, P1.x, T1.x, t);
        interplant2 = Row(T0.y, P0.y, P1.y, T1.y, t);
        interplant3 = Row(T0.z, P0.z, P1.z, T1.z, t);

        static float4 Row(float t0, float p0, float p1, float t1, float tau) => new(
            p0,
            tau * (p1 - t0),
            2f * tau * t0 + (tau - 3f) * p0 + (3f - 2f * tau) * p1 - tau * t1,
            -tau * t0 + (2f - tau) * p0 + (tau - 2f) * p1 + tau * t1);
    }

    public static float3 CatmulRom(float f, float3 T0, float3 P0, float3 P1, float3 T1)
    {
        CatmulRom(T0, P0, P1, T1, out var x, out var y, out var z, kCatmulRomDefaultTension);
        return Interplate(f, x, y, z);
    }

    /// <summary>Derivative rows of the Catmull-Rom segment with tension 0.5.</summary>
    public static void CatmulRomDerivative(float3 T0, float3 P0, float3 P1, float3 T1, out float3 i1, out float3 i2, out float3 i3)
    {
        CatmulRom(T0, P0, P1, T1, out var x, out var y, out var z, kCatmulRomDefaultTension);
        i1 = Derive(x);
        i2 = Derive(y);
        i3 = Derive(z);

        static float3 Derive(float4 c) => new(c.y, 2f * c.z, 3f * c.w);
    }

    public static float3 CatmulRomDerivative(float f, float3 T0, float3 P0, float3 P1, float3 T1)
    {
        CatmulRomDerivative(T0, P0, P1, T1, out var x, out var y, out var z);
        return Interplate(f, x, y, z);
    }
}
