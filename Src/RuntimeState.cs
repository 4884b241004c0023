using Engine.Entities;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using MyCode.Components;
using MyCode.Configs;
using Random = Engine.Mathematics.Random;

namespace MyCode;

/// <summary>
/// One match: its random generator, players, per-camp island lists and island graph. It sets the level up in a
/// fixed order (<see cref="Init"/>), ticks the players every frame, records captures, and when its object is
/// destroyed tears the match down so that nothing of it reaches the next one.
/// </summary>
public sealed class RuntimeState : Behaviour
{
    /// <summary>Number of play speeds.</summary>
    public const int kTotalSpeedShift = 3;

    /// <summary>Play speed a match starts with.</summary>
    public const int kDefaultSpeedShift = 2;

    /// <summary>Engine time scale of the fastest play speed; the others are half their number.</summary>
    public const float kFastestSpeedMultiplier = 3f;

    /// <summary>Seed used in place of a tick count of 0, which the xorshift generator cannot take.</summary>
    public const uint kZeroSeedReplacement = 0x6E624EB7u;

    /// <summary>The camera's z during a match.</summary>
    public const float kCameraZ = -30f;

    /// <summary>Ladder levels up to this counter show a tutorial; the last of them shows no hint hand.</summary>
    public const int kLastTutorialLevel = 2;

    private const string kLadderLevelFormat = "LevelConfig/{0}";
    private const string kZodiacLevelFormat = "12LevelConfig/{0}";
    private const string kPlayerObjectName = "Player";

    private Random _rand;
    private GameOn _gameOn;
    private List<Entity>[] _campIslands = [];
    private Entity _gameOnEntity;
    private readonly PathGraph _pathGraph = new();
    private Player[] _players = [];
    private int _constellationIdx = -1;
    private bool _havePlayer;
    private LevelConfig? _levelConfig;
    private int _curPlaySpeedShift = kDefaultSpeedShift;
    private float _curPlaySpeedMultiplier = 1f;
    private HandIndicator? _curHandIndicator;
    private TutorialController? _tutorial;
    private bool _tornDown;

    /// <summary>The human's camp, 1 to N.</summary>
    public int Camp { get; set; }

    /// <summary>Pause flag of the match; false unless set.</summary>
    public bool Paused { get; set; }

    public PathGraph PathGraph => _pathGraph;

    public Entity GameOnEntity => _gameOnEntity;

    public int ConstellationIdx => _constellationIdx;

    public bool HavePlayer => _havePlayer;

    public LevelConfig LevelConfig => _levelConfig ?? throw new InvalidOperationException("no level loaded");

    /// <summary>The resource name of the level this match plays.</summary>
    public string LevelName { get; private set; } = "";

    /// <summary>The level number (ladder) or 1 to 12 (zodiac).</summary>
    public int LevelNumber { get; private set; }

    public int Width => _gameOn.Width;

    public int Height => _gameOn.Height;

    /// <summary>The match's one generator; every gameplay draw advances it.</summary>
    public ref Random Rand => ref _rand;

    /// <summary>Number of player camps.</summary>
    public int CampCount => _campIslands.Length - 1;

    /// <summary>The hint hand of this match, or null.</summary>
    public HandIndicator? HandIndicator => _curHandIndicator;

    /// <summary>The tutorial overlay of this match, or null.</summary>
    public TutorialController? Tutorial => _tutorial;

    /// <summary>The island entities in the order of the level's island list, as the set-up returned them.</summary>
    public IReadOnlyList<Entity> Islands { get; private set; } = [];

    /// <summary>The islands of <paramref name="camp"/> (0 = neutral): the list itself.</summary>
    public List<Entity> GetCampIslands(int camp) => _campIslands[camp];

    /// <summary>Every camp's island list, neutral first.</summary>
    public IReadOnlyList<List<Entity>> AllCampIslands() => _campIslands;

    /// <summary>The player of camp 1 to N.</summary>
    public Player GetPlayer(int camp) => _players[camp - 1];

    /// <summary>Play speed 1, 2 or 3; sets the engine time scale to 0.5, 1 or 3.</summary>
    /// <exception cref="ArgumentException">Any other speed; nothing changes.</exception>
    public int CurPlaySpeedShift
    {
        get => _curPlaySpeedShift;
        set
        {
            if (value is < 1 or > kTotalSpeedShift)
                throw new ArgumentException($"only support speed 1,2,3, but get {value}");
            _curPlaySpeedShift = value;
            _curPlaySpeedMultiplier = value == kTotalSpeedShift ? kFastestSpeedMultiplier : value * 0.5f;
            Time.timeScale = _curPlaySpeedMultiplier;
        }
    }

    /// <summary>The engine time scale of the current play speed.</summary>
    public float CurPlaySpeedMultiplier => _curPlaySpeedMultiplier;

    /// <summary>Sets the match up, in this order; called once by <see cref="GameState.StartGame"/>.</summary>
    public void Init(uint seed, int constellationIdx)
    {
        var gs = GameState.Instance ?? throw new InvalidOperationException("no GameState: start the game first");
        var progress = gs.Progress;
        _constellationIdx = constellationIdx;

        // A tick count of 0 would leave xorshift at 0 for ever.
        _rand = new Random(seed == 0 ? kZeroSeedReplacement : seed);
        _rand.NextUInt();

        bool zodiac = constellationIdx >= 0;
        LevelNumber = zodiac ? constellationIdx + 1 : progress.GetCurLevel();
        LevelName = string.Format(zodiac ? kZodiacLevelFormat : kLadderLevelFormat, LevelNumber);
        _levelConfig = Resources.Load<LevelConfig>(LevelName);

        // Every value is checked against its table before anything is made of it.
        var configs = gs.GameConfigs;
        var tables = new LevelConfig.Tables(Math.Min(configs.IslandPrefabs.Length, configs.IslandConfigs.Length),
            configs.DronePrefabs.Length, gs.RegionManager.CampColors.Length);
        _levelConfig.CheckSettings(LevelName, tables);
        _levelConfig.PreSetup(out var islands, out var mainIslands);
        _levelConfig.CheckIslands(LevelName, tables, islands, mainIslands);
        int n = mainIslands.Length;
        _campIslands = new List<Entity>[n + 1];
        // Any camp can come to hold every island: a capture moves one between the lists without allocating.
        for (int c = 0; c <= n; c++)
            _campIslands[c] = new List<Entity>(islands.Length);
        _players = new Player[n];

        Camp = 1 + (int)_rand.NextUInt((uint)n);

        int template = 0;
        for (int c = 1; c <= n; c++)
        {
            var go = new SceneObject(kPlayerObjectName);
            if (c != Camp)
            {
                var t = _levelConfig.Player[template++];
                go.AddComponent<PlayerTreeOwner>().TreeName = t.BehaviourTree;
            }
            var player = go.AddComponent<Player>();
            if (c != Camp)
                player.AttackPlayerWeight = _levelConfig.Player[template - 1].AttackPlayerWeight;
            _players[c - 1] = player;
            player.Init(c, progress);
        }
        _havePlayer = template > 0;

        var em = World.Default!.EntityManager;
        _gameOnEntity = em.CreateEntity();
        _gameOn = new GameOn { Width = _levelConfig.Width, Height = _levelConfig.Height, Paused = false };
        em.AddComponent(_gameOnEntity, _gameOn);
        var counts = em.AddBuffer<CampDroneCount>(_gameOnEntity);
        for (int c = 0; c <= n; c++)
            counts.Add(new CampDroneCount());
        var maxima = em.AddBuffer<IslandMaxDroneCount>(_gameOnEntity);
        foreach (int m in _levelConfig._maxIslandResources)
            maxima.Add(new IslandMaxDroneCount { Count = m });

        var spawned = _levelConfig.Setup(islands, mainIslands);
        Islands = spawned;
        // The child lists the first frame would make, and every table the match will meet, are made now.
        World.Default!.GetExistingSystem<ParentSystem>()?.Update();
        Systems.BattleStorage.Reserve(em, configs, spawned, Systems.BattleStorage.DroneBound(islands, _players, _levelConfig.NaturalIslandInitDroneCount));
        Systems.BattleEffects.Prepare();

        CameraController.Current.MaxZoom = _levelConfig.MaxCameraSize;
        _pathGraph.Init();
        foreach (var player in _players)
        {
            var own = GetCampIslands(player.Camp);
            if (own.Count > 0)
                player.PrepareSearches(_pathGraph, own[0]);
        }

        // The human's own main island: on a stored level that is main island 0, but a random map gives camp k
        // main island k - 1, so the camera and the hint must not follow main island 0 there.
        var mainIsland = GetCampIslands(Camp)[0];
        float2 start = em.GetComponent<LocalTransform2D>(mainIsland).Position;
        var nearest = _pathGraph.NearestDirectConnectedIsland(mainIsland);
        float2 end = nearest.IsNull ? start : em.GetComponent<LocalTransform2D>(nearest).Position;
        FocusOnMainIsland((start + end) * 0.5f, _levelConfig.InitCameraSize);

        if (progress.CurLevel <= kLastTutorialLevel)
        {
            _tutorial = Resources.InstantiatePrefab(TutorialController.kResourceName).GetComponent<TutorialController>()
                ?? throw new InvalidDataException($"prefab \"{TutorialController.kResourceName}\" has no TutorialController");
            _tutorial.LoadTutorial(progress.CurLevel);
            if (progress.CurLevel == kLastTutorialLevel)
                return;
        }
        _curHandIndicator = Resources.InstantiatePrefab(HandIndicator.kResourceName).GetComponent<HandIndicator>()
            ?? throw new InvalidDataException($"prefab \"{HandIndicator.kResourceName}\" has no HandIndicator");
        _curHandIndicator.StartAnimate(new float3(start, 0), new float3(end, 0));
    }

    /// <summary>
    /// Places the camera at the start of a match: zoom (stretched as the level's largest is, where the free part of
    /// the screen needs it to frame the map), orthographic, then centred on <paramref name="pos"/>.
    /// </summary>
    public void FocusOnMainIsland(float2 pos, int initCamSize)
    {
        var cc = CameraController.Current;
        cc.MapSize = new float2(Width, Height);
        cc.ZoomTo(initCamSize * cc.ZoomStretch);
        if (Camera.main is { } cam)
        {
            cam.orthographic = true;
            cam.transform.SetPositionAndRotation(new float3(0, 0, kCameraZ), quaternion.identity);
        }
        cc.MoveToPos(new float3(pos, kCameraZ));
    }

    /// <summary>Destroys the hint hand, if any.</summary>
    public void DestroyHandIndicator()
    {
        if (_curHandIndicator is not null)
            DestroyImmediate(_curHandIndicator.sceneObject);
        _curHandIndicator = null;
    }

    /// <summary>Records a capture: the island moves to the end of its new camp's list; regions and mini-map follow.</summary>
    public void TransferCamp(int oldCamp, int newCamp, Entity island)
    {
        _campIslands[oldCamp].Remove(island);
        _campIslands[newCamp].Add(island);
        var regions = GameState.Instance!.RegionManager;
        regions.GenerateRegionMesh(newCamp, _campIslands[newCamp]);
        regions.GenerateRegionMesh(oldCamp, _campIslands[oldCamp]);
        UIController.Instance?.MiniMapUI?.SetVerticesDirty();
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        for (int i = 0; i < _players.Length; i++)
            _players[i].OnUpdate(dt);
        PoolObjectTimedRecycler.Shared.Update(dt);
    }

    protected override void OnDestroy() => TearDown();

    /// <summary>
    /// Ends everything of the match: pooled effects, the graph, the players, the hint hand and the tutorial, then
    /// every match entity (after the islands' idle lists are freed). Safe on a half-made match; runs once.
    /// </summary>
    private void TearDown()
    {
        if (_tornDown)
            return;
        _tornDown = true;
        PoolObjectTimedRecycler.Shared.CleanUp();
        PrefabInstancePool<ParticleBurst>.Clean();
        _pathGraph.Dispose();
        foreach (var p in _players)
        {
            if (p)
                DestroyImmediate(p.sceneObject);
        }
        DestroyHandIndicator();
        if (_tutorial)
            DestroyImmediate(_tutorial!.sceneObject);
        _tutorial = null;

        if (World.Default is { IsCreated: true } world)
        {
            var em = world.EntityManager;
            GameState.ClearWorld(world);
            em.DestroyEntity(em.CreateQuery().WithAny<Island, EquipmentProperties, MainShipData>().Build());
            em.DestroyEntity(em.CreateQuery().WithAny(
                ComponentType.Of<Drone>(), ComponentType.Of<DroneGroup>(), ComponentType.Of<Laser>(),
                ComponentType.Of<SuperLaser>(), ComponentType.Of<BombBullet>()).Build());
            em.DestroyEntity(_gameOnEntity);
        }
        _gameOnEntity = Entity.Null;
    }
}
