/*
 * Takes the resources folder from the arguments, or climbs from the working folder to find it,
 * then writes or compares each pair that Generate yields. Generate is lazy: the configuration is
 * read when the loop asks for the first pair, and each level is built just before it is handled,
 * so an exception midway leaves earlier files written. The exit code carries the outcome to the
 * caller.
 */
using MyCode.Configs;

namespace LevelTool;

/// <summary>
/// Writes the generated level descriptions under Assets/Resources, one line per file, and leaves the hand-made
/// ones alone. With --check it writes nothing and lists the files that differ from what it would write.
/// </summary>
public static class Program
{
    private const int kExitUsage = 64;
    private const int kExitDiffers = 1;
    private const string kUsage = "usage: LevelTool [--resources <Assets/Resources folder>] [--check]";

    public static int Main(string[] args)
    {
        string? resources = null;
        bool check = false;
        // As the last argument, --resources has no value to take and ends in the usage error; if
        // it is repeated, the last folder wins.
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--check")
                check = true;
            else if (args[i] == "--resources" && i + 1 < args.Length)
                resources = args[++i];
            else
            {
                Console.Error.WriteLine(kUsage);
                return kExitUsage;
            }
        }
        resources ??= FindResources();
        if (resources is null)
        {
            Console.Error.WriteLine("no Assets/Resources found above the working folder; pass --resources");
            return kExitUsage;
        }

        int differing = 0;
        foreach (var (assetName, json) in Generate(resources))
        {
            string path = AssetPath(resources, assetName);
            if (check)
            {
                // The comparison is exact, so line endings count: LevelWriter ends lines with \n,
                // and a copy with \r\n is listed as differing.
                if (!File.Exists(path) || File.ReadAllText(path) != json)
                {
                    Console.WriteLine($"differs {assetName}.json");
                    differing++;
                }
                continue;
            }
            // An asset name may contain slashes, so its subfolder may not exist yet.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, json);
            Console.WriteLine($"wrote {assetName}.json");
        }
        // Only check mode raises the count, so a completed write returns 0.
        return differing == 0 ? 0 : kExitDiffers;
    }

    /// <summary>The generated levels as (asset name, file text), from the configuration in the folder.</summary>
    internal static IEnumerable<(string AssetName, string Json)> Generate(string resources)
    {
        string configPath = AssetPath(resources, ConfigsAuthoring.kResourceName);
        var configs = ConfigJson.Read<ConfigsAuthoring>(File.ReadAllText(configPath), ConfigsAuthoring.kResourceName);
        var generator = new LevelGenerator(configs);
        foreach (var plan in LevelCatalog.GeneratedPlans())
            yield return (plan.AssetName, LevelWriter.ToJson(generator.Generate(plan, LevelCatalog.kSeed)));
    }

    /// <summary>
    /// "A/B" becomes A/B.json under resources, with the platform's separator.
    /// </summary>
    internal static string AssetPath(string resources, string assetName) =>
        Path.Combine(resources, assetName.Replace('/', Path.DirectorySeparatorChar) + ".json");

    private static string? FindResources()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "Assets", "Resources");
            // The solution file marks the root, so a nested Assets/Resources does not stop the
            // climb.
            if (File.Exists(Path.Combine(dir.FullName, "IslandDrones.slnx")))
                return candidate;
        }
        return null;
    }
}
