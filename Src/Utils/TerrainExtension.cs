using Engine.Mathematics;
using Engine.Scene;

namespace MyCode;

/// <summary>Queries of a terrain at world coordinates (x, z).</summary>
public static class TerrainExtension
{
    public static float MyGetHeight(this Terrain t, float x, float z)
    {
        t.MyGetNormalizedPos(x, z, out var u, out var v);
        return Data(t).GetInterpolatedHeight(u, v);
    }

    /// <summary>The slope in degrees.</summary>
    public static float MyGetSteepness(this Terrain t, float x, float z)
    {
        t.MyGetNormalizedPos(x, z, out var u, out var v);
        return Data(t).GetSteepness(u, v);
    }

    public static float3 MyGetNormal(this Terrain t, float x, float z)
    {
        t.MyGetNormalizedPos(x, z, out var u, out var v);
        return Data(t).GetInterpolatedNormal(u, v);
    }

    /// <summary>The position as fractions of the terrain's width and length from its first corner.</summary>
    public static void MyGetNormalizedPos(this Terrain t, float x, float z, out float ox, out float oz)
    {
        var size = Data(t).size;
        var position = t.GetPosition();
        ox = (x - position.x) / size.x;
        oz = (z - position.z) / size.z;
    }

    private static TerrainData Data(Terrain t) =>
        t.terrainData ?? throw new InvalidOperationException($"terrain {t.name} has no terrain data");
}
