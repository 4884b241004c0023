using Engine.Entities;
using Engine.Scene;
using Engine.Tasks;
using Engine.Tween;
using MyCode;
using MyCode.Components;
using MyCode.Configs;
using MyCode.UI;

namespace Game.Tests.Fixtures;

/// <summary>
/// A headless match with tweens and frame tasks running, the English texts loaded and the panels' red
/// notifications recorded.
/// </summary>
internal sealed class PanelFixture : IDisposable
{
    private readonly MatchFixture _match;
    private readonly Action<string> _notify = IslandUI.Notify;
    private readonly string _streamingAssets = Application.streamingAssetsPath;

    /// <summary>Starts <paramref name="levelCounter"/>: the shipped level of that number, or <paramref name="level"/> in its place.</summary>
    public PanelFixture(int levelCounter, LevelConfig? level = null, uint seed = 7)
    {
        _match = level is null ? new MatchFixture() : new MatchFixture(new Dictionary<string, LevelConfig> { ["LevelConfig/" + levelCounter] = level });
        new TweenRunner().AttachTo(Loop);
        new FrameScheduler().AttachTo(Loop);
        if (level is null)
            Application.streamingAssetsPath = DataFiles.StreamingAssets;
        LoadEnglish();
        IslandUI.Notify = Notifications.Add;
        State.Progress.CurLevel = levelCounter;
        State.StartGame(-1, seed);
    }

    public Engine.EngineLoop Loop => _match.Loop;

    public GameState State => _match.State;

    public RuntimeState Match => _match.Match;

    public EntityManager Em => _match.Em;

    public IslandUI Panel => IslandUI.Instance!;

    public List<string> Notifications { get; } = [];

    public Entity HumanIsland => Match.GetCampIslands(Match.Camp)[0];

    /// <summary>Loads the shipped English texts.</summary>
    public static void LoadEnglish() => StrManager.Instance.LoadStrings(ELang.EN, DataFiles.LangFile(ELang.EN));

    public static string Text(EStrID id) => StrManager.Instance.GetString(id);

    /// <summary>The idle drones of type <paramref name="droneType"/> on <paramref name="island"/>.</summary>
    public EntityList Idle(Entity island, int droneType = 0)
    {
        foreach (var idle in Em.GetBuffer<IdleIslandDrones>(island))
        {
            if (idle.DroneID == droneType && idle.Drones is not null)
                return idle.Drones;
        }
        throw new InvalidOperationException($"no idle drones of type {droneType}");
    }

    /// <summary>Leaves exactly <paramref name="count"/> idle type-0 drones on <paramref name="island"/>: copies of the first, or the first ones.</summary>
    public EntityList SetIdle(Entity island, int count)
    {
        var list = Idle(island);
        while (list.Length > count)
        {
            Em.DestroyEntity(list[list.Length - 1]);
            list.RemoveAtSwapBack(list.Length - 1);
        }
        while (list.Length < count)
            list.Add(Em.Instantiate(list[0]));
        return list;
    }

    public void Dispose()
    {
        IslandUI.Notify = _notify;
        _match.Dispose();
        Application.streamingAssetsPath = _streamingAssets;
    }
}
