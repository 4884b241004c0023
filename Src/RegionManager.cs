using Engine.Entities;
using Engine.Scene;

namespace MyCode;

/// <summary>
/// Draws the camps' territories from the level's region file. For now it only finds the file: a level whose
/// "Regions/{n}.bytes" (or "12Regions/{n}.bytes") is absent plays without regions and says so once per match. The
/// region reading and drawing come with the island-graph work, which completes this class in place.
/// </summary>
public sealed class RegionManager
{
    /// <summary>Folder of the ladder levels' region files under the streaming assets.</summary>
    public const string kRegionsFolder = "Regions";

    /// <summary>Folder of the zodiac levels' region files under the streaming assets.</summary>
    public const string kZodiacRegionsFolder = "12Regions";

    /// <summary>The file of the current match, or null when none is loaded.</summary>
    public string? RegionFile { get; private set; }

    /// <summary>Whether the current match's region file was found.</summary>
    public bool HasRegions { get; private set; }

    /// <summary>Number of camps set by <see cref="Init"/>.</summary>
    public int CampCount { get; private set; }

    /// <summary>
    /// Finds the region file of level <paramref name="level"/> (zodiac when <paramref name="zodiac"/>) for the
    /// spawned <paramref name="islands"/>; a missing file is reported and leaves the match without regions.
    /// </summary>
    public void LoadRegionData(IReadOnlyList<Entity> islands, int level, bool zodiac)
    {
        string relative = Path.Combine(zodiac ? kZodiacRegionsFolder : kRegionsFolder, $"{level}.bytes");
        RegionFile = Path.Combine(Application.streamingAssetsPath, relative);
        HasRegions = File.Exists(RegionFile);
        if (!HasRegions)
            Debug.LogWarning($"region file {relative} not found: the match runs without camp regions");
    }

    /// <summary>Prepares the drawing of <paramref name="campCount"/> camps with the human's camp.</summary>
    public void Init(int campCount, int humanCamp) => CampCount = campCount;

    /// <summary>Redraws the territory of <paramref name="camp"/> from its islands; nothing yet.</summary>
    public void GenerateRegionMesh(int camp, IReadOnlyList<Entity> islands)
    {
    }

    /// <summary>Forgets the match's regions.</summary>
    public void Clean()
    {
        RegionFile = null;
        HasRegions = false;
        CampCount = 0;
    }
}
