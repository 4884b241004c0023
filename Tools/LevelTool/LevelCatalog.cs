namespace LevelTool;

/// <summary>Every level asset: which the tool writes from a plan, and which are made by hand and kept.</summary>
internal static class LevelCatalog
{
    /// <summary>The seed of every generated level; changing it rewrites them all.</summary>
    public const uint kSeed = 20261226;

    public const int kLadderLevels = 55;
    public const int kZodiacLevels = 12;
    private const int kFirstGeneratedLevel = 3;

    /// <summary>
    /// Levels tuned by hand: the two tutorial levels. The tool never writes them; add a level here to keep hand
    /// edits to a generated one.
    /// </summary>
    public static readonly IReadOnlySet<string> HandMade = new HashSet<string> { "LevelConfig/1", "LevelConfig/2" };

    /// <summary>Every asset name, ladder first, then the zodiac levels.</summary>
    public static IEnumerable<string> AllAssetNames() =>
        Enumerable.Range(1, kLadderLevels).Select(n => $"LevelConfig/{n}")
            .Concat(Enumerable.Range(1, kZodiacLevels).Select(n => $"12LevelConfig/{n}"));

    /// <summary>The plans of the generated levels, in asset order.</summary>
    public static IEnumerable<LevelPlan> GeneratedPlans() =>
        Enumerable.Range(kFirstGeneratedLevel, kLadderLevels - kFirstGeneratedLevel + 1).Select(LevelPlan.Ladder)
            .Concat(Enumerable.Range(0, kZodiacLevels).Select(LevelPlan.Zodiac))
            .Where(p => !HandMade.Contains(p.AssetName));
}
