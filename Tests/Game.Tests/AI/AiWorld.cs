using Engine.BehaviourTree;
using Engine.Entities;
using Engine.Mathematics;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Game.Tests.AI;

/// <summary>
/// A headless match for the computer players: islands in a row 4.5 units apart (type 0, radius 1, base reach 7,
/// so only neighbours are linked without a ship), the human on the first main island doing nothing, computer camps played by
/// <c>tree</c> (none: they stand still, and a test drives single tasks through <see cref="Graph"/>).
/// </summary>
internal sealed class AiWorld : IDisposable
{
    private const string kLevel = "LevelConfig/1";

    /// <summary>Distance between neighbouring islands' centres.</summary>
    public const float kSpacing = 4.5f;

    private readonly MatchFixture _fixture;

    public AiWorld(int[] mainIslands, int islandCount = 4, string tree = MatchFixture.kNoTree, uint seed = 12345,
        bool keepShips = false, Action<LevelConfig>? edit = null, float frame = MatchFixture.kFrame)
    {
        var level = MatchFixture.Level(mainIslands, islandCount, naturalCount: 5, initDrones: null, tree);
        level.Width = (int)(kSpacing * islandCount) + 10;
        for (int i = 0; i < islandCount; i++)
            level.Islands[i].Pos = new float2(kSpacing * (i - (islandCount - 1) / 2f), 0);
        edit?.Invoke(level);
        _fixture = new MatchFixture(new Dictionary<string, LevelConfig> { [kLevel] = level }, frame);
        _fixture.State.StartGame(-1, seed);
        if (!keepShips)
            RemoveShips();
    }

    public EntityManager Em => _fixture.Em;

    public RuntimeState Match => _fixture.Match;

    public GameState State => _fixture.State;

    public IReadOnlyList<Entity> Islands => Match.Islands;

    public int Human => Match.Camp;

    public void Step(int frames = 1) => _fixture.Loop.RunFrames(frames);

    public int CampOfIsland(int island) => Em.GetComponent<Camp>(Islands[island]).Id;

    /// <summary>The player whose camp holds island <paramref name="island"/>.</summary>
    public Player PlayerOn(int island) => Match.GetPlayer(CampOfIsland(island));

    /// <summary>Every island's camp, in level order.</summary>
    public int[] Owners() => [.. Enumerable.Range(0, Islands.Count).Select(CampOfIsland)];

    /// <summary>Every node of type <typeparamref name="T"/> under <paramref name="root"/>, in tree order.</summary>
    public static List<T> Nodes<T>(Node root) where T : Node
    {
        var found = new List<T>();
        Walk(root);
        return found;

        void Walk(Node n)
        {
            if (n is T t)
                found.Add(t);
            if (n is Composite c)
                foreach (var child in c.Children)
                    Walk(child);
            if (n is Decorator { Child: { } d })
                Walk(d);
        }
    }

    /// <summary>A graph over <paramref name="root"/> playing <paramref name="agent"/>, ticked by the test alone.</summary>
    public static TreeGraph Graph(Node root, Player agent) => new(root, agent);

    /// <summary>Hands an island to <paramref name="camp"/> as if captured long ago, keeping its drones' count at 0.</summary>
    public void Give(int island, int camp)
    {
        var e = Islands[island];
        Match.TransferCamp(CampOfIsland(island), camp, e);
        Em.SetComponent(e, new Camp { Id = camp });
        if (Em.HasComponent<NeutralIsland>(e))
            Em.RemoveComponent<NeutralIsland>(e);
        SetIdle(island, 0);
    }

    /// <summary>Leaves exactly <paramref name="count"/> idle drones of type <paramref name="droneId"/> at the island (others removed).</summary>
    public void SetIdle(int island, int count, int droneId = 0)
    {
        var e = Islands[island];
        foreach (var entry in Em.GetBuffer<IdleIslandDrones>(e))
        {
            if (entry.Drones is not { } list)
                continue;
            foreach (var drone in list.AsSpan())
                Em.DestroyEntity(drone);
            list.Clear();
        }
        Em.GetComponentRef<Island>(e).GeneratedDroneCount = 0;
        if (count > 0)
            AddIdle(island, count, droneId);
    }

    /// <summary>Sets an island's capacity; every other island stops producing (as if full), so counts stay as a test sets them.</summary>
    public void StopProductionAt(int island, int capacity)
    {
        foreach (var e in Islands)
            Em.GetComponentRef<Island>(e).DroneCapacity = 0;
        Em.GetComponentRef<Island>(Islands[island]).DroneCapacity = capacity;
    }

    /// <summary>Adds idle drones of a type to an island, as production would.</summary>
    public void AddIdle(int island, int count, int droneId = 0) => BattleScript.AddIdle(Em, State, Islands[island], count, droneId);

    /// <summary>
    /// Marks an island contested and puts battle groups there: one of <paramref name="count"/> members per
    /// (camp, count) pair; a negative camp makes a group without a camp.
    /// </summary>
    public void Contest(int island, params (int Camp, int Count)[] groups)
    {
        var e = Islands[island];
        Em.AddComponent(e, new IslandConquering { ConquererCamp = Camp.kNobody });
        foreach (var (camp, count) in groups)
        {
            var g = Em.CreateEntity();
            if (camp >= 0)
                Em.AddComponent(g, new Camp { Id = camp });
            var members = Em.AddBuffer<DroneGroupDrones>(g);
            for (int i = 0; i < count; i++)
                members.Add(new DroneGroupDrones { Drone = g });
            Em.GetBuffer<IslandDroneGroups>(e).Add(new IslandDroneGroups { GroupEntity = g });
        }
    }

    /// <summary>Docks a ship of the island's camp with the given weapon types (-1: empty slot); returns it.</summary>
    public Entity Dock(int island, params int[] weapons)
    {
        var e = Islands[island];
        var copy = Em.GetComponent<Island>(e);
        var ship = LevelConfig.SetupMotherShip(Em, State.GameConfigs.MainShipPrefabs[0], 0, CampOfIsland(island), e,
            Em.GetComponent<Identifiable>(e).Id, Em.GetComponent<LocalTransform2D>(e).Position, weapons, ref copy);
        Em.SetComponent(e, copy);
        GameState.UpdateIslandConnections(e);
        return ship;
    }

    private void RemoveShips()
    {
        BattleWorld.RemoveShips(Em, Islands);
        // A ship gone from an island takes its doubled reach with it.
        foreach (var island in Islands)
            GameState.UpdateIslandConnections(island);
    }

    public void Dispose() => _fixture.Dispose();
}
