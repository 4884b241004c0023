/*
 * Holds an (x, y, z) triple with componentwise arithmetic, used for the boxes of Bounds, the
 * origin and direction of Ray and the smoothing in math. The xy property and the constructor from
 * a float2 link it to 2D code: the float2 SmoothDamp lifts its arguments to z = 0, runs the float3
 * version and reads xy back.
 */
using System.Globalization;

namespace Engine.Mathematics;

/// <summary>A three-component float vector (x, y, z).</summary>
public struct float3 : IEquatable<float3>
{
    public float x;
    public float y;
    public float z;

    public float3(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
    }

    /// <summary>All components set to <paramref name="v"/>.</summary>
    public float3(float v)
    {
        x = v;
        y = v;
        z = v;
    }

    public float3(float2 xy, float z)
    {
        x = xy.x;
        y = xy.y;
        this.z = z;
    }

    public static readonly float3 zero = default;

    /// <summary>The first two components.</summary>
    public float2 xy
    {
        readonly get => new(x, y);
        // Writes x and y only; z keeps its value.
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    public static float3 operator +(float3 a, float3 b) => new(a.x + b.x, a.y + b.y, a.z + b.z);
    public static float3 operator -(float3 a, float3 b) => new(a.x - b.x, a.y - b.y, a.z - b.z);
    public static float3 operator *(float3 a, float3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);
    public static float3 operator /(float3 a, float3 b) => new(a.x / b.x, a.y / b.y, a.z / b.z);
    public static float3 operator *(float3 a, float s) => new(a.x * s, a.y * s, a.z * s);
    public static float3 operator *(float s, float3 a) => new(a.x * s, a.y * s, a.z * s);
    /// <summary>
    /// Float division by zero gives infinity or NaN instead of throwing. SmoothDamp divides by a
    /// length only after finding it above its limit, so that length is not zero there.
    /// </summary>
    public static float3 operator /(float3 a, float s) => new(a.x / s, a.y / s, a.z / s);
    public static float3 operator -(float3 a) => new(-a.x, -a.y, -a.z);

    public static bool operator ==(float3 a, float3 b) => a.Equals(b);
    public static bool operator !=(float3 a, float3 b) => !a.Equals(b);

    /// <summary>
    /// Exact comparison per component, so two results that differ only by rounding count as
    /// different.
    /// </summary>
    public readonly bool Equals(float3 other) => x == other.x && y == other.y && z == other.z;
    public override readonly bool Equals(object? obj) => obj is float3 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"float3({x}f, {y}f, {z}f)");
}
