/*
 * Pins down how bad level values are refused before a match exists. BadValues pairs a case name
 * with the start of the expected error; Spoil uses that name to damage a good level, and the test
 * starts a game on it through MatchFixture and checks the wrapped error, the absent match and a
 * later good start. Another test sends mutated level files through the reader and both checks and
 * plays what gets through. The last one runs the checks over the shipped levels, where a throw is
 * the failure.
 */
using MyCode;
using MyCode.Configs;

namespace Game.Tests.Configs;

/// <summary>Level values out of their tables or bounds stop the set-up with an error that names the file and the field.</summary>
[Collection(SceneCollection.Name)]
public class LevelValueCheckTests
{
    /// <summary>
    /// The first string is also a case label in Spoil, so a row and its case must change together.
    /// The second is compared as a prefix after "LevelConfig/1: ", which is why some entries stop
    /// just before the limit, as in "Width 0 is not 1 to".
    /// </summary>
    public static TheoryData<string, string> BadValues() => new()
    {
        // what is changed, the field the error must name
        { "island type 99", "Islands[2].ID 99 is not an island type" },
        { "island type -1", "Islands[2].ID -1 is not an island type" },
        { "island type past the resource maxima", "Islands[2].ID 2 is not an island type with a resource maximum" },
        { "drone type 3", "Islands[2].DroneID 3 is not a drone type" },
        { "a billion starting drones", "Islands[2].InitDrones 1000000000 is more than" },
        { "negative capacity", "Islands[2].Capacity -4 is not 0 to" },
        { "huge resources", "Islands[2].ResLeft 2000000000 is not 0 to" },
        { "position far away", "Islands[2].Pos (1E+09, 0) is not a point" },
        { "main island out of the list", "MainIslands[1] 9 is not an island index" },
        { "main island twice", "MainIslands[1] 0 is the main island of an earlier camp too" },
        { "no main island", "MainIslands has no main island" },
        { "null Player", "Player is missing" },
        { "null Player entry", "Player[0] is null" },
        { "too few templates", "Player 2 camps need 1 computer player templates, the level has 0" },
        { "attack weight 2", "Player[0].AttackPlayerWeight 2 is not 0 to 1" },
        { "negative neutral count", "NaturalIslandInitDroneCount -10 is not 0 to" },
        { "zero width", "Width 0 is not 1 to" },
        { "null resource maxima", "_maxIslandResources is missing" },
        { "null island list", "Islands is missing" },
    };

    private static void Spoil(LevelConfig level, string what)
    {
        // The ref local writes into the array element itself, so the change reaches the level; the
        // fixture level therefore needs at least three islands.
        ref var island = ref level.Islands[2];
        switch (what)
        {
            case "island type 99": island.ID = 99; break;
            case "island type -1": island.ID = -1; break;
            // The shortened table has entries 0 and 1, so type 2 is the first one without a
            // maximum. The expected text differs from that of an unknown type such as 99.
            case "island type past the resource maxima": level._maxIslandResources = [40, 60]; island.ID = 2; break;
            case "drone type 3": island.DroneID = 3; break;
            case "a billion starting drones": island.InitDrones = 1_000_000_000; break;
            case "negative capacity": island.Capacity = -4; break;
            case "huge resources": island.ResLeft = 2_000_000_000; break;
            case "position far away": island.Pos = new(1e9f, 0); break;
            case "main island out of the list": level.MainIslands = [0, 9]; break;
            // The first entry is valid by itself, so the error is expected at the later index,
            // MainIslands[1].
            case "main island twice": level.MainIslands = [0, 0]; break;
            case "no main island": level.MainIslands = []; break;
            case "null Player": level.Player = null!; break;
            case "null Player entry": level.Player = [null!]; break;
            case "too few templates": level.Player = []; break;
            case "attack weight 2": level.Player[0].AttackPlayerWeight = 2; break;
            case "negative neutral count": level.NaturalIslandInitDroneCount = -10; break;
            case "zero width": level.Width = 0; break;
            case "null resource maxima": level._maxIslandResources = null!; break;
            case "null island list": level.Islands = null!; break;
            // A row whose name has no case fails here instead of testing an unspoiled level.
            default: throw new ArgumentException(what);
        }
    }

    [Theory]
    [MemberData(nameof(BadValues))]
    public void ABadValueStopsTheSetUpNamingTheFileAndTheFieldAndLeavesNoMatch(string what, string error)
    {
        var level = MatchFixture.Level([0, 1]);
        Spoil(level, what);
        // Level 2 stays good so that the same state can be started again after the refusal of
        // level 1.
        using var f = new MatchFixture(new Dictionary<string, LevelConfig> { ["LevelConfig/1"] = level, ["LevelConfig/2"] = MatchFixture.Level([0, 1]) });
        var e = Assert.Throws<MatchSetupException>(() => f.State.StartGame(-1, seed: 1));
        // The set-up wraps the data error, so the file and field are read from the inner
        // exception.
        var cause = Assert.IsType<InvalidDataException>(e.InnerException);
        Assert.StartsWith($"LevelConfig/1: {error}", cause.Message);
        // A refused start must not leave a half-built match behind.
        Assert.Null(f.State.RuntimeState);
        // The game goes on: a good level starts.
        f.State.Progress.CurLevel = 2;
        f.State.StartGame(-1, seed: 1);
        Assert.Equal("LevelConfig/2", f.Match.LevelName);
    }

    /// <summary>
    /// What the checks let through can be played: seeded mutations of shipped levels that pass them start a match
    /// and run, or are refused by the set-up with a data error (a region file that does not fit), never anything else.
    /// </summary>
    [Fact]
    public void MutatedLevelsThatPassTheChecksStartAndRun()
    {
        var configs = LevelAssets.Configs();
        var tables = new LevelConfig.Tables(configs.Islands.Length, configs.Drones.Length, RegionManager.kDefaultCampColors.Length);
        byte[][] seeds = [.. new[] { "LevelConfig/3", "LevelConfig/40", "12LevelConfig/7" }.Select(n => File.ReadAllBytes(LevelAssets.PathOf(n)))];
        var random = new Random(16);
        int started = 0;
        for (int attempt = 0; attempt < 3000 && started < 20; attempt++)
        {
            LevelConfig level;
            try
            {
                // UTF-8 decoding replaces invalid bytes instead of throwing, so broken bytes still
                // reach the JSON reader as text.
                level = ConfigJson.Read<LevelConfig>(System.Text.Encoding.UTF8.GetString(Bench.Fuzz.FileFuzz.Mutate(seeds, random)), "LevelConfig/1");
                level.CheckSettings("LevelConfig/1", tables);
                level.CheckIslands("LevelConfig/1", tables, level.Islands, level.MainIslands);
            }
            catch (InvalidDataException)
            {
                // Only a data error counts as a refusal; another exception type from the reader or
                // the checks escapes and fails the test.
                continue;
            }
            using var f = new MatchFixture(new Dictionary<string, LevelConfig> { ["LevelConfig/1"] = level });
            try
            {
                f.State.StartGame(-1, seed: 1);
            }
            catch (MatchSetupException e) when (e.InnerException is InvalidDataException)
            {
                continue;
            }
            f.Loop.RunFrames(10);
            started++;
        }
        // Without this floor the test would pass even if nearly every mutation were refused and
        // hardly anything had been played.
        Assert.True(started >= 10, $"only {started} mutated levels passed the checks");
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void EveryShippedLevelPassesTheChecks(string name)
    {
        var configs = LevelAssets.Configs();
        var tables = new LevelConfig.Tables(configs.Islands.Length, configs.Drones.Length, RegionManager.kDefaultCampColors.Length);
        var level = LevelAssets.Load<LevelConfig>(name);
        // There is nothing to assert: the checks report a bad value by throwing.
        level.CheckSettings(name, tables);
        level.CheckIslands(name, tables, level.Islands, level.MainIslands);
    }

    public static TheoryData<string> ShippedLevels() => new(LevelAssets.AllLevelNames());
}
