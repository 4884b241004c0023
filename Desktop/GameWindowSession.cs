using Engine;
using Engine.Mathematics;
using Engine.Scene;
using MyCode;
using MyCode.Components;
using MyCode.Configs;
using MyCode.Presentation;
using MyCode.UI;

namespace Desktop;

/// <summary>
/// The game in the window: brought up in the window's engine loop with its saved progress (when the value file
/// is there) and its screens: the menu first (or, with "--start", the next ladder level at once), then the match,
/// its result panel and the menu again. The entities are drawn by an
/// <see cref="EntitySpriteRenderer"/> in the world pass.
/// </summary>
public sealed class GameWindowSession : IDisposable
{
    private readonly GameBoot _boot;

    public GameWindowSession(EngineLoop loop, uint? seed, bool startAtOnce, bool quitAfterStart = false)
    {
        bool haveValues = File.Exists(Path.Combine(Application.streamingAssetsPath, GameValues.kFileName));
        if (!haveValues)
            Console.Error.WriteLine($"{GameValues.kFileName} not found: the match uses the built-in upgrade values and no saved progress");
        _boot = GameBoot.Start(loop, withGameData: haveValues);
        new SceneObject("Entity sprites").AddComponent<EntitySpriteRenderer>();
        StrManager.LoadSystemLanguage();
        _ui = UIBuilder.Build(seed);
        _ui.MenuShown += PrintStartButton;
        new SceneObject("Back key").AddComponent<BackKey>().Controller = _ui;
        if (quitAfterStart)
        {
            _boot.GameState.StageChangeEvt += () =>
            {
                if (_boot.GameState.RuntimeState is { } rs)
                {
                    Console.WriteLine($"{kStartedPrefix}{rs.LevelName}");
                    Application.Quit();
                }
            };
        }
        if (startAtOnce)
            _ui.StartGame(-1, seed);
    }

    /// <summary>The game argument that quits as soon as a match has started (window tests click the start button).</summary>
    public const string kQuitAfterStartOption = "--quit-after-start";

    /// <summary>Printed when the menu is shown, followed by the start button's centre in window pixels from the top-left.</summary>
    public const string kMenuPrefix = "menu: start button at ";

    /// <summary>Printed with "--quit-after-start" when a match has started, followed by its level's name.</summary>
    public const string kStartedPrefix = "started: ";

    private void PrintStartButton()
    {
        if (_ui.StartButton?.transform is not RectTransform button)
            return;
        Span<float3> corners = stackalloc float3[4];
        button.GetWorldCorners(corners);
        float3 centre = (corners[0] + corners[2]) * 0.5f;
        Console.WriteLine(FormattableString.Invariant($"{kMenuPrefix}{(int)MathF.Round(centre.x)},{(int)MathF.Round(Screen.height - centre.y)}"));
    }

    /// <summary>The game argument that starts the next level at once, as the start button would.</summary>
    public const string kStartOption = "--start";

    private readonly UIController _ui;

    /// <summary>
    /// Lines that say where the match's islands are on screen ("island: x y radius", pixels from the top left)
    /// and how many drones it has, for the window tests.
    /// </summary>
    public IEnumerable<string> Report()
    {
        var rs = _boot.GameState.RuntimeState;
        yield return $"screen: {(rs is null ? "menu" : _ui.CurResultUI is { } result ? result.name : "match")}";
        if (rs is null || Camera.main is not { } cam)
            yield break;
        var em = _boot.World.EntityManager;
        var configs = _boot.GameState.GameConfigs;
        yield return $"level: {rs.LevelName} camp {rs.Camp}";
        foreach (var island in rs.Islands)
        {
            float2 p = em.GetComponent<LocalTransform2D>(island).Position;
            float r = configs.IslandConfigs[em.GetComponent<Identifiable>(island).Id].Radius;
            float3 centre = cam.WorldToScreenPoint(new float3(p, 0));
            float3 rim = cam.WorldToScreenPoint(new float3(p.x + r, p.y, 0));
            int camp = em.GetComponent<Camp>(island).Id;
            yield return FormattableString.Invariant($"island: {centre.x:0} {Screen.height - centre.y:0} {rim.x - centre.x:0} camp {camp}");
        }
        int drones = em.CreateQuery().WithAll<Drone>().Build().CalculateEntityCount();
        yield return $"drones: {drones}";
    }

    /// <summary>The window closes: the progress in memory is saved before the game goes.</summary>
    public void Dispose()
    {
        _boot.GameState.GameData?.Save();
        _boot.Dispose();
    }
}
