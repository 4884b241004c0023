using System.Globalization;

namespace Engine.Mathematics;

/// <summary>
/// A 4x4 float matrix stored as four columns. Vectors are columns: <c>math.mul(m, v)</c> transforms v,
/// and <c>math.mul(a, b)</c> applies b first, then a.
/// </summary>
public struct float4x4 : IEquatable<float4x4>
{
    public float4 c0;
    public float4 c1;
    public float4 c2;
    public float4 c3;

    public float4x4(float4 c0, float4 c1, float4 c2, float4 c3)
    {
        this.c0 = c0;
        this.c1 = c1;
        this.c2 = c2;
        this.c3 = c3;
    }

    /// <summary>A matrix from its sixteen values written row by row, as on paper.</summary>
    public float4x4(
        float m00, float m01, float m02, float m03,
        float m10, float m11, float m12, float m13,
        float m20, float m21, float m22, float m23,
        float m30, float m31, float m32, float m33)
    {
        c0 = new float4(m00, m10, m20, m30);
        c1 = new float4(m01, m11, m21, m31);
        c2 = new float4(m02, m12, m22, m32);
        c3 = new float4(m03, m13, m23, m33);
    }

    /// <summary>The rotation matrix of a unit quaternion.</summary>
    public float4x4(quaternion q)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        c0 = new float4(1 - 2 * (yy + zz), 2 * (xy + wz), 2 * (xz - wy), 0);
        c1 = new float4(2 * (xy - wz), 1 - 2 * (xx + zz), 2 * (yz + wx), 0);
        c2 = new float4(2 * (xz + wy), 2 * (yz - wx), 1 - 2 * (xx + yy), 0);
        c3 = new float4(0, 0, 0, 1);
    }

    public static readonly float4x4 identity = new(
        new float4(1, 0, 0, 0), new float4(0, 1, 0, 0), new float4(0, 0, 1, 0), new float4(0, 0, 0, 1));

    /// <summary>Translation, then rotation, then scale read right to left: scales first, rotates, then moves.</summary>
    public static float4x4 TRS(float3 translation, quaternion rotation, float3 scale)
    {
        var r = new float4x4(rotation);
        return new float4x4(r.c0 * scale.x, r.c1 * scale.y, r.c2 * scale.z, new float4(translation, 1));
    }

    public static float4x4 Translate(float3 t) =>
        new(identity.c0, identity.c1, identity.c2, new float4(t, 1));

    public static float4x4 Scale(float3 s) =>
        new(new float4(s.x, 0, 0, 0), new float4(0, s.y, 0, 0), new float4(0, 0, s.z, 0), identity.c3);

    public static float4x4 Scale(float s) => Scale(new float3(s));

    /// <summary>
    /// Orthographic projection of the box [left, right] x [bottom, top] x [near, far] (distances along the view
    /// direction) onto clip space [-1, 1]^3, for a view that looks down -z.
    /// </summary>
    public static float4x4 OrthoOffCenter(float left, float right, float bottom, float top, float near, float far)
    {
        float rl = 1f / (right - left), tb = 1f / (top - bottom), fn = 1f / (far - near);
        return new float4x4(
            2 * rl, 0, 0, -(right + left) * rl,
            0, 2 * tb, 0, -(top + bottom) * tb,
            0, 0, -2 * fn, -(far + near) * fn,
            0, 0, 0, 1);
    }

    /// <summary>Perspective projection with a vertical field of view in radians, for a view that looks down -z.</summary>
    public static float4x4 PerspectiveFov(float verticalFov, float aspect, float near, float far)
    {
        float f = 1f / MathF.Tan(verticalFov * 0.5f);
        float fn = 1f / (near - far);
        return new float4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (far + near) * fn, 2 * far * near * fn,
            0, 0, -1, 0);
    }

    public static float4x4 operator *(float4x4 a, float s) => new(a.c0 * s, a.c1 * s, a.c2 * s, a.c3 * s);

    public static bool operator ==(float4x4 a, float4x4 b) => a.Equals(b);
    public static bool operator !=(float4x4 a, float4x4 b) => !a.Equals(b);

    public readonly bool Equals(float4x4 other) =>
        c0.Equals(other.c0) && c1.Equals(other.c1) && c2.Equals(other.c2) && c3.Equals(other.c3);

    public override readonly bool Equals(object? obj) => obj is float4x4 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(c0, c1, c2, c3);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture,
        $"float4x4({c0.x}f, {c1.x}f, {c2.x}f, {c3.x}f,  {c0.y}f, {c1.y}f, {c2.y}f, {c3.y}f,  " +
        $"{c0.z}f, {c1.z}f, {c2.z}f, {c3.z}f,  {c0.w}f, {c1.w}f, {c2.w}f, {c3.w}f)");
}
