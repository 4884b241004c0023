/*
 * Holds four floats with componentwise arithmetic, and serves as the column type of float4x4.
 * There w is the bottom row of the matrix: TRS and Translate put 1 in it for the translation
 * column, while rotation and scale columns carry 0. The xy and xyz properties read or replace the
 * leading components and leave the rest alone.
 */
using System.Globalization;

namespace Engine.Mathematics;

/// <summary>A four-component float vector (x, y, z, w); also the engine's RGBA colour.</summary>
public struct float4 : IEquatable<float4>
{
    public float x;
    public float y;
    public float z;
    public float w;

    public float4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>All components set to <paramref name="v"/>.</summary>
    public float4(float v)
    {
        x = v;
        y = v;
        z = v;
        w = v;
    }

    public float4(float3 xyz, float w)
    {
        x = xyz.x;
        y = xyz.y;
        z = xyz.z;
        this.w = w;
    }

    public float4(float2 xy, float z, float w)
    {
        x = xy.x;
        y = xy.y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// w is 0 as well, so as a colour this has zero alpha, and as a matrix column it is not the (0,
    /// 0, 0, 1) of an identity.
    /// </summary>
    public static readonly float4 zero = default;

    /// <summary>The first two components.</summary>
    public float2 xy
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    /// <summary>The first three components.</summary>
    public float3 xyz
    {
        readonly get => new(x, y, z);
        // Replaces x, y and z and keeps w, so a colour's alpha survives a change of its RGB.
        set
        {
            x = value.x;
            y = value.y;
            z = value.z;
        }
    }

    public static float4 operator +(float4 a, float4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    public static float4 operator -(float4 a, float4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    public static float4 operator *(float4 a, float4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);
    public static float4 operator /(float4 a, float4 b) => new(a.x / b.x, a.y / b.y, a.z / b.z, a.w / b.w);
    /// <summary>
    /// Scales w too. TRS multiplies rotation columns this way, and their w stays 0 because it
    /// starts at 0; a colour's alpha would shrink along with its RGB.
    /// </summary>
    public static float4 operator *(float4 a, float s) => new(a.x * s, a.y * s, a.z * s, a.w * s);
    public static float4 operator *(float s, float4 a) => new(a.x * s, a.y * s, a.z * s, a.w * s);
    public static float4 operator /(float4 a, float s) => new(a.x / s, a.y / s, a.z / s, a.w / s);
    public static float4 operator -(float4 a) => new(-a.x, -a.y, -a.z, -a.w);

    public static bool operator ==(float4 a, float4 b) => a.Equals(b);
    public static bool operator !=(float4 a, float4 b) => !a.Equals(b);

    /// <summary>
    /// float4x4.Equals calls this for each column, so matrices are compared exactly too.
    /// </summary>
    public readonly bool Equals(float4 other) => x == other.x && y == other.y && z == other.z && w == other.w;
    public override readonly bool Equals(object? obj) => obj is float4 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"float4({x}f, {y}f, {z}f, {w}f)");
}
