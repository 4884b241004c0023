using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Engine;
using Engine.Scene;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Bench.Match;

/// <summary>
/// A match run without a window: the game brought up in an engine loop with a fixed frame delta, one level
/// started with a given seed, then a number of frames. The level is a shipped one ("LevelConfig/n" or
/// "12LevelConfig/n") or one made in code, written into a resources folder of its own.
/// </summary>
public sealed class HeadlessMatch : IDisposable
{
    private readonly string? _tempDir;

    /// <param name="resourcesDir">The folder of the shipped resources (with Configs/Configs.json).</param>
    /// <param name="level">A ladder level number, or null with <paramref name="zodiac"/> or <paramref name="custom"/>.</param>
    /// <param name="zodiac">A zodiac level 1 to 12.</param>
    /// <param name="custom">A level made in code, played as ladder level 1.</param>
    public HeadlessMatch(string resourcesDir, uint seed, float delta, int? level = null, int? zodiac = null, LevelConfig? custom = null)
    {
        Resources.UnloadUnusedAssets();
        Resources.rootPath = resourcesDir;
        if (custom is not null)
        {
            _tempDir = Directory.CreateTempSubdirectory("headless-match-").FullName;
            Directory.CreateDirectory(Path.Combine(_tempDir, "Configs"));
            Directory.CreateDirectory(Path.Combine(_tempDir, "LevelConfig"));
            File.Copy(Path.Combine(resourcesDir, "Configs", "Configs.json"), Path.Combine(_tempDir, "Configs", "Configs.json"));
            File.WriteAllText(Path.Combine(_tempDir, "LevelConfig", "1.json"), JsonSerializer.Serialize(custom));
            Resources.rootPath = _tempDir;
            level = 1;
        }
        // The window loads the system's language before a match; the tutorial levels need their texts. Read
        // beside the resources: the streaming-assets folder stays the binaries' own, so regions are computed.
        string strings = Path.Combine(Path.GetDirectoryName(resourcesDir)!, "StreamingAssets",
            string.Format(CultureInfo.InvariantCulture, StrManager.kLangFileFormat, (int)ELang.EN));
        StrManager.Instance.LoadStrings(ELang.EN, File.ReadAllBytes(strings));
        Loop = new EngineLoop(delta);
        Boot = GameBoot.Start(Loop);
        _level = level ?? 1;
        _constellation = zodiac is { } z ? z - 1 : -1;
        var watch = Stopwatch.StartNew();
        Start(seed);
        SetupTime = watch.Elapsed;
    }

    private readonly int _level;
    private readonly int _constellation;

    public EngineLoop Loop { get; }

    public GameBoot Boot { get; }

    /// <summary>How long <see cref="GameState.StartGame(int, uint)"/> took, its full garbage collection included.</summary>
    public TimeSpan SetupTime { get; }

    /// <summary>Bytes the main thread allocated in the last match set-up (the first, or the one of <see cref="PlayAgain"/>).</summary>
    public long SetupBytes { get; private set; }

    public void RunFrames(int frames) => Loop.RunFrames(frames);

    /// <summary>Leaves the match and starts the same level again in the same world, as the game plays one match after another.</summary>
    public void PlayAgain(uint seed)
    {
        Boot.GameState.CleanGame();
        // The match object's teardown runs at the end of a frame.
        Loop.RunFrame();
        Start(seed);
    }

    private void Start(uint seed)
    {
        // No saved progress yet: the level counter picks the ladder level.
        Boot.GameState.Progress.CurLevel = _level;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Boot.GameState.StartGame(_constellation, seed);
        SetupBytes = GC.GetAllocatedBytesForCurrentThread() - before;
    }

    /// <summary>Drones, islands and camps of the running match, for the command's summary.</summary>
    public string Summary()
    {
        var rs = Boot.GameState.RuntimeState!;
        var em = Boot.World.EntityManager;
        int drones = em.CreateQuery().WithAll<Drone>().Build().CalculateEntityCount();
        return string.Create(CultureInfo.InvariantCulture,
            $"{rs.LevelName}: {rs.Islands.Count} islands, {rs.CampCount} camps (human {rs.Camp}), {drones} drones, frame {Loop.FixedDeltaTime}s, seed state {rs.Rand.state}");
    }

    public void Dispose()
    {
        Boot.Dispose();
        Resources.UnloadUnusedAssets();
        if (_tempDir is not null)
            Directory.Delete(_tempDir, recursive: true);
    }

    /// <summary>The checkout's Assets/Resources above the running binaries.</summary>
    public static string FindResources()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "Assets", "Resources");
            if (File.Exists(Path.Combine(dir.FullName, "IslandDrones.slnx")) && Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException("no checkout with IslandDrones.slnx and Assets/Resources above the binaries");
    }

    /// <summary>
    /// A level whose neutral islands hold <paramref name="drones"/> idle drones in all, on a grid around the human's
    /// main island (which adds its own starting drones and mother ship), for measuring the idle world at a size.
    /// </summary>
    public static LevelConfig CrowdedLevel(int drones, int islands = 50)
    {
        const float kSpacing = 5f;
        int side = (int)Math.Ceiling(Math.Sqrt(islands));
        var records = new LevelConfig.IslandConfig[islands];
        // Island 0 is the human's main island, which takes its upgrade count instead: the others share the drones.
        int each = drones / (islands - 1), left = drones - each * (islands - 1);
        for (int i = 0; i < islands; i++)
        {
            records[i] = new LevelConfig.IslandConfig
            {
                ID = i % 3,
                Pos = new Engine.Mathematics.float2((i % side - side / 2f) * kSpacing, (i / side - side / 2f) * kSpacing),
                DroneID = 0,
                ResLeft = 80,
                Capacity = 400,
                InitDrones = i == 0 ? 0 : each + (i <= left ? 1 : 0),
            };
        }
        return new LevelConfig
        {
            Width = (int)(side * kSpacing) + 10,
            Height = (int)(side * kSpacing) + 10,
            MaxCameraSize = 40,
            _maxIslandResources = [80, 80, 80, 80, 80, 80],
            MainIslands = [0],
            Player = [],
            Islands = records,
        };
    }
}
