using System.Text.Json;
using Engine;
using Engine.Entities;
using Engine.Scene;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Game.Tests.Fixtures;

/// <summary>
/// The game brought up headless in a fresh engine loop, reading the shipped configuration and either the shipped
/// levels or levels a test writes into a resources folder of its own.
/// </summary>
internal sealed class MatchFixture : IDisposable
{
    public const float kFrame = 1f / 60;

    private readonly string? _tempDir;

    public MatchFixture(IReadOnlyDictionary<string, LevelConfig>? levels = null, float frame = kFrame)
    {
        Resources.UnloadUnusedAssets();
        if (levels is null)
        {
            Resources.rootPath = LevelAssets.ResourcesDir;
        }
        else
        {
            _tempDir = Directory.CreateTempSubdirectory("match-levels-").FullName;
            string configs = Path.Combine(_tempDir, "Configs");
            Directory.CreateDirectory(configs);
            // The shipped configuration and settings; only the levels are the test's own.
            foreach (string resource in new[] { ConfigsAuthoring.kResourceName, AdsInterface.kSettingsResource })
                File.Copy(LevelAssets.PathOf(resource), Path.Combine(_tempDir, resource + ".json"));
            // And the shipped pictures of the result panels.
            string pictures = Path.GetDirectoryName(string.Format(MultiLangTextureConfig.kResourceFormat, 0))!;
            Directory.CreateDirectory(Path.Combine(_tempDir, pictures));
            foreach (string file in Directory.GetFiles(Path.Combine(LevelAssets.ResourcesDir, pictures)))
                File.Copy(file, Path.Combine(_tempDir, pictures, Path.GetFileName(file)));
            foreach (var (name, level) in levels)
            {
                string file = Path.Combine(_tempDir, name + ".json");
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllText(file, JsonSerializer.Serialize(level));
            }
            Resources.rootPath = _tempDir;
        }
        // The window loads the system's language before the game starts; panels and tutorials need texts.
        if (StrManager.Instance.CurLang != ELang.EN)
            StrManager.Instance.LoadStrings(ELang.EN, DataFiles.LangFile(ELang.EN));
        Loop = new EngineLoop(frame);
        Boot = GameBoot.Start(Loop);
    }

    public EngineLoop Loop { get; }

    public GameBoot Boot { get; }

    public GameState State => Boot.GameState;

    public RuntimeState Match => State.RuntimeState!;

    public EntityManager Em => Boot.World.EntityManager;

    /// <summary>Every entity that is not a template or the configuration, built-in or match singleton.</summary>
    public int LiveEntities()
    {
        var q = Em.CreateQuery().WithAny(ComponentType.Of<LocalTransform2D>(), ComponentType.Of<GameOn>(),
            ComponentType.Of<IdleIslandDrones>()).WithOptions(EntityQueryOptions.IncludeDisabled).Build();
        return q.CalculateEntityCount();
    }

    public void Dispose()
    {
        Boot.Dispose();
        Resources.UnloadUnusedAssets();
        if (_tempDir is not null)
            Directory.Delete(_tempDir, recursive: true);
    }

    /// <summary>A computer template's tree name that names no tree: its camp stands still.</summary>
    public const string kNoTree = "";

    /// <summary>
    /// A small level: islands in a row 4 units apart, the given main islands and enough computer templates, whose
    /// camps stand still unless <paramref name="tree"/> names one of the known trees.
    /// </summary>
    public static LevelConfig Level(int[] mainIslands, int islandCount = 4, int naturalCount = 5, int[]? initDrones = null, string tree = kNoTree)
    {
        var islands = new LevelConfig.IslandConfig[islandCount];
        for (int i = 0; i < islandCount; i++)
        {
            islands[i] = new LevelConfig.IslandConfig
            {
                ID = 0,
                Pos = new Engine.Mathematics.float2(-6 + 4 * i, 0),
                DroneID = 0,
                ResLeft = 20,
                Capacity = 10,
                InitDrones = initDrones?[i] ?? -1,
            };
        }
        return new LevelConfig
        {
            Width = 30,
            Height = 30,
            MaxCameraSize = 20,
            NaturalIslandInitDroneCount = naturalCount,
            _maxIslandResources = [40, 60, 80, 80, 48, 40],
            MainIslands = mainIslands,
            Player = [.. Enumerable.Range(0, Math.Max(0, mainIslands.Length - 1)).Select(_ => new PlayerTemplate { BehaviourTree = tree })],
            Islands = islands,
        };
    }
}
