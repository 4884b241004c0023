/*
 * Turns extensionless asset names into JSON paths under a folder found once by climbing from the
 * test binaries, then deserializes what is there.
 */
using MyCode;
using MyCode.Configs;

namespace Game.Tests.Fixtures;

/// <summary>
/// Reads the shipped assets straight from Assets/Resources of the checkout: a stand-in for the engine's
/// resource loader, which deserializes the same files by name.
/// </summary>
internal static class LevelAssets
{
    /// <summary>
    /// Names are generated from these counts, not from a directory listing, so a level file added
    /// beyond them stays out of AllLevelNames.
    /// </summary>
    public const int kLadderLevels = 55;
    public const int kZodiacLevels = 12;

    /// <summary>
    /// Runs in static initialization, so a failed search surfaces as a TypeInitializationException
    /// wrapping the DirectoryNotFoundException.
    /// </summary>
    public static readonly string ResourcesDir = FindResources();

    public static IEnumerable<string> AllLevelNames() =>
        Enumerable.Range(1, kLadderLevels).Select(n => $"LevelConfig/{n}")
            .Concat(Enumerable.Range(1, kZodiacLevels).Select(n => $"12LevelConfig/{n}"));

    /// <summary>
    /// For example, "LevelConfig/3" gives LevelConfig/3.json under ResourcesDir, with the
    /// platform's separator.
    /// </summary>
    public static string PathOf(string assetName) =>
        Path.Combine(ResourcesDir, assetName.Replace('/', Path.DirectorySeparatorChar) + ".json");

    public static T Load<T>(string assetName) => ConfigJson.Read<T>(File.ReadAllText(PathOf(assetName)), assetName);

    public static ConfigsAuthoring Configs() => Load<ConfigsAuthoring>(ConfigsAuthoring.kResourceName);

    private static string FindResources()
    {
        // Parent is null above the drive root, which ends the climb.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "IslandDrones.slnx")))
                return Path.Combine(dir.FullName, "Assets", "Resources");
        }
        throw new DirectoryNotFoundException("no checkout with IslandDrones.slnx above the test binaries");
    }
}
