/*
 * Provides the engine's shared vocabulary of small pure functions over floats, float2, float3,
 * float4, float4x4 and quaternions, with overloads picked by argument type. Besides constants
 * there is no state, so calls need no particular order. Bigger helpers are built from smaller
 * ones: normalize rests on dot and rsqrt, and the quaternion blends go through the float4 lerp and
 * normalize. Matrices are held as columns c0 to c3 and multiply column vectors, so the right-hand
 * operand of a product acts first, for quaternions too. Float divisions by zero do not throw; they
 * surface as infinity or NaN in the result.
 */
using System.Runtime.CompilerServices;

namespace Engine.Mathematics;

/// <summary>Shader-style helpers over floats, vectors, matrices and quaternions.</summary>
public static partial class math
{
    public const float PI = MathF.PI;

    /// <summary>A full turn, 2 pi.</summary>
    public const float PI2 = MathF.PI * 2;

    private const float kDegreesPerRadian = 180f / MathF.PI;

    // Scalars.
    public static float abs(float v) => MathF.Abs(v);
    /// <summary>
    /// Throws OverflowException for int.MinValue, which has no positive counterpart; the float
    /// overload never throws.
    /// </summary>
    public static int abs(int v) => Math.Abs(v);
    public static float min(float a, float b) => MathF.Min(a, b);
    public static float max(float a, float b) => MathF.Max(a, b);
    public static int min(int a, int b) => Math.Min(a, b);
    public static int max(int a, int b) => Math.Max(a, b);
    /// <summary>
    /// The lower bound is applied last, so it wins when lo &gt; hi, where Math.Clamp would throw. A
    /// NaN v stays NaN.
    /// </summary>
    public static float clamp(float v, float lo, float hi) => MathF.Max(lo, MathF.Min(hi, v));
    public static int clamp(int v, int lo, int hi) => Math.Max(lo, Math.Min(hi, v));
    public static float saturate(float v) => clamp(v, 0, 1);
    /// <summary>
    /// t is not limited to 0..1, so values outside extrapolate: lerp(10, 20, 1.5) gives 25.
    /// Saturate t first where that is unwanted.
    /// </summary>
    public static float lerp(float a, float b, float t) => a + (b - a) * t;

    /// <summary>Where <paramref name="v"/> lies between a and b: 0 at a, 1 at b.</summary>
    public static float unlerp(float a, float b, float v) => (v - a) / (b - a);

    /// <summary>Maps v from [a, b] onto [c, d].</summary>
    public static float remap(float a, float b, float c, float d, float v) => lerp(c, d, unlerp(a, b, v));

    /// <summary>
    /// Eases from 0 to 1 with zero slope at both ends; a greater than b gives a falling curve
    /// instead.
    /// </summary>
    public static float smoothstep(float a, float b, float v)
    {
        // With a == b the division gives an infinity that saturates to 0 or 1, except at v == a,
        // where 0 / 0 leaves NaN.
        float t = saturate((v - a) / (b - a));
        // For a = 0, b = 10, v = 2.5, t is 0.25 and the result 0.0625 * 2.5 = 0.15625.
        return t * t * (3 - 2 * t);
    }

    public static float sqrt(float v) => MathF.Sqrt(v);
    /// <summary>
    /// Zero gives positive infinity and a negative input NaN, which is what normalize passes on for
    /// a zero vector.
    /// </summary>
    public static float rsqrt(float v) => 1f / MathF.Sqrt(v);
    public static float sin(float v) => MathF.Sin(v);
    public static float cos(float v) => MathF.Cos(v);
    public static float tan(float v) => MathF.Tan(v);
    public static float asin(float v) => MathF.Asin(v);
    public static float acos(float v) => MathF.Acos(v);
    public static float atan2(float y, float x) => MathF.Atan2(y, x);
    public static float floor(float v) => MathF.Floor(v);
    public static float ceil(float v) => MathF.Ceiling(v);
    /// <summary>
    /// Halves go to the even neighbour: 0.5 gives 0, while 1.5 and 2.5 both give 2.
    /// </summary>
    public static float round(float v) => MathF.Round(v);
    /// <summary>
    /// NaN fails both comparisons and so gives 0, where MathF.Sign would throw.
    /// </summary>
    public static float sign(float v) => v > 0 ? 1 : v < 0 ? -1 : 0;
    /// <summary>
    /// Floor rounds toward negative infinity, so negative input still gives a non-negative part:
    /// -0.25 gives 0.75.
    /// </summary>
    public static float frac(float v) => v - MathF.Floor(v);
    public static float radians(float degrees) => degrees / kDegreesPerRadian;
    public static float degrees(float radians) => radians * kDegreesPerRadian;
    public static bool isfinite(float v) => float.IsFinite(v);
    /// <summary>
    /// The false value comes first, the reverse of the ?: operator, and both arguments are
    /// evaluated whatever c is.
    /// </summary>
    public static float select(float whenFalse, float whenTrue, bool c) => c ? whenTrue : whenFalse;

    // float2.
    public static float2 abs(float2 v) => new(MathF.Abs(v.x), MathF.Abs(v.y));
    public static float2 min(float2 a, float2 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y));
    public static float2 max(float2 a, float2 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y));
    public static float2 clamp(float2 v, float2 lo, float2 hi) => max(lo, min(hi, v));
    public static float2 saturate(float2 v) => clamp(v, new float2(0), new float2(1));
    public static float2 lerp(float2 a, float2 b, float t) => a + (b - a) * t;
    public static float2 sqrt(float2 v) => new(MathF.Sqrt(v.x), MathF.Sqrt(v.y));
    public static float2 floor(float2 v) => new(MathF.Floor(v.x), MathF.Floor(v.y));
    public static float dot(float2 a, float2 b) => a.x * b.x + a.y * b.y;
    public static float lengthsq(float2 v) => dot(v, v);
    public static float length(float2 v) => MathF.Sqrt(dot(v, v));
    public static float distance(float2 a, float2 b) => length(b - a);
    public static float distancesq(float2 a, float2 b) => lengthsq(b - a);
    /// <summary>
    /// A zero vector gives NaN components, from 0 times infinity; use normalizesafe where the
    /// length may be zero.
    /// </summary>
    public static float2 normalize(float2 v) => v * rsqrt(dot(v, v));
    public static float2 select(float2 whenFalse, float2 whenTrue, bool c) => c ? whenTrue : whenFalse;

    /// <summary>The unit vector of v, or <paramref name="fallback"/> when v is too short to have a direction.</summary>
    public static float2 normalizesafe(float2 v, float2 fallback = default)
    {
        float len2 = dot(v, v);
        // The test is on the squared length, so the limit of 1e-30 means a length of about 1e-15.
        // NaN input fails the comparison and also takes the fallback, which is the zero vector
        // unless the caller passes one.
        return len2 > kMinNormalizeLengthSq ? v * rsqrt(len2) : fallback;
    }

    // float3.
    public static float3 abs(float3 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z));
    public static float3 min(float3 a, float3 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z));
    public static float3 max(float3 a, float3 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z));
    public static float3 clamp(float3 v, float3 lo, float3 hi) => max(lo, min(hi, v));
    public static float3 saturate(float3 v) => clamp(v, new float3(0), new float3(1));
    public static float3 lerp(float3 a, float3 b, float t) => a + (b - a) * t;
    public static float3 sqrt(float3 v) => new(MathF.Sqrt(v.x), MathF.Sqrt(v.y), MathF.Sqrt(v.z));
    public static float dot(float3 a, float3 b) => a.x * b.x + a.y * b.y + a.z * b.z;
    /// <summary>
    /// Order matters, since swapping a and b flips the sign: x cross y is +z. Parallel inputs give
    /// zero.
    /// </summary>
    public static float3 cross(float3 a, float3 b) => new(a.y * b.z - a.z * b.y, a.z * b.x - a.x * b.z, a.x * b.y - a.y * b.x);
    public static float lengthsq(float3 v) => dot(v, v);
    public static float length(float3 v) => MathF.Sqrt(dot(v, v));
    public static float distance(float3 a, float3 b) => length(b - a);
    public static float distancesq(float3 a, float3 b) => lengthsq(b - a);
    public static float3 normalize(float3 v) => v * rsqrt(dot(v, v));
    public static float3 select(float3 whenFalse, float3 whenTrue, bool c) => c ? whenTrue : whenFalse;

    /// <summary>The unit vector of v, or <paramref name="fallback"/> when v is too short to have a direction.</summary>
    public static float3 normalizesafe(float3 v, float3 fallback = default)
    {
        float len2 = dot(v, v);
        return len2 > kMinNormalizeLengthSq ? v * rsqrt(len2) : fallback;
    }

    // float4.
    public static float4 abs(float4 v) => new(MathF.Abs(v.x), MathF.Abs(v.y), MathF.Abs(v.z), MathF.Abs(v.w));
    public static float4 min(float4 a, float4 b) => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));
    public static float4 max(float4 a, float4 b) => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));
    public static float4 clamp(float4 v, float4 lo, float4 hi) => max(lo, min(hi, v));
    public static float4 saturate(float4 v) => clamp(v, new float4(0), new float4(1));
    public static float4 lerp(float4 a, float4 b, float t) => a + (b - a) * t;
    public static float dot(float4 a, float4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;
    public static float lengthsq(float4 v) => dot(v, v);
    public static float length(float4 v) => MathF.Sqrt(dot(v, v));
    public static float4 normalize(float4 v) => v * rsqrt(dot(v, v));
    public static float4 select(float4 whenFalse, float4 whenTrue, bool c) => c ? whenTrue : whenFalse;

    /// <summary>Below this squared length a vector has no usable direction.</summary>
    private const float kMinNormalizeLengthSq = 1e-30f;

    // Matrices.

    /// <summary>m applied to the column vector v.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float4 mul(float4x4 m, float4 v) => m.c0 * v.x + m.c1 * v.y + m.c2 * v.z + m.c3 * v.w;

    /// <summary>The matrix that applies b first, then a.</summary>
    public static float4x4 mul(float4x4 a, float4x4 b) => new(mul(a, b.c0), mul(a, b.c1), mul(a, b.c2), mul(a, b.c3));

    /// <summary>A point moved by m (translation included).</summary>
    public static float3 transform(float4x4 m, float3 p) => (m.c0 * p.x + m.c1 * p.y + m.c2 * p.z + m.c3).xyz;

    /// <summary>A direction turned by m (translation ignored).</summary>
    public static float3 rotate(float4x4 m, float3 d) => (m.c0 * d.x + m.c1 * d.y + m.c2 * d.z).xyz;

    /// <summary>
    /// For a pure rotation matrix this is also the inverse, at far less cost.
    /// </summary>
    public static float4x4 transpose(float4x4 m) => new(
        new float4(m.c0.x, m.c1.x, m.c2.x, m.c3.x),
        new float4(m.c0.y, m.c1.y, m.c2.y, m.c3.y),
        new float4(m.c0.z, m.c1.z, m.c2.z, m.c3.z),
        new float4(m.c0.w, m.c1.w, m.c2.w, m.c3.w));

    /// <summary>The inverse of m by cofactors; a singular matrix gives non-finite components.</summary>
    public static float4x4 inverse(float4x4 m)
    {
        // Row-major names; the formula is the same for the transpose, so the storage order does not matter.
        float a00 = m.c0.x, a01 = m.c1.x, a02 = m.c2.x, a03 = m.c3.x;
        float a10 = m.c0.y, a11 = m.c1.y, a12 = m.c2.y, a13 = m.c3.y;
        float a20 = m.c0.z, a21 = m.c1.z, a22 = m.c2.z, a23 = m.c3.z;
        float a30 = m.c0.w, a31 = m.c1.w, a32 = m.c2.w, a33 = m.c3.w;

        // These are the 2x2 minors: b00 to b05 from rows 0 and 1, b06 to b11 from rows 2 and 3,
        // each set over the column pairs 01, 02, 03, 12, 13, 23.
        float b00 = a00 * a11 - a01 * a10, b01 = a00 * a12 - a02 * a10, b02 = a00 * a13 - a03 * a10;
        float b03 = a01 * a12 - a02 * a11, b04 = a01 * a13 - a03 * a11, b05 = a02 * a13 - a03 * a12;
        float b06 = a20 * a31 - a21 * a30, b07 = a20 * a32 - a22 * a30, b08 = a20 * a33 - a23 * a30;
        float b09 = a21 * a32 - a22 * a31, b10 = a21 * a33 - a23 * a31, b11 = a22 * a33 - a23 * a32;

        // Each minor of the top rows is multiplied by the bottom minor over the other two columns.
        // For a diagonal of 2, 2, 2, 1 only b00 * b11 = 4 * 2 = 8 remains.
        float det = b00 * b11 - b01 * b10 + b02 * b09 + b03 * b08 - b04 * b07 + b05 * b06;
        float inv = 1f / det;

        // The values run along the rows of the inverse: the second one, led by a01 and a02, is row
        // 0, column 1. Reordering them would give the transpose.
        return new float4x4(
            (a11 * b11 - a12 * b10 + a13 * b09) * inv, (a02 * b10 - a01 * b11 - a03 * b09) * inv,
            (a31 * b05 - a32 * b04 + a33 * b03) * inv, (a22 * b04 - a21 * b05 - a23 * b03) * inv,
            (a12 * b08 - a10 * b11 - a13 * b07) * inv, (a00 * b11 - a02 * b08 + a03 * b07) * inv,
            (a32 * b02 - a30 * b05 - a33 * b01) * inv, (a20 * b05 - a22 * b02 + a23 * b01) * inv,
            (a10 * b10 - a11 * b08 + a13 * b06) * inv, (a01 * b08 - a00 * b10 - a03 * b06) * inv,
            (a30 * b04 - a31 * b02 + a33 * b00) * inv, (a21 * b02 - a20 * b04 - a23 * b00) * inv,
            (a11 * b07 - a10 * b09 - a12 * b06) * inv, (a00 * b09 - a01 * b07 + a02 * b06) * inv,
            (a31 * b01 - a30 * b03 - a32 * b00) * inv, (a20 * b03 - a21 * b01 + a22 * b00) * inv);
    }

    // Quaternions.

    /// <summary>The rotation that applies b first, then a.</summary>
    public static quaternion mul(quaternion a, quaternion b) => new(
        a.w * b.x + a.x * b.w + a.y * b.z - a.z * b.y,
        a.w * b.y - a.x * b.z + a.y * b.w + a.z * b.x,
        a.w * b.z + a.x * b.y - a.y * b.x + a.z * b.w,
        a.w * b.w - a.x * b.x - a.y * b.y - a.z * b.z);

    /// <summary>v turned by the unit quaternion q.</summary>
    public static float3 rotate(quaternion q, float3 v)
    {
        var u = new float3(q.x, q.y, q.z);
        // Expanding q * v * conjugate(q) for a unit q leaves v + 2w(u x v) + 2u x (u x v); t holds
        // the shared doubled cross product. A quarter turn about z takes (1, 0, 0) to t = (0,
        // 1.414, 0), and the sum below is (0, 1, 0).
        float3 t = 2 * cross(u, v);
        return v + q.w * t + cross(u, t);
    }

    /// <summary>v turned by the unit quaternion q (same as <see cref="rotate(quaternion, float3)"/>).</summary>
    public static float3 mul(quaternion q, float3 v) => rotate(q, v);

    /// <summary>
    /// Equals the inverse only at unit length, where it saves the division.
    /// </summary>
    public static quaternion conjugate(quaternion q) => new(-q.x, -q.y, -q.z, q.w);

    /// <summary>The inverse rotation; works for quaternions that are not of unit length.</summary>
    public static quaternion inverse(quaternion q)
    {
        // The squared length, not the length: (0, 0, 0, 2) has n = 4 and inverts to w = 0.5. A
        // zero quaternion gives NaN.
        float n = dot(q, q);
        return new quaternion(-q.x / n, -q.y / n, -q.z / n, q.w / n);
    }

    /// <summary>
    /// For unit quaternions this is the cosine of half the angle between the rotations; a negative
    /// value means the two lie on opposite halves of the 4D sphere.
    /// </summary>
    public static float dot(quaternion a, quaternion b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>
    /// Removes the length drift that repeated products build up, which rotate relies on.
    /// </summary>
    public static quaternion normalize(quaternion q) => new(normalize(q.value));

    /// <summary>Normalised linear blend along the shorter arc; cheap and good for small steps.</summary>
    public static quaternion nlerp(quaternion a, quaternion b, float t)
    {
        // q and -q are the same rotation, so flipping b when the dot is negative changes the path
        // taken but not the end orientation.
        float4 bv = dot(a, b) < 0 ? -b.value : b.value;
        // A straight blend cuts inside the unit sphere, to length 0.707 midway between
        // perpendicular quaternions, hence the normalize.
        return new quaternion(normalize(lerp(a.value, bv, t)));
    }

    /// <summary>Spherical blend along the shorter arc at constant angular speed.</summary>
    public static quaternion slerp(quaternion a, quaternion b, float t)
    {
        // As a cosine this is about 1.8 degrees between the quaternions, so rotations some 3.6
        // degrees apart.
        const float kNearlyParallel = 0.9995f;
        float d = dot(a, b);
        float4 bv = b.value;
        if (d < 0)
        {
            // d must change sign together with bv, so that Acos below yields the smaller angle, at
            // most 90 degrees.
            d = -d;
            bv = -bv;
        }
        // Near 1 the sine below tends to zero, and rounding can lift d above 1, where Acos returns
        // NaN. nlerp finds bv already flipped and leaves its sign alone.
        if (d > kNearlyParallel)
            return nlerp(a, new quaternion(bv), t);
        float angle = MathF.Acos(d);
        float s = 1f / MathF.Sin(angle);
        // The weights keep unit inputs at unit length, so no normalize follows. At 60 degrees and
        // t = 0.5 both are sin 30 / sin 60 = 0.577.
        return new quaternion(a.value * (MathF.Sin((1 - t) * angle) * s) + bv * (MathF.Sin(t * angle) * s));
    }
}
