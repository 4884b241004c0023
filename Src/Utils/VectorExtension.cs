using Engine.Mathematics;

namespace MyCode;

/// <summary>Small functions on the vector types.</summary>
public static class VectorExtension
{
    /// <summary>The 2D cross product t.x · v.y − t.y · v.x: positive when v points counter-clockwise from t (y up).</summary>
    public static float Perp(this float2 t, float2 v) => t.x * v.y - t.y * v.x;

    /// <summary>v mirrored about the axis n (for a unit n): 2 (v · n) n − v.</summary>
    public static float2 Reflect(this float2 v, float2 n) => 2f * math.dot(v, n) * n - v;

    public static float3 Reflect(this float3 v, float3 n) => 2f * math.dot(v, n) * n - v;

    public static float2 multiply(this float2 a, float2 b) => new(a.x * b.x, a.y * b.y);

    public static float3 multiply(this float3 a, float3 b) => new(a.x * b.x, a.y * b.y, a.z * b.z);

    /// <summary>(x, z, y).</summary>
    public static float3 swapAxis(this float3 v) => new(v.x, v.z, v.y);

    /// <summary>The plane vector on the ground: (x, 0, y).</summary>
    public static float3 To3D(this float2 v) => new(v.x, 0f, v.y);

    /// <summary>The ground components: (x, z).</summary>
    public static float2 To2D(this float3 v) => new(v.x, v.z);

    /// <summary>v shortened to length l when it is longer.</summary>
    public static float2 Truncate(this float2 v, float l)
    {
        var length = math.length(v);
        return l < length ? v / length * l : v;
    }

    public static float3 Truncate(this float3 v, float l)
    {
        var lengthSq = math.lengthsq(v);
        return lengthSq > l * l ? v * l / MathF.Sqrt(lengthSq) : v;
    }

    /// <summary>Lets a grid cell split into its coordinates: <c>var (x, y) = cell;</c>.</summary>
    public static void Deconstruct(this int2 v, out int x, out int y)
    {
        x = v.x;
        y = v.y;
    }
}
