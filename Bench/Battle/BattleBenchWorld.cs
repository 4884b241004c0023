using Bench.Match;
using Engine;
using Engine.Entities;
using Engine.Mathematics;
using MyCode;
using MyCode.Configs;

namespace Bench.Battle;

/// <summary>
/// A headless match on a generated level for the battle benchmarks: the shipped configuration, islands on a grid
/// 5 units apart, a fixed frame of 1/60 s and a fixed seed.
/// </summary>
internal sealed class BattleBenchWorld : IDisposable
{
    public const float kFrame = 1f / 60;
    private const float kSpacing = 5f;
    private const uint kSeed = 20261226;

    private readonly HeadlessMatch _match;

    public BattleBenchWorld(LevelConfig level) => _match = new HeadlessMatch(HeadlessMatch.FindResources(), kSeed, kFrame, custom: level);

    public EngineLoop Loop => _match.Loop;

    public GameBoot Boot => _match.Boot;

    public EntityManager Em => Boot.World.EntityManager;

    public GameState State => Boot.GameState;

    public IReadOnlyList<Entity> Islands => State.RuntimeState!.Islands;

    public void AddIdle(int island, int count, int hp = 3, int attack = 1) => BattleScript.AddIdle(Em, State, Islands[island], count, 0, hp, attack);

    /// <summary>Sends up to <paramref name="count"/> idle basic drones from an island along a route with the send command.</summary>
    public void Send(int from, ReadOnlySpan<int> route, int count)
    {
        var islands = new List<Entity>(route.Length);
        foreach (int r in route)
            islands.Add(Islands[r]);
        Span<int> counts = stackalloc int[State.GameConfigs.DronePrefabs.Length];
        counts[0] = count;
        IslandController.SendDroneFromTo(Islands[from], islands, counts, []);
    }

    /// <summary>
    /// Islands on a grid with <paramref name="initDrones"/> each (main islands take their owner's count), the
    /// given main islands and a computer template for each further camp.
    /// </summary>
    public static LevelConfig Level(int islands, int initDrones, int[] mainIslands, int capacity = 400)
    {
        int side = (int)Math.Ceiling(Math.Sqrt(islands));
        var records = new LevelConfig.IslandConfig[islands];
        for (int i = 0; i < islands; i++)
        {
            records[i] = new LevelConfig.IslandConfig
            {
                ID = 0,
                Pos = new float2((i % side - side / 2f) * kSpacing, (i / side - side / 2f) * kSpacing),
                DroneID = 0,
                ResLeft = 400,
                Capacity = capacity,
                InitDrones = initDrones,
            };
        }
        return new LevelConfig
        {
            Width = (int)(side * kSpacing) + 10,
            Height = (int)(side * kSpacing) + 10,
            MaxCameraSize = 40,
            NaturalIslandInitDroneCount = initDrones,
            _maxIslandResources = [400, 400, 400, 400, 400, 400],
            MainIslands = mainIslands,
            Player = [.. Enumerable.Range(0, mainIslands.Length - 1).Select(_ => new PlayerTemplate { BehaviourTree = "" })],  // computer camps stand still: the battle alone is measured
            Islands = records,
        };
    }

    public void Dispose() => _match.Dispose();
}
