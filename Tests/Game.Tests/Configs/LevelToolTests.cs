/*
 * Compares the levels that LevelTool generates with the JSON files in the resources folder, and
 * checks properties of the levels themselves. The generator runs once for the class, and the tests
 * that need its output share that list. Others read the level files, or call LevelGenerator
 * directly to see how the seed acts.
 */
using LevelTool;
using MyCode;
using MyCode.Configs;

namespace Game.Tests.Configs;

public class LevelToolTests
{
    /// <summary>
    /// The spread runs the generator to its end and stores the results, so the tests do not repeat
    /// the work.
    /// </summary>
    private static readonly List<(string AssetName, string Json)> Generated =
        [.. LevelTool.Program.Generate(LevelAssets.ResourcesDir)];

    [Fact]
    public void TheCommittedLevelsAreWhatTheToolWrites()
    {
        // Compares the whole text, so a difference in layout or line endings counts as much as one
        // in a value.
        var differing = Generated.Where(g => File.ReadAllText(LevelAssets.PathOf(g.AssetName)) != g.Json)
            .Select(g => g.AssetName).ToList();
        Assert.True(differing.Count == 0,
            $"regenerate with `dotnet run --project Tools/LevelTool`: {string.Join(", ", differing)}");
    }

    [Fact]
    public void TheToolWritesEveryLevelButTheHandMadeOnes()
    {
        var names = Generated.Select(g => g.AssetName).ToHashSet();
        Assert.Empty(names.Intersect(LevelCatalog.HandMade));
        // Together with the check above, this puts each level in exactly one group, generated or
        // hand-made.
        Assert.Equal(LevelAssets.AllLevelNames().Order(), names.Union(LevelCatalog.HandMade).Order());
    }

    [Fact]
    public void EveryLevelFileReadsBackUnchanged()
    {
        // Hand-made files too: they keep the tool's layout, so a later move to the generator shows no noise.
        foreach (string name in LevelAssets.AllLevelNames())
        {
            string json = File.ReadAllText(LevelAssets.PathOf(name));
            // Reading and writing again must restore the same text, so a value that the reader or
            // the writer dropped or reformatted would show here.
            Assert.Equal(json, LevelWriter.ToJson(ConfigJson.Read<LevelConfig>(json, name)));
        }
    }

    [Fact]
    public void DifficultyRisesAlongTheLadder()
    {
        // Starts at level 3 and ends at kLadderLevels: with 12 levels, Range(3, 10) gives 3 to 12.
        var ladder = Enumerable.Range(3, LevelAssets.kLadderLevels - 2)
            .Select(n => LevelAssets.Load<LevelConfig>($"LevelConfig/{n}")).ToList();
        AssertRises(ladder, l => l.MainIslands.Length, "camps");
        AssertRises(ladder, l => l.Islands.Length, "islands");
        AssertRises(ladder, l => l.Width * l.Height, "map area");
        AssertRises(ladder, l => l.EnemyLevel, "EnemyLevel");
        AssertRises(ladder, l => l.NaturalIslandInitDroneCount, "neutral drones");
        AssertRises(ladder, l => l._maxIslandResources.Max(), "resources");
    }

    /// <summary>
    /// Equal neighbours are allowed, but the last value must exceed the first: 2, 2, 3 passes and
    /// 2, 2, 2 fails. Index 0 is level 3, hence i + 2 and i + 3 in the message.
    /// </summary>
    private static void AssertRises(List<LevelConfig> ladder, Func<LevelConfig, int> measure, string what)
    {
        var values = ladder.Select(measure).ToList();
        for (int i = 1; i < values.Count; i++)
            Assert.True(values[i] >= values[i - 1], $"{what} falls from level {i + 2} to {i + 3}");
        Assert.True(values[^1] > values[0], $"{what} never rises");
    }

    [Fact]
    public void AnotherSeedGivesAnotherMap()
    {
        var generator = new LevelGenerator(LevelAssets.Configs());
        var plan = LevelPlan.Ladder(10);
        string a = LevelWriter.ToJson(generator.Generate(plan, LevelCatalog.kSeed));
        // A second run on the same generator must repeat the first, so no state carried over
        // between calls may influence the map.
        Assert.Equal(a, LevelWriter.ToJson(generator.Generate(plan, LevelCatalog.kSeed)));
        Assert.NotEqual(a, LevelWriter.ToJson(generator.Generate(plan, LevelCatalog.kSeed + 1)));
    }

    [Fact]
    public void TwoCampLaddersAreMirrorImages()
    {
        foreach (string name in LevelAssets.AllLevelNames())
        {
            var level = LevelAssets.Load<LevelConfig>(name);
            if (level.MainIslands.Length != 2 || LevelCatalog.HandMade.Contains(name))
                continue;
            var sides = level.Islands.Select(c => (c.ID, c.Pos.x, c.Pos.y, c.ResLeft, c.Capacity)).ToList();
            // Negating both coordinates turns the map by half a turn about the origin. Both lists
            // are sorted before comparing because partners stand at different indices; an island
            // at the origin is its own partner.
            var mirrored = level.Islands.Select(c => (c.ID, -c.Pos.x, -c.Pos.y, c.ResLeft, c.Capacity)).ToList();
            Assert.True(sides.Order().SequenceEqual(mirrored.Order()), $"{name} is not point-symmetric");
        }
    }
}
