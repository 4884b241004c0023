/*
 * Pairs two ints with value equality and a matching hash, so it can serve as a dictionary or set
 * key; it defines no arithmetic.
 */
using System.Globalization;

namespace Engine.Mathematics;

/// <summary>A two-component integer vector (x, y), such as a cell of a grid.</summary>
public struct int2 : IEquatable<int2>
{
    public int x;
    public int y;

    public int2(int x, int y)
    {
        this.x = x;
        this.y = y;
    }

    public static bool operator ==(int2 a, int2 b) => a.Equals(b);
    public static bool operator !=(int2 a, int2 b) => !a.Equals(b);

    public readonly bool Equals(int2 other) => x == other.x && y == other.y;
    public override readonly bool Equals(object? obj) => obj is int2 o && Equals(o);
    /// <summary>
    /// HashCode.Combine is seeded per process, so a hash must not be stored or compared between
    /// runs.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y);

    public override readonly string ToString() => string.Create(CultureInfo.InvariantCulture, $"int2({x}, {y})");
}
