/*
 * Tests IslandsGenerator, the level type that scatters islands at random, in three ways. Some
 * tests start a whole match through Start and look at the islands, territory cells, camp meshes
 * and hint that result; some call GenerateIslands directly with a fixed type radius of 1; the rest
 * run CheckSettings on maps altered by Settings. Map and Conf build the input for all three.
 * Placement draws from a seeded generator, so the asserts state rules that must hold for each seed
 * in place of fixed positions.
 */
using Engine.Mathematics;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Game.Tests;

[Collection(SceneCollection.Name)]
public sealed class RandomMapTests
{
    private static IslandsGenerator Map(int width, int height, int campCount, params IslandsGenerator.GenerateConf[] confs)
    {
        // Only the resource limits are borrowed from the fixture's level. The player templates
        // number one less than the camps, so a map for one camp has none.
        var template = MatchFixture.Level([0]);
        return new IslandsGenerator
        {
            Width = width,
            Height = height,
            MaxCameraSize = 20,
            MaxCampCount = campCount,
            NaturalIslandInitDroneCount = 4,
            _maxIslandResources = template._maxIslandResources,
            Player = [.. Enumerable.Range(0, campCount - 1).Select(_ => new PlayerTemplate())],
            GenerateConfs = confs,
        };
    }

    private static IslandsGenerator.GenerateConf Conf(int id, int count, float radiusScale) =>
        new() { Id = id, Count = count, RadiusScale = radiusScale };

    private static MatchFixture Start(IslandsGenerator map, uint seed)
    {
        // The dictionary key and CurLevel must name the same level, 3, for the match to load this
        // map. The caller owns the returned fixture and disposes it.
        var f = new MatchFixture(new Dictionary<string, LevelConfig> { ["LevelConfig/3"] = map });
        f.State.Progress.CurLevel = 3;
        f.State.StartGame(-1, seed);
        return f;
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(2u)]
    [InlineData(9u)]
    [InlineData(77u)]
    public void A_random_map_places_sorted_islands_apart_and_starts_camera_and_hint_on_the_humans_island(uint seed)
    {
        var map = Map(40, 40, 3, Conf(0, 8, 2), Conf(1, 4, 2));
        using var f = Start(map, seed);
        var em = f.Em;
        var types = f.State.GameConfigs.IslandConfigs;
        var islands = f.Match.Islands;
        var pos = islands.Select(i => em.GetComponent<LocalTransform2D>(i).Position).ToArray();
        var ids = islands.Select(i => em.GetComponent<Identifiable>(i).Id).ToArray();

        Assert.True(islands.Count >= 3);
        for (int i = 0; i < pos.Length; i++)
        {
            // Both types were given scale 2, so this is the collision radius. The map is centred
            // on the origin: 40 wide means x from -20 to 20, less r at each side.
            float r = 2 * types[ids[i]].Radius;
            Assert.InRange(pos[i].x, -20 + r, 20 - r);
            Assert.InRange(pos[i].y, -20 + r, 20 - r);
            if (i > 0)
                Assert.True(pos[i - 1].x < pos[i].x || (pos[i - 1].x == pos[i].x && pos[i - 1].y <= pos[i].y));
            for (int j = 0; j < i; j++)
                Assert.True(math.distance(pos[i], pos[j]) >= r + 2 * types[ids[j]].Radius);
        }
        Assert.Equal(islands.Count, f.State.RegionManager.Regions.Count);
        // Each island's cell surrounds that island (its corners run counter-clockwise round it), and no corner of
        // it lies nearer to another island: the cell is the island's own part of the map.
        for (int i = 0; i < pos.Length; i++)
        {
            // Regions are matched to islands by index, so both lists must keep the same order.
            var cell = f.State.RegionManager.Regions[i].Points;
            for (int k = 0; k < cell.Count; k++)
            {
                Assert.True(GeomUtils.LeftOf(pos[i], cell[k], cell[(k + 1) % cell.Count]) > 0, $"island {i} lies outside its cell");
                float own = math.distance(cell[k], pos[i]);
                // A corner shared by neighbouring cells is equally far from their islands, so
                // rounding can tip the comparison either way; the 0.001 absorbs that.
                Assert.All(pos, p => Assert.True(math.distance(cell[k], p) >= own - 1e-3f, $"a corner of island {i}'s cell lies nearer to another island"));
            }
        }
        // Each camp's territory mesh holds the corners of its one island's cell.
        var meshes = f.State.RegionManager.CampMeshes!;
        Assert.Equal(3, meshes.Count);
        for (int c = 1; c <= 3; c++)
        {
            // Camps count from 1 and meshes from 0. Assert.Single also pins that a camp starts
            // with exactly one island.
            int at = islands.ToList().IndexOf(Assert.Single(f.Match.GetCampIslands(c)));
            Assert.Equal(f.State.RegionManager.Regions[at].Points.Count, meshes[c - 1].vertexCount);
        }

        float2 home = em.GetComponent<LocalTransform2D>(f.Match.GetCampIslands(f.Match.Camp)[0]).Position;
        Assert.Equal(new float3(home, 0), f.Match.HandIndicator!.From);
    }

    [Fact]
    public void The_camera_and_hint_follow_the_human_also_when_the_human_is_not_camp_one()
    {
        var map = Map(40, 40, 3, Conf(0, 10, 2));
        // The seed decides which camp is the human's, so seeds are tried until one gives a camp
        // other than 1. Running out fails the test, because otherwise it would pass without having
        // checked anything.
        for (uint seed = 1; seed < 40; seed++)
        {
            using var f = Start(map, seed);
            if (f.Match.Camp == 1)
                continue;
            float2 human = f.Em.GetComponent<LocalTransform2D>(f.Match.GetCampIslands(f.Match.Camp)[0]).Position;
            float2 campOne = f.Em.GetComponent<LocalTransform2D>(f.Match.GetCampIslands(1)[0]).Position;
            Assert.Equal(new float3(human, 0), f.Match.HandIndicator!.From);
            Assert.NotEqual(new float3(campOne, 0), f.Match.HandIndicator.From);
            return;
        }
        Assert.Fail("no seed gave the human a camp other than 1");
    }

    [Fact]
    public void A_map_with_fewer_islands_than_camps_fails_its_set_up()
    {
        // A 6 x 6 map holds at most two islands of collision radius 2.
        var map = Map(6, 6, 3, Conf(0, 5, 2));

        var e = Assert.Throws<MatchSetupException>(() => Start(map, 4).Dispose());

        Assert.IsType<InvalidDataException>(e.InnerException);
        Assert.Contains("3 camps", e.Message);
    }

    [Fact]
    public void Types_that_find_no_room_in_a_thousand_attempts_are_left_out()
    {
        // Fifty discs of radius 1.5 cover about 353 units of area and the map has 144, so at most
        // 20 can fit and the rest must be left out.
        var map = Map(12, 12, 1, Conf(0, 50, 1.5f));
        var rand = new Engine.Mathematics.Random(7);

        var placed = map.GenerateIslands(12, 12, ref rand, _ => 1f);

        Assert.InRange(placed.Count, 1, 49);

        // An island wider than the map is given up after exactly its thousand attempts of two draws each.
        var wide = Map(12, 12, 1, Conf(0, 1, 10f));
        // Replaying the draws on the earlier generator and comparing states counts the draws made.
        // A disc of radius 10 needs 20 units and the map has 12, so no attempt can succeed.
        var before = rand;
        Assert.Empty(wide.GenerateIslands(12, 12, ref rand, _ => 1f));
        for (int d = 0; d < 2 * IslandsGenerator.kMaxAttempts; d++)
            before.NextFloat();
        Assert.Equal(before.state, rand.state);
    }

    /// <summary>
    /// Three island types allow ids 0 to 2. Four camp slots allow at most three camps, one fewer
    /// than the slots.
    /// </summary>
    private static readonly LevelConfig.Tables kTables = new(IslandTypes: 3, DroneTypes: 2, CampSlots: 4);

    /// <summary>
    /// The first string picks a case in Settings; the second is the message after the file name.
    /// The id range follows the smaller of two limits: two entries give 0 to 1, and four entries
    /// with three island types give 0 to 2.
    /// </summary>
    public static TheoryData<string, string> BadSettings() => new()
    {
        // what is changed, the error it must give
        { "no type list", "GenerateConfs is missing" },
        { "no camps", "MaxCampCount 0 is not 1 to 3" },
        { "as many camps as colour slots", "MaxCampCount 4 is not 1 to 3" },
        { "negative type", "GenerateConfs[1].Id -1 is not an island type with an entry here (0 to 1)" },
        { "type past the entries", "GenerateConfs[1].Id 2 is not an island type with an entry here (0 to 1)" },
        { "type past the island types", "GenerateConfs[3].Id 3 is not an island type with an entry here (0 to 2)" },
        { "negative count", "GenerateConfs[1].Count -1 is negative" },
        { "zero scale", "GenerateConfs[0].RadiusScale 0 is not above 0 and at most 100" },
        { "negative scale", "GenerateConfs[1].RadiusScale -2 is not above 0 and at most 100" },
        { "scale past the bound", "GenerateConfs[1].RadiusScale 100.5 is not above 0 and at most 100" },
        { "one island too many", "GenerateConfs 1001 islands, more than 1000" },
        { "width beyond the map bound", "Width 1001 is not 1 to 1000" },
    };

    public static TheoryData<string> GoodSettings() => new()
    {
        "one camp", "camps one short of the colour slots", "no islands of a type", "scale at the bound", "islands at the bound",
    };

    /// <summary>
    /// Starts from a map that passes the check and changes only what the case names, so an error
    /// can come only from that change. An unknown name throws, or a misspelt case would quietly
    /// test the good map.
    /// </summary>
    private static IslandsGenerator Settings(string what)
    {
        var map = Map(40, 40, 2, Conf(0, 4, 2), Conf(1, 4, 2));
        var confs = map.GenerateConfs;
        switch (what)
        {
            case "no type list": map.GenerateConfs = null!; break;
            case "no camps": map.MaxCampCount = 0; break;
            case "as many camps as colour slots": map.MaxCampCount = 4; break;
            case "negative type": confs[1].Id = -1; break;
            case "type past the entries": confs[1].Id = 2; break;
            case "type past the island types":
                // Four entries are needed so that id 3 has an entry and is refused only for having
                // no island type.
                map.GenerateConfs = [Conf(0, 1, 2), Conf(1, 1, 2), Conf(2, 1, 2), Conf(3, 1, 2)];
                break;
            case "negative count": confs[1].Count = -1; break;
            case "zero scale": confs[0].RadiusScale = 0; break;
            case "negative scale": confs[1].RadiusScale = -2; break;
            case "scale past the bound": confs[1].RadiusScale = 100.5f; break;
            // Neither count passes 1000 by itself; the limit is on their sum.
            case "one island too many": confs[0].Count = 500; confs[1].Count = 501; break;
            case "width beyond the map bound": map.Width = 1001; break;
            case "one camp": map.MaxCampCount = 1; break;
            case "camps one short of the colour slots": map.MaxCampCount = 3; break;
            case "no islands of a type": confs[0].Count = 0; break;
            case "scale at the bound": confs[1].RadiusScale = IslandsGenerator.kMaxRadiusScale; break;
            case "islands at the bound": confs[0].Count = 500; confs[1].Count = 500; break;
            default: throw new ArgumentException(what);
        }
        return map;
    }

    [Theory]
    [MemberData(nameof(BadSettings))]
    public void Each_bad_placement_setting_is_refused_with_an_error_naming_the_file_and_the_field(string what, string error)
    {
        var e = Assert.Throws<InvalidDataException>(() => Settings(what).CheckSettings("LevelConfig/3", kTables));

        Assert.Equal($"LevelConfig/3: {error}", e.Message);
    }

    [Theory]
    [MemberData(nameof(GoodSettings))]
    public void Placement_settings_at_their_bounds_are_accepted(string what) =>
        Settings(what).CheckSettings("LevelConfig/3", kTables);

    [Theory]
    [InlineData(1u)]
    [InlineData(5u)]
    [InlineData(31u)]
    public void Every_island_asked_for_is_placed_once_when_there_is_room(uint seed)
    {
        var map = Map(200, 200, 1, Conf(0, 5, 1), Conf(1, 3, 1), Conf(2, 0, 1));
        var rand = new Engine.Mathematics.Random(seed);

        var placed = map.GenerateIslands(200, 200, ref rand, _ => 1f);

        // The result is grouped by type, type 1 ahead of type 0 although type 0 is listed first,
        // and the count of 0 gives no type 2. The order is the same for each seed here.
        Assert.Equal([1, 1, 1, 0, 0, 0, 0, 0], placed.Select(i => i.ID));
    }

    [Theory]
    [InlineData(1u)]
    [InlineData(5u)]
    [InlineData(31u)]
    public void Islands_in_a_narrow_strip_stack_along_it_clear_of_each_other(uint seed)
    {
        // A strip just over one island wide: only the distance along it keeps islands apart.
        var map = Map(3, 100, 1, Conf(0, 10, 1));
        var rand = new Engine.Mathematics.Random(seed);

        var placed = map.GenerateIslands(3, 100, ref rand, _ => 1f);

        // Centres can differ by at most 1 across the strip (x from -0.5 to 0.5), so two islands 2
        // apart differ by at least 1.73 along it.
        Assert.Equal(10, placed.Count);
        for (int i = 0; i < placed.Count; i++)
            for (int j = 0; j < i; j++)
                Assert.True(math.distance(placed[i].Pos, placed[j].Pos) >= 2);
    }

    [Theory]
    [InlineData(2u)]
    [InlineData(8u)]
    public void A_map_that_places_exactly_one_island_per_camp_starts(uint seed)
    {
        // Three islands for three camps is the smallest count that can start; none is left without
        // a camp.
        using var f = Start(Map(200, 200, 3, Conf(0, 3, 1)), seed);

        Assert.Equal(3, f.Match.Islands.Count);
        for (int c = 1; c <= 3; c++)
            Assert.Single(f.Match.GetCampIslands(c));
    }
}
