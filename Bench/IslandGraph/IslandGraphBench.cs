using BenchmarkDotNet.Attributes;
using Engine.Entities;
using Engine.Geometry;
using Engine.Mathematics;
using MyCode;
using MyCode.Collision;
using static MyCode.Configs.ConfigsAuthoring;
using Random = Engine.Mathematics.Random;

namespace Bench.IslandGraph;

/// <summary>
/// The island graph and regions at a large map's size: 60 islands on a 60 x 60 map, three in four of the searching camp. The
/// searches should allocate nothing after their first call (the record arrays are pooled, the enemy records kept).
/// </summary>
[MemoryDiagnoser]
public class IslandGraphBench
{
    private const int kIslands = 60;
    private const int kMap = 60;

    private sealed class Islands(float2[] pos, int[] camp) : PathGraph.IIslandSource
    {
        public float2 Position(Entity island) => pos[island.Index - 1];
        public int Camp(Entity island) => camp[island.Index - 1];
        public int TypeId(Entity island) => 0;
        public bool HasDockedShip(Entity island) => false;
    }

    private readonly PathGraph _graph = new();
    private readonly List<Entity> _route = new(kIslands);
    private Entity[] _islands = [];
    private float2[] _sites = [];
    private PathGraph.ReachableEnemies _enemies;

    [GlobalSetup]
    public void Setup()
    {
        var rand = new Random(17);
        _sites = new float2[kIslands];
        var camps = new int[kIslands];
        var tree = new DynamicTree<Entity>();
        _islands = new Entity[kIslands];
        for (int i = 0; i < kIslands; i++)
        {
            _sites[i] = new float2(rand.NextFloat(-kMap / 2f, kMap / 2f), rand.NextFloat(-kMap / 2f, kMap / 2f));
            camps[i] = i % 4 == 3 ? 2 : 1;
            _islands[i] = new Entity(i + 1, 1);
            tree.CreateProxy(AABB.FromRadiusPosition(_sites[i], 1), _islands[i]);
        }
        _graph.Init(_islands, tree, new Islands(_sites, camps), [new IslandBasicData(0, 100, 1, 12)]);
        _graph.FindAllReachableEnemies(_islands[0], ref _enemies);
    }

    /// <summary>A route from island 0 to every other island.</summary>
    [Benchmark]
    public int FindRouteToEveryIsland()
    {
        int found = 0;
        for (int i = 1; i < kIslands; i++)
        {
            _route.Clear();
            if (_graph.FindRoute(_islands[0], _islands[i], _route))
                found += _route.Count;
        }
        return found;
    }

    [Benchmark]
    public int FindAllReachableEnemies()
    {
        _graph.FindAllReachableEnemies(_islands[0], ref _enemies);
        return _enemies.EnemyCount;
    }

    [Benchmark]
    public int VoronoiCells() => Voronoi.Cells(_sites, new Rect(-kMap / 2f, -kMap / 2f, kMap, kMap)).Length;
}
