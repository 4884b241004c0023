using Engine.Mathematics;

namespace Engine.Scene;

/// <summary>
/// A height field over a rectangle of the ground: a square grid of heights (0 to 1 of <see cref="size"/>.y)
/// spread over <see cref="size"/>.x by <see cref="size"/>.z world units. Positions on it are normalised: (0, 0)
/// at the first sample, (1, 1) at the last; positions outside are clamped to the edge.
/// </summary>
public sealed class TerrainData
{
    private readonly float[,] _heights;

    /// <param name="resolution">Samples along each side, at least 2.</param>
    public TerrainData(int resolution, float3 size)
    {
        if (resolution < 2)
            throw new ArgumentOutOfRangeException(nameof(resolution), resolution, "a terrain needs at least 2 samples per side");
        if (!(size.x > 0 && size.z > 0 && size.y >= 0))
            throw new ArgumentOutOfRangeException(nameof(size), size, "a terrain needs a positive width and length and a height of 0 or more");
        _heights = new float[resolution, resolution];
        this.size = size;
    }

    /// <summary>Width (x), highest height (y) and length (z) in world units.</summary>
    public float3 size { get; }

    public int heightmapResolution => _heights.GetLength(0);

    /// <summary>The sample at column <paramref name="x"/> (along x) and row <paramref name="z"/> (along z), 0 to 1.</summary>
    public float GetHeight01(int x, int z) => _heights[z, x];

    public void SetHeight01(int x, int z, float height)
    {
        if (!(height >= 0 && height <= 1))
            throw new ArgumentOutOfRangeException(nameof(height), height, "terrain heights lie between 0 and 1");
        _heights[z, x] = height;
    }

    /// <summary>The height in world units at a normalised position, bilinear between the four samples around it.</summary>
    public float GetInterpolatedHeight(float u, float v)
    {
        int last = heightmapResolution - 1;
        float gx = math.clamp(u, 0, 1) * last, gz = math.clamp(v, 0, 1) * last;
        int x0 = Math.Min((int)gx, last - 1), z0 = Math.Min((int)gz, last - 1);
        float fx = gx - x0, fz = gz - z0;
        float near = math.lerp(_heights[z0, x0], _heights[z0, x0 + 1], fx);
        float far = math.lerp(_heights[z0 + 1, x0], _heights[z0 + 1, x0 + 1], fx);
        return math.lerp(near, far, fz) * size.y;
    }

    /// <summary>The unit normal at a normalised position, from the slope of the interpolated heights.</summary>
    public float3 GetInterpolatedNormal(float u, float v)
    {
        int last = heightmapResolution - 1;
        // Half a cell to each side: the slope of the cell the position lies in.
        float du = 0.5f / last, dv = 0.5f / last;
        float dx = (GetInterpolatedHeight(u + du, v) - GetInterpolatedHeight(u - du, v)) / (Span(u, du) * size.x);
        float dz = (GetInterpolatedHeight(u, v + dv) - GetInterpolatedHeight(u, v - dv)) / (Span(v, dv) * size.z);
        return math.normalize(new float3(-dx, 1, -dz));
    }

    /// <summary>The slope at a normalised position in degrees: 0 on flat ground, toward 90 on a cliff.</summary>
    public float GetSteepness(float u, float v) =>
        math.degrees(math.acos(math.clamp(GetInterpolatedNormal(u, v).y, -1, 1)));

    /// <summary>How much of the normalised range the two samples either side of t span once clamped to the edge.</summary>
    private static float Span(float t, float d) => math.clamp(t + d, 0, 1) - math.clamp(t - d, 0, 1);
}

/// <summary>A terrain in the scene: its data placed with its first corner at the object's position.</summary>
public sealed class Terrain : Component
{
    public TerrainData? terrainData { get; set; }

    /// <summary>The world position of the terrain's first corner.</summary>
    public float3 GetPosition() => transform.position;
}
