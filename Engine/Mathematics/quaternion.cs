using System.Globalization;

namespace Engine.Mathematics;

/// <summary>A rotation as a unit quaternion (x, y, z vector part, w scalar part).</summary>
public struct quaternion : IEquatable<quaternion>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public quaternion(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    public quaternion(float4 v)
    {
        x = v.x;
        y = v.y;
        z = v.z;
        w = v.w;
    }

    public static readonly quaternion identity = new(0, 0, 0, 1);

    /// <summary>The components as a float4.</summary>
    public readonly float4 value => new(x, y, z, w);

    /// <summary>Rotation of <paramref name="angle"/> radians about a unit axis.</summary>
    public static quaternion AxisAngle(float3 axis, float angle)
    {
        (float s, float c) = MathF.SinCos(angle * 0.5f);
        return new quaternion(axis.x * s, axis.y * s, axis.z * s, c);
    }

    public static quaternion RotateX(float angle) => AxisAngle(new float3(1, 0, 0), angle);
    public static quaternion RotateY(float angle) => AxisAngle(new float3(0, 1, 0), angle);
    public static quaternion RotateZ(float angle) => AxisAngle(new float3(0, 0, 1), angle);

    /// <summary>
    /// Rotation from Euler angles in radians, applied about z first, then x, then y (the usual order for
    /// scene objects).
    /// </summary>
    public static quaternion Euler(float3 radians) => EulerZXY(radians);

    /// <summary>Rotation about z, then x, then y.</summary>
    public static quaternion EulerZXY(float3 r) =>
        math.mul(RotateY(r.y), math.mul(RotateX(r.x), RotateZ(r.z)));

    /// <summary>Rotation about x, then y, then z.</summary>
    public static quaternion EulerXYZ(float3 r) =>
        math.mul(RotateZ(r.z), math.mul(RotateY(r.y), RotateX(r.x)));

    /// <summary>
    /// The rotation whose basis has the given columns (images of the x, y and z axes). The columns should be
    /// orthonormal; others give the nearest reading of the same formula, not a normalised result.
    /// </summary>
    public static quaternion FromColumns(float3 c0, float3 c1, float3 c2)
    {
        float m00 = c0.x, m10 = c0.y, m20 = c0.z;
        float m01 = c1.x, m11 = c1.y, m21 = c1.z;
        float m02 = c2.x, m12 = c2.y, m22 = c2.z;
        float trace = m00 + m11 + m22;
        // Shepperd's choice of the largest diagonal term keeps the division away from zero.
        if (trace > 0)
        {
            float s = MathF.Sqrt(trace + 1) * 2;
            return new quaternion((m21 - m12) / s, (m02 - m20) / s, (m10 - m01) / s, 0.25f * s);
        }
        if (m00 > m11 && m00 > m22)
        {
            float s = MathF.Sqrt(1 + m00 - m11 - m22) * 2;
            return new quaternion(0.25f * s, (m01 + m10) / s, (m02 + m20) / s, (m21 - m12) / s);
        }
        if (m11 > m22)
        {
            float s = MathF.Sqrt(1 + m11 - m00 - m22) * 2;
            return new quaternion((m01 + m10) / s, 0.25f * s, (m12 + m21) / s, (m02 - m20) / s);
        }
        float t = MathF.Sqrt(1 + m22 - m00 - m11) * 2;
        return new quaternion((m02 + m20) / t, (m12 + m21) / t, 0.25f * t, (m10 - m01) / t);
    }

    /// <summary>The rotation that turns +z toward <paramref name="forward"/> and keeps +y as close to <paramref name="up"/> as it can.</summary>
    public static quaternion LookRotation(float3 forward, float3 up)
    {
        float3 f = math.normalize(forward);
        float3 t = math.normalize(math.cross(up, f));
        return FromColumns(t, math.cross(f, t), f);
    }

    public static bool operator ==(quaternion a, quaternion b) => a.Equals(b);
    public static bool operator !=(quaternion a, quaternion b) => !a.Equals(b);

    public readonly bool Equals(quaternion other) => x == other.x && y == other.y && z == other.z && w == other.w;
    public override readonly bool Equals(object? obj) => obj is quaternion o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"quaternion({x}f, {y}f, {z}f, {w}f)");
}
