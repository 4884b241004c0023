using Engine;
using Engine.Entities;
using Engine.Scene;
using Engine.UI;
using MyCode.Configs;

namespace MyCode;

/// <summary>
/// Brings the game up inside an engine loop, as the scene would: the default entity world with every game
/// system, the configuration entity and templates built from the authored configuration, the main camera, and
/// the GameState object. The desktop start-up, the headless match runner and the tests all start here.
/// </summary>
public sealed class GameBoot : IDisposable
{
    private const string kWorldName = "Default";
    private const string kGameStateObjectName = "GameState";
    private const string kCameraObjectName = "Main Camera";

    /// <summary>Where the camera stands in the menu; the camera controller returns it there after a match.</summary>
    private static readonly Engine.Mathematics.float3 kMenuCameraPos = new(0, 0, RuntimeState.kCameraZ);

    private GameBoot(EngineLoop loop, World world, GameState gameState, Camera camera)
    {
        Loop = loop;
        World = world;
        GameState = gameState;
        Camera = camera;
    }

    public EngineLoop Loop { get; }

    /// <summary>The default entity world; it updates once per frame with the engine's scaled delta.</summary>
    public World World { get; }

    public GameState GameState { get; }

    public Camera Camera { get; }

    /// <summary>
    /// Starts the game in <paramref name="loop"/>. The configuration is read from the resource
    /// "Configs/Configs" unless given. With <paramref name="withGameData"/> the game's data is loaded too (the
    /// saved progress from the data folder, a first start writing a new one, and "values.bytes"); without it
    /// matches use the built-in defaults.
    /// </summary>
    public static GameBoot Start(EngineLoop loop, ConfigsAuthoring? configs = null, bool withGameData = false)
    {
        GameState.Initialize();
        RegisterPrefabs();
        // Raycasters and canvases join the current UI and event systems when they are enabled, so these come first.
        UISystem.AttachTo(loop);
        var world = new World(kWorldName);
        World.Default = world;
        world.CreateSystemsFromAssembly(typeof(GameState).Assembly);
        loop.WorldUpdate += () => world.Update(Time.deltaTime);

        var cameraObject = new SceneObject(kCameraObjectName) { tag = Camera.kMainCameraTag };
        var camera = cameraObject.AddComponent<Camera>();
        camera.transform.position = kMenuCameraPos;
        cameraObject.AddComponent<CameraController>();
        cameraObject.AddComponent<ControlManager>();
        var seaRaycaster = cameraObject.AddComponent<CameraRaycaster>();
        cameraObject.AddComponent<IslandRaycaster>();

        var stateObject = new SceneObject(kGameStateObjectName);
        var gameState = stateObject.AddComponent<GameState>();
        stateObject.AddComponent<WorldCleaner>();
        seaRaycaster.Subscribe(gameState);
        UI.IslandUI.Create(IslandInput.Create());
        if (withGameData)
            gameState.GameData = stateObject.AddComponent<GameData>();
        configs ??= Resources.Load<ConfigsAuthoring>(ConfigsAuthoring.kResourceName);
        ConfigsBaker.Bake(world.EntityManager, configs, gameState.Sprites);
        return new GameBoot(loop, world, gameState, camera);
    }

    /// <summary>Leaves any match, destroys the game state and disposes the world.</summary>
    public void Dispose()
    {
        GameState.CleanGame();
        EngineObject.DestroyImmediate(GameState.sceneObject);
        EngineObject.DestroyImmediate(Camera.sceneObject);
        World.Dispose();
    }

    private static void RegisterPrefabs()
    {
        if (!Resources.HasPrefab(TutorialController.kResourceName))
            Resources.RegisterPrefab(TutorialController.kResourceName, TutorialController.CreatePrefab);
        if (!Resources.HasPrefab(nameof(Tutorial1)))
            Resources.RegisterPrefab(nameof(Tutorial1), Tutorial.CreatePrefab<Tutorial1>);
        if (!Resources.HasPrefab(nameof(Tutorial2)))
            Resources.RegisterPrefab(nameof(Tutorial2), Tutorial.CreatePrefab<Tutorial2>);
        if (!Resources.HasPrefab(HandIndicator.kResourceName))
            Resources.RegisterPrefab(HandIndicator.kResourceName, Overlay<HandIndicator>);
    }

    private static SceneObject Overlay<T>(Transform? parent)
        where T : Behaviour, new()
    {
        var o = parent is null ? new SceneObject(typeof(T).Name) : SceneObject.Create(typeof(T).Name, parent);
        o.AddComponent<T>();
        return o;
    }
}
