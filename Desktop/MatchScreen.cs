using Engine;
using Engine.Mathematics;
using Engine.Rendering;
using Engine.Scene;
using MyCode;
using MyCode.Components;
using MyCode.Configs;
using MyCode.Presentation;

namespace Desktop;

/// <summary>
/// The game in the window: an engine loop that follows the clock, the game brought up in it, and, until the menu
/// exists, the next ladder level started at once. Its frames produce the draw lists the window shows.
/// </summary>
public sealed class MatchScreen : IDisposable
{
    private readonly GameBoot _boot;

    public MatchScreen(uint? seed)
    {
        Loop = new EngineLoop();
        Loop.Draw += list => LastDrawList = list;
        _boot = GameBoot.Start(Loop);
        new SceneObject("Entity sprites").AddComponent<EntitySpriteRenderer>();
        if (seed is { } s)
            _boot.GameState.StartGame(-1, s);
        else
            _boot.GameState.StartGame(-1);
    }

    public EngineLoop Loop { get; }

    /// <summary>The draw list of the last frame, or null before the first.</summary>
    public DrawList? LastDrawList { get; private set; }

    /// <summary>Runs one frame of the game that lasted <paramref name="seconds"/> in a window of the given size.</summary>
    public void RunFrame(double seconds, int width, int height)
    {
        Loop.SetScreenSize(width, height);
        Loop.RunFrame(seconds);
    }

    /// <summary>
    /// Lines that say where the match's islands are on screen ("island: x y radius", pixels from the top left)
    /// and how many drones it has, for the window tests.
    /// </summary>
    public IEnumerable<string> Report()
    {
        var rs = _boot.GameState.RuntimeState;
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

    public void Dispose() => _boot.Dispose();
}
