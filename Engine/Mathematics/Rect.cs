/*
 * Stores an axis-aligned rectangle as its minimum corner and size, and works out the maximum
 * corner and the centre from those four floats on each read, so they follow a changed field at
 * once. Voronoi.Cells takes the four corners of its starting polygon from here. The constructors
 * accept a negative width or height without a check.
 */
using System.Globalization;

namespace Engine.Mathematics;

/// <summary>An axis-aligned rectangle: corner (x, y) at its minimum and a size; y grows upward.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(float2 position, float2 size) : this(position.x, position.y, size.x, size.y)
    {
    }

    public readonly float2 min => new(x, y);
    public readonly float2 max => new(x + width, y + height);
    public readonly float2 size => new(width, height);
    public readonly float2 center => new(x + width * 0.5f, y + height * 0.5f);
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    /// <summary>True when p lies inside, edges at the minimum included and at the maximum excluded.</summary>
    public readonly bool Contains(float2 p) => p.x >= x && p.x < x + width && p.y >= y && p.y < y + height;

    /// <summary>
    /// The comparisons are strict, so rectangles that share only an edge do not overlap: x 0, width
    /// 2 against x 2 fails at 2 &lt; 2.
    /// </summary>
    public readonly bool Overlaps(Rect o) => o.x < x + width && o.x + o.width > x && o.y < y + height && o.y + o.height > y;

    /// <summary>
    /// If max lies below min on an axis, that size comes out negative and Contains is false for
    /// every point.
    /// </summary>
    public static Rect MinMax(float2 min, float2 max) => new(min, max - min);

    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);

    public readonly bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override readonly bool Equals(object? obj) => obj is Rect r && Equals(r);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Rect(x {x}, y {y}, w {width}, h {height})");
}
