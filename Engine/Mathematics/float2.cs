/*
 * Holds an (x, y) pair whose operators work on each component separately and return a new value,
 * leaving both operands unchanged. Rect builds its corners from it, and Voronoi, Input and Random
 * use it for points. The equality operators and Equals(object) all go through the typed Equals.
 */
using System.Globalization;

namespace Engine.Mathematics;

/// <summary>A two-component float vector (x, y).</summary>
public struct float2 : IEquatable<float2>
{
    public float x;
    public float y;

    public float2(float x, float y)
    {
        this.x = x;
        this.y = y;
    }

    /// <summary>Both components set to <paramref name="v"/>.</summary>
    public float2(float v)
    {
        x = v;
        y = v;
    }

    public static readonly float2 zero = default;

    public static float2 operator +(float2 a, float2 b) => new(a.x + b.x, a.y + b.y);
    public static float2 operator -(float2 a, float2 b) => new(a.x - b.x, a.y - b.y);
    /// <summary>
    /// This is a componentwise product, not a dot product: (2, 3) * (4, 5) is (8, 15).
    /// Random.NextFloat2 relies on it to stretch each axis by its own range.
    /// </summary>
    public static float2 operator *(float2 a, float2 b) => new(a.x * b.x, a.y * b.y);
    public static float2 operator /(float2 a, float2 b) => new(a.x / b.x, a.y / b.y);
    public static float2 operator *(float2 a, float s) => new(a.x * s, a.y * s);
    public static float2 operator *(float s, float2 a) => new(a.x * s, a.y * s);
    public static float2 operator /(float2 a, float s) => new(a.x / s, a.y / s);
    public static float2 operator -(float2 a) => new(-a.x, -a.y);

    public static bool operator ==(float2 a, float2 b) => a.Equals(b);
    public static bool operator !=(float2 a, float2 b) => !a.Equals(b);

    /// <summary>
    /// Compares exactly, with no tolerance; a vector with a NaN component is not equal even to
    /// itself.
    /// </summary>
    public readonly bool Equals(float2 other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is float2 o && Equals(o);
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"float2({x}f, {y}f)");
}
