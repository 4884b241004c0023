using System.Globalization;

namespace Engine.Mathematics;

/// <summary>An axis-aligned box in 3D given by its centre and its half size on each axis.</summary>
public struct Bounds : IEquatable<Bounds>
{
    public float3 center;

    /// <summary>Half the size on each axis.</summary>
    public float3 extents;

    public Bounds(float3 center, float3 extents)
    {
        this.center = center;
        this.extents = extents;
    }

    /// <summary>The box from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static Bounds FromMinMax(float3 min, float3 max) => new((min + max) * 0.5f, (max - min) * 0.5f);

    public readonly float3 min => center - extents;
    public readonly float3 max => center + extents;

    public static bool operator ==(Bounds a, Bounds b) => a.Equals(b);
    public static bool operator !=(Bounds a, Bounds b) => !a.Equals(b);

    public readonly bool Equals(Bounds o) => center == o.center && extents == o.extents;
    public override readonly bool Equals(object? obj) => obj is Bounds b && Equals(b);
    public override readonly int GetHashCode() => HashCode.Combine(center, extents);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Bounds(center {center}, extents {extents})");
}
