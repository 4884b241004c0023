using System.Text.Json;
using Engine;
using Engine.Entities;
using Engine.Mathematics;
using Engine.Scene;
using Game.Tests.Battle;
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

    private readonly string _tempDir;

    public BattleBenchWorld(LevelConfig level)
    {
        _tempDir = Directory.CreateTempSubdirectory("battle-bench-").FullName;
        Directory.CreateDirectory(Path.Combine(_tempDir, "Configs"));
        Directory.CreateDirectory(Path.Combine(_tempDir, "LevelConfig"));
        File.Copy(Path.Combine(FindResources(), "Configs", "Configs.json"), Path.Combine(_tempDir, "Configs", "Configs.json"));
        File.WriteAllText(Path.Combine(_tempDir, "LevelConfig", "1.json"), JsonSerializer.Serialize(level));
        Resources.UnloadUnusedAssets();
        Resources.rootPath = _tempDir;
        Loop = new EngineLoop(kFrame);
        Boot = GameBoot.Start(Loop);
        Boot.GameState.Progress.CurLevel = 1;
        Boot.GameState.StartGame(-1, kSeed);
    }

    public EngineLoop Loop { get; }

    public GameBoot Boot { get; }

    public EntityManager Em => Boot.World.EntityManager;

    public GameState State => Boot.GameState;

    public IReadOnlyList<Entity> Islands => State.RuntimeState!.Islands;

    public void AddIdle(int island, int count, int hp = 3, int attack = 1) => BattleScript.AddIdle(Em, State, Islands[island], count, 0, hp, attack);

    public Entity Send(int from, ReadOnlySpan<int> route, int count)
    {
        var islands = new Entity[route.Length];
        for (int i = 0; i < route.Length; i++)
            islands[i] = Islands[route[i]];
        return BattleScript.Send(Em, State, Islands[from], islands, count);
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

    public void Dispose()
    {
        Boot.Dispose();
        Resources.UnloadUnusedAssets();
        Directory.Delete(_tempDir, recursive: true);
    }

    private static string FindResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "Assets", "Resources");
            if (File.Exists(Path.Combine(dir.FullName, "IslandDrones.slnx")) && Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("no checkout with IslandDrones.slnx and Assets/Resources above the binaries");
    }
}
