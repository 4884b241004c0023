using MyCode;
using MyCode.Configs;

namespace AssetBuilder;

/// <summary>
/// The region file of every stored level: the Voronoi cells of its island centres inside its map, written with the
/// game's own region writer. "Regions/{n}.bytes" from "LevelConfig/{n}", "12Regions/{n}.bytes" from "12LevelConfig/{n}".
/// </summary>
public static class RegionFiles
{
    private static readonly (string Levels, string Regions)[] kFolders =
    [
        ("LevelConfig", RegionManager.kRegionsFolder),
        ("12LevelConfig", RegionManager.kZodiacRegionsFolder),
    ];

    /// <summary>The region files of the levels under <paramref name="resourcesDir"/>, by path relative to the streaming assets.</summary>
    public static IEnumerable<(string Name, byte[] Bytes)> Build(string resourcesDir)
    {
        foreach (var (levels, regions) in kFolders)
        {
            foreach (string file in Directory.EnumerateFiles(Path.Combine(resourcesDir, levels), "*.json").Order(StringComparer.Ordinal))
            {
                string n = Path.GetFileNameWithoutExtension(file);
                var level = ConfigJson.Read<LevelConfig>(File.ReadAllText(file), $"{levels}/{n}");
                var sites = level.Islands.Select(i => i.Pos).ToArray();
                using var stream = new MemoryStream();
                RegionManager.WriteRegions(stream, RegionManager.ComputeVoronoiRegions(sites, level.Width, level.Height));
                yield return ($"{regions}/{n}.bytes", stream.ToArray());
            }
        }
    }
}
