/*
 * Runs LevelValidator.Check over the shipped levels and then tests the validator itself. For the
 * second part, a small level that passes is damaged in one way per case, and the matching message
 * must appear among the errors. Another test compares the files in the two level folders with the
 * expected names, so a missing or stray file fails too.
 */
using Engine.Mathematics;
using MyCode;
using MyCode.Configs;

namespace Game.Tests.Configs;

public class LevelValidationTests
{
    private static readonly ConfigsAuthoring Configs = LevelAssets.Configs();

    /// <summary>
    /// Yields one test case per level name, so a failure points at its level.
    /// </summary>
    public static TheoryData<string> Levels => new(LevelAssets.AllLevelNames());

    [Theory]
    [MemberData(nameof(Levels))]
    public void EveryShippedLevelPassesTheValidator(string name) =>
        Assert.Empty(LevelValidator.Check(name, LevelAssets.Load<LevelConfig>(name), Configs));

    [Fact]
    public void TheLevelFoldersHoldExactlyTheExpectedLevels()
    {
        // Only .json is cut from the name. Another file keeps its extension, so a stray 3.txt
        // becomes "LevelConfig/3.txt" and matches no expected level.
        var found = new[] { "LevelConfig", "12LevelConfig" }
            .SelectMany(folder => Directory.GetFiles(Path.Combine(LevelAssets.ResourcesDir, folder))
                .Select(f => $"{folder}/{Path.GetFileNameWithoutExtension(f)}{(f.EndsWith(".json") ? "" : Path.GetExtension(f))}"))
            .Order();
        Assert.Equal(LevelAssets.AllLevelNames().Order(), found);
    }

    /// <summary>Two camps on a line with a neutral islet between them: valid as it stands.</summary>
    private static LevelConfig Fixture() => new()
    {
        Width = 20,
        Height = 30,
        MaxCameraSize = 25,
        NaturalIslandInitDroneCount = 4,
        _maxIslandResources = [40, 60, 80, 80, 48, 40],
        MainIslands = [0, 2],
        Player = [new PlayerTemplate()],
        Islands =
        [
            new() { ID = 3, Pos = new float2(0, -6), DroneID = 0, ResLeft = 80, Capacity = 40, InitDrones = -1 },
            new() { ID = 0, Pos = new float2(0, 0), DroneID = 0, ResLeft = 40, Capacity = 16, InitDrones = 2 },
            new() { ID = 3, Pos = new float2(0, 6), DroneID = 0, ResLeft = 80, Capacity = 40, InitDrones = -1 },
        ],
    };

    /// <summary>
    /// The baseline for the fault cases below: since the untouched fixture gives no error, a
    /// message there comes from the change made to it.
    /// </summary>
    [Fact]
    public void TheFixtureIsValid() => Assert.Empty(LevelValidator.Check("fixture", Fixture(), Configs));

    [Theory]
    [InlineData("repeated main island", "main islands repeat")]
    [InlineData("main island out of range", "is not an island index")]
    [InlineData("no main island", "no main island")]
    [InlineData("too few templates", "0 computer templates for 1 computer camps")]
    [InlineData("unknown tree", "unknown behaviour tree")]
    [InlineData("missing resource entry", "5 _maxIslandResources entries for 6 island types")]
    [InlineData("unknown island type", "type 9, not in the island table")]
    [InlineData("unknown drone type", "drone type 3, not in the drone table")]
    [InlineData("resource above maximum", "beyond 0 to its type's maximum")]
    [InlineData("outside the map", "sticks out of the 20 x 30 map")]
    [InlineData("overlapping islands", "islands 0 and 1 overlap")]
    [InlineData("unreachable island", "islands [2] cannot be reached")]
    [InlineData("camera sizes", "MaxCameraSize 10 below InitCameraSize 17")]
    [InlineData("no drone to fight", "the match would be won before it starts")]
    public void TheValidatorNamesEachFault(string fault, string expected)
    {
        // A new level for each case, because the switch changes it in place.
        var level = Fixture();
        switch (fault)
        {
            case "repeated main island": level.MainIslands = [0, 0]; break;
            case "main island out of range": level.MainIslands = [0, 7]; break;
            case "no main island": level.MainIslands = []; break;
            // Two main islands mean one computer camp, so an empty list is one template short.
            case "too few templates": level.Player = []; break;
            case "unknown tree": level.Player[0].BehaviourTree = "Berserk"; break;
            case "missing resource entry": level._maxIslandResources = [40, 60, 80, 80, 48]; break;
            case "unknown island type": level.Islands[1].ID = 9; break;
            case "unknown drone type": level.Islands[1].DroneID = 3; break;
            // The island is of type 0, whose maximum in _maxIslandResources is 40, so this is one
            // too many.
            case "resource above maximum": level.Islands[1].ResLeft = 41; break;
            // Half the map's width is 10, so a radius above 0.5 crosses the edge.
            case "outside the map": level.Islands[1].Pos = new float2(9.5f, 0); break;
            // Leaves 2.5 between the centres of islands 0 and 1, less than their radii together.
            case "overlapping islands": level.Islands[1].Pos = new float2(0, -3.5f); break;
            // About 13.4 from the nearest island, yet still inside the map. It has to stay inside,
            // because Check returns before the reach test once an earlier error is found.
            case "unreachable island": level.Islands[2].Pos = new float2(6, 12); break;
            case "camera sizes": level.MaxCameraSize = 10; break;
            case "no drone to fight":
                // With one main island there is no computer camp, so both other islands must start
                // empty: a single neutral drone would make the level valid again.
                level.MainIslands = [0];
                level.Islands[1].InitDrones = 0;
                level.Islands[2].InitDrones = -1;
                level.NaturalIslandInitDroneCount = 1; // [trunc(0.9), trunc(1.1)) = [0, 1): no drone
                break;
            default: throw new ArgumentException(fault);
        }
        var errors = LevelValidator.Check("fixture", level, Configs);
        // Looks for one matching error and allows others, since a fault can break several rules.
        // MaxCameraSize 10, for instance, is also too small for the whole map, which needs 10 /
        // (1242 / 2688), about 21.6.
        Assert.Contains(errors, e => e.StartsWith("fixture: ") && e.Contains(expected));
    }
}
