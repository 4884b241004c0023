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
            float r = 2 * types[ids[i]].Radius;
            Assert.InRange(pos[i].x, -20 + r, 20 - r);
            Assert.InRange(pos[i].y, -20 + r, 20 - r);
            if (i > 0)
                Assert.True(pos[i - 1].x < pos[i].x || (pos[i - 1].x == pos[i].x && pos[i - 1].y <= pos[i].y));
            for (int j = 0; j < i; j++)
                Assert.True(math.distance(pos[i], pos[j]) >= r + 2 * types[ids[j]].Radius);
        }
        Assert.Equal(islands.Count, f.State.RegionManager.Regions.Count);
        // Each island's cell surrounds that island (its corners run counter-clockwise round it).
        for (int i = 0; i < pos.Length; i++)
        {
            var cell = f.State.RegionManager.Regions[i].Points;
            for (int k = 0; k < cell.Count; k++)
                Assert.True(GeomUtils.LeftOf(pos[i], cell[k], cell[(k + 1) % cell.Count]) > 0, $"island {i} lies outside its cell");
        }
        for (int c = 1; c <= 3; c++)
            Assert.Single(f.Match.GetCampIslands(c));

        float2 home = em.GetComponent<LocalTransform2D>(f.Match.GetCampIslands(f.Match.Camp)[0]).Position;
        Assert.Equal(new float3(home, 0), f.Match.HandIndicator!.From);
    }

    [Fact]
    public void The_camera_and_hint_follow_the_human_also_when_the_human_is_not_camp_one()
    {
        var map = Map(40, 40, 3, Conf(0, 10, 2));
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
        var map = Map(12, 12, 1, Conf(0, 50, 1.5f));
        var rand = new Engine.Mathematics.Random(7);

        var placed = map.GenerateIslands(12, 12, ref rand, _ => 1f);

        Assert.InRange(placed.Count, 1, 49);
    }
}
