using Engine.Entities;
using Engine.Scene;
using MyCode.Components;
using MyCode.Configs;
using Random = Engine.Mathematics.Random;

namespace MyCode;

/// <summary>
/// The process-wide game state: the configuration entity, the shared sprites, the saved progress and the current
/// match. It starts and ends matches. Reached through the scene singleton's Instance.
/// </summary>
public sealed class GameState : SingleInstanceAwakeBehaviour<GameState>
{
    /// <summary>Consecutive defeats at which the special gift is offered.</summary>
    public const int kSpecialGiftDefeats = 3;

    private const string kRuntimeStateObjectName = "RuntimeState";

    /// <summary>
    /// Rows of each entity table whose emptied chunks the world keeps for the next match: more than the drones of
    /// a shipped level's match, so normal play reuses them, while an outsized match gives its memory back.
    /// </summary>
    public const int kSpareRowsKept = 16384;

    private static bool s_initialized;

    private Entity _configEntity;
    private GameConfigs? _gameConfigs;
    private MultiLangTextureConfig? _multiLangTextureConfig;
    private RuntimeState? _runtimeState;
    private int _consecutiveFailedCount;

    /// <summary>True when no game state or no match exists, else the match's pause flag.</summary>
    public static bool Paused => Instance?._runtimeState is not { } rs || rs.Paused;

    /// <summary>The camp-territory drawer.</summary>
    public RegionManager RegionManager { get; } = new();

    /// <summary>The sprites of the match.</summary>
    public GameSprites Sprites { get; set; } = GameSprites.FromShapes();

    /// <summary>The alpha of a bomb bullet's sprite over its age in seconds.</summary>
    public KeyframeCurve BombBlinkCurve { get; set; } = Systems.BombBulletSystem.DefaultBlinkCurve();

    /// <summary>The game's data (saved progress, editor tables, value tables), or null when the game runs without it.</summary>
    public GameData? GameData { get; set; }

    /// <summary>
    /// The saved progress and value tables a match reads: taken from <see cref="GameData"/> at every match start
    /// when there is one, else the defaults (or what a test sets).
    /// </summary>
    public MatchProgress Progress { get; set; } = new();

    /// <summary>Raised when a match starts or ends and whenever <see cref="IsPaused"/> is set.</summary>
    public event Action? StageChangeEvt;

    /// <summary>Gifts in the default table: one per fourth level up to level 200.</summary>
    public const int kDefaultRewardCount = 50;

    /// <summary>The gift table of every fourth level: entry k is the gift of level 4 (k + 1).</summary>
    public LevelReward[] Rewards { get; set; } = LevelReward.Defaults(kDefaultRewardCount);

    /// <summary>A special gift is offered on the main menu.</summary>
    public bool SpecialGiftOffer { get; set; }

    /// <summary>Defeats in a row; 3 offers the special gift, 0 withdraws it.</summary>
    public int ConsecutiveFailedCount
    {
        get => _consecutiveFailedCount;
        set
        {
            _consecutiveFailedCount = value;
            if (value == 0)
                SpecialGiftOffer = false;
            else if (value == kSpecialGiftDefeats)
                SpecialGiftOffer = true;
        }
    }

    /// <summary>The current match, or null between matches.</summary>
    public RuntimeState? RuntimeState => _runtimeState;

    /// <summary>A match runs.</summary>
    public bool IsGaming => _runtimeState is not null;

    /// <summary>
    /// True when no match runs, else the match's pause flag; setting it needs a match and raises
    /// <see cref="StageChangeEvt"/>.
    /// </summary>
    public bool IsPaused
    {
        get => _runtimeState is not { } rs || rs.Paused;
        set
        {
            (_runtimeState ?? throw new InvalidOperationException("no match to pause")).Paused = value;
            StageChangeEvt?.Invoke();
        }
    }

    /// <summary>The current match's generator. Requires a running match.</summary>
    public ref Random Rand => ref (_runtimeState ?? throw new InvalidOperationException("no match: the match generator exists only during a match")).Rand;

    /// <summary>The current map width, 0 with no match.</summary>
    public int Width => _runtimeState?.Width ?? 0;

    /// <summary>The current map height, 0 with no match.</summary>
    public int Height => _runtimeState?.Height ?? 0;

    /// <summary>The one entity with <see cref="GameConfigs"/> in the default world, looked up once.</summary>
    public Entity ConfigEntity
    {
        get
        {
            if (_configEntity.IsNull)
                _configEntity = World.Default!.EntityManager.GetSingletonEntity<GameConfigs>();
            return _configEntity;
        }
    }

    /// <summary>The configuration component, looked up once.</summary>
    public GameConfigs GameConfigs =>
        _gameConfigs ??= World.Default!.EntityManager.GetComponentObject<GameConfigs>(ConfigEntity);

    /// <summary>
    /// The pictures of the language loaded when first asked ("multilangTextureConfigs/{0}" with its number); a
    /// later language change does not reload them.
    /// </summary>
    public MultiLangTextureConfig MultiLangTextureConfig =>
        _multiLangTextureConfig ??= Resources.Load<MultiLangTextureConfig>(
            string.Format(MultiLangTextureConfig.kResourceFormat, (int)StrManager.Instance.CurLang));

    /// <summary>
    /// Process start-up, once before the first scene: points the serializer's default options at the game's record
    /// formatters (then the standard ones), so "values.bytes" and "Saved.dat" are read and written through them,
    /// and registers the game's component types. Later calls do nothing.
    /// </summary>
    public static void Initialize()
    {
        if (s_initialized)
            return;
        GeneratedResolver.UseAsDefault();
        s_initialized = true;
        GameComponents.Register();
    }

    /// <summary>Resets an island's reach in the current match's graph. Requires a running match.</summary>
    public static void UpdateIslandConnections(Entity islandEntity) =>
        (Instance?._runtimeState ?? throw new InvalidOperationException("no match")).PathGraph.UpdateConnections(islandEntity);

    /// <summary>
    /// Frees the idle-drone lists of every island of <paramref name="w"/> and removes their buffers, so the islands
    /// (destroyed ones included, which the cleanup buffer keeps alive) can go for good.
    /// </summary>
    public static void ClearWorld(World w)
    {
        var em = w.EntityManager;
        var query = em.CreateQuery().WithAll<IdleIslandDrones>()
            .WithOptions(EntityQueryOptions.IncludeDisabled | EntityQueryOptions.IncludePrefab).Build();
        var islands = query.ToEntityArray();
        foreach (var island in islands)
        {
            foreach (var element in em.GetBuffer<IdleIslandDrones>(island))
                element.Drones?.Dispose();
        }
        foreach (var island in islands)
            em.RemoveComponent<IdleIslandDrones>(island);
    }

    /// <summary>
    /// Starts a match: -1 plays the next ladder level, 0 to 11 that constellation's zodiac level. A set-up that
    /// fails is torn down at once and rethrown, so no half-made match is left running.
    /// </summary>
    public void StartGame(int constellationIdx) => StartGame(constellationIdx, (uint)Environment.TickCount64);

    /// <summary>The same with a given seed (tests and the headless runner).</summary>
    public void StartGame(int constellationIdx, uint seed)
    {
        if (_runtimeState is not null)
            throw new InvalidOperationException("a match is already running: leave it first");
        if (GameData is not null)
            Progress = MatchProgress.From(GameData);
        var go = new SceneObject(kRuntimeStateObjectName);
        var rs = go.AddComponent<RuntimeState>();
        _runtimeState = rs;
        try
        {
            rs.Init(seed, constellationIdx);
        }
        catch (Exception e)
        {
            EndMatch();
            Debug.LogError($"match set-up failed: {e.Message}");
            throw new MatchSetupException($"match set-up failed: {e.Message}", e);
        }
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
        StageChangeEvt?.Invoke();
    }

    /// <summary>Leaves the current match; nothing of it is left afterwards.</summary>
    public void CleanGame()
    {
        if (_runtimeState is null)
            return;
        EndMatch();
        World.Default?.EntityManager.ReleaseSpareChunks(kSpareRowsKept);
        StageChangeEvt?.Invoke();
        Resources.UnloadUnusedAssets();
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
    }

    /// <summary>
    /// Empties the picking tree, returns the camera, forgets the regions and tears the match down now: a teardown
    /// left to the end of the frame would destroy the entities of a match started again in the same frame.
    /// </summary>
    private void EndMatch()
    {
        IslandRaycaster.Instance.Clear();
        CameraController.Instance?.ResetToMenu();
        RegionManager.Clean();
        var rs = _runtimeState;
        _runtimeState = null;
        if (rs)
            DestroyImmediate(rs!.sceneObject);
    }

    protected override void OnDestroy()
    {
        if (_runtimeState is not null)
            EndMatch();
        base.OnDestroy();
    }
}

/// <summary>A match could not be set up; the half-made match was torn down. The inner exception says why.</summary>
public sealed class MatchSetupException(string message, Exception inner) : Exception(message, inner);
