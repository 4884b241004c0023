using Engine.Entities;
using Engine.Mathematics;
using Engine.Scene;
using MyCode;
using MyCode.Components;
using MyCode.Configs;
using MyCode.Systems;

namespace Game.Tests.Fixtures;

/// <summary>
/// A small match for battle scenarios: islands in a row 4 units apart (radius 1), camps on the given main
/// islands, no mother ships unless asked; groups are sent the way the send command makes them.
/// </summary>
internal sealed class BattleWorld : IDisposable
{
    private const string kLevel = "LevelConfig/1";

    private readonly MatchFixture _fixture;
    private readonly EntityQuery _travelling;

    public BattleWorld(int[] mainIslands, int islandCount = 4, int[]? initDrones = null, uint seed = 12345,
        bool keepShips = false, int naturalCount = 5)
    {
        var level = MatchFixture.Level(mainIslands, islandCount, naturalCount, initDrones);
        _fixture = new MatchFixture(new Dictionary<string, LevelConfig> { [kLevel] = level });
        _fixture.State.StartGame(-1, seed);
        if (!keepShips)
            RemoveShips(Em, Islands);
        _travelling = Em.CreateQuery().WithAll<DroneGroupMove>().Build();
    }

    public EntityManager Em => _fixture.Em;

    public GameState State => _fixture.State;

    public RuntimeState Match => _fixture.Match;

    public World World => _fixture.Boot.World;

    public IReadOnlyList<Entity> Islands => Match.Islands;

    public int Human => Match.Camp;

    public Engine.EngineLoop Loop => _fixture.Loop;

    public void Step(int frames = 1) => _fixture.Loop.RunFrames(frames);

    /// <summary>The frame's delta time (after the first step).</summary>
    public float Dt => World.Time.DeltaTime;

    /// <summary>
    /// Switches off every game system but <paramref name="keep"/> (the transform pass and the end-of-simulation
    /// playback stay), so one system's rules can be watched on their own.
    /// </summary>
    public void Solo(params Type[] keep)
    {
        var systems = new List<SystemBase>();
        foreach (var group in new ComponentSystemGroup[]
                 {
                     World.GetExistingSystem<NonBattleSystemGroup>()!, World.GetExistingSystem<BattleSystemGroup>()!,
                     World.GetExistingSystem<LateUpdateSystemGroup>()!,
                 })
            systems.AddRange(group.Systems);
        systems.Add(World.GetExistingSystem<BombCannonSystem>()!);
        systems.Add(World.GetExistingSystem<DroneQueryUpdateSystem>()!);
        foreach (var system in systems)
            system.Enabled = keep.Contains(system.GetType());
    }

    /// <summary>The generator copy at the match generator's current state.</summary>
    public GeneratorCopy Draws => new(State.Rand.state);

    /// <summary>Destroys the idle drones of every island.</summary>
    public void ClearAllIdle()
    {
        for (int i = 0; i < Islands.Count; i++)
            ClearIdle(i);
    }

    /// <summary>Steps until <paramref name="done"/> holds; false when it did not within <paramref name="maxFrames"/>.</summary>
    public bool StepUntil(Func<bool> done, int maxFrames)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (done())
                return true;
            Step();
        }
        return done();
    }

    public int CampOf(Entity e) => Em.GetComponent<Camp>(e).Id;

    public int CampOfIsland(int island) => CampOf(Islands[island]);

    /// <summary>Idle drones of all types at an island.</summary>
    public int IdleAt(int island)
    {
        int n = 0;
        foreach (var e in Em.GetBuffer<IdleIslandDrones>(Islands[island]))
            n += e.Drones?.Length ?? 0;
        return n;
    }

    public int Count(int camp) => Em.GetSingletonBuffer<CampDroneCount>()[camp].Count;

    /// <summary>Live drone entities of a camp.</summary>
    public int DronesOf(int camp)
    {
        int n = 0;
        foreach (var row in Em.CreateQuery().WithAll<Drone, Camp>().Build().Rows<Camp>())
            n += row.Item1.Id == camp ? 1 : 0;
        return n;
    }

    /// <summary>Destroys the idle drones of an island and empties its production count.</summary>
    public void ClearIdle(int island)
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
    }

    /// <summary>Hands a neutral island to the human's camp (as if captured long ago), without drones.</summary>
    public void MakeOwn(int island)
    {
        var e = Islands[island];
        Match.TransferCamp(CampOf(e), Human, e);
        Em.SetComponent(e, new Camp { Id = Human });
        Em.RemoveComponent<NeutralIsland>(e);
        ClearIdle(island);
    }

    /// <summary>Adds idle drones to an island, as production would.</summary>
    public void AddIdle(int island, int count, int droneId = 0, int hp = 3, int attack = 1) =>
        BattleScript.AddIdle(Em, State, Islands[island], count, droneId, hp, attack);

    /// <summary>
    /// Sends up to <paramref name="count"/> idle drones of one type from an island along <paramref name="route"/>
    /// (the islands after it) with the send command; returns the group it made.
    /// </summary>
    public Entity Send(int from, int[] route, int count, int droneId = 0)
    {
        var before = new HashSet<Entity>(_travelling.ToEntityArray());
        var counts = new int[State.GameConfigs.DronePrefabs.Length];
        counts[droneId] = count;
        IslandController.SendDroneFromTo(Islands[from], [.. route.Select(r => Islands[r])], counts, []);
        return _travelling.ToEntityArray().Single(g => !before.Contains(g));
    }

    /// <summary>
    /// Two armies and nothing else: production stops, islands 0 (the human's) and 1 keep only the drones given
    /// here, and the human's are sent to island 1 along <paramref name="route"/> (default: straight).
    /// </summary>
    public void Face((int Count, int Hp, int Attack) human, (int Count, int Hp, int Attack) defenders, int[]? route = null)
    {
        StopProduction();
        ClearIdle(0);
        ClearIdle(1);
        AddIdle(0, human.Count, hp: human.Hp, attack: human.Attack);
        AddIdle(1, defenders.Count, hp: defenders.Hp, attack: defenders.Attack);
        Send(0, route ?? [1], human.Count);
    }

    /// <summary>Stops production everywhere (as if every island were full), so counts change only by fighting.</summary>
    public void StopProduction()
    {
        foreach (var island in Islands)
            Em.GetComponentRef<Island>(island).DroneCapacity = 0;
    }

    /// <summary>A hash of every unit's camp, hit points, position and heading, and every island's state.</summary>
    public ulong StateHash()
    {
        ulong h = 1469598103934665603UL;
        void Mix(int v)
        {
            h ^= (uint)v;
            h *= 1099511628211UL;
        }
        void MixF(float f) => Mix(BitConverter.SingleToInt32Bits(f));
        foreach (var row in Em.CreateQuery().WithAll<Drone, LocalTransform2D, Hp>().Build().Rows<LocalTransform2D, Hp>())
        {
            Mix(row.Entity.Index);
            MixF(row.Item1.Position.x);
            MixF(row.Item1.Position.y);
            MixF(row.Item1.Heading.x);
            MixF(row.Item1.Heading.y);
            Mix(row.Item2.Value);
        }
        foreach (var island in Islands)
        {
            Mix(CampOf(island));
            var data = Em.GetComponent<Island>(island);
            MixF(data.Timer);
            Mix(data.GeneratedDroneCount);
        }
        Mix((int)State.Rand.state);
        return h;
    }

    /// <summary>Takes every docked mother ship away, as if it had left and been lost: drones alone fight then.</summary>
    internal static void RemoveShips(EntityManager em, IReadOnlyList<Entity> islands)
    {
        foreach (var island in islands)
        {
            var ships = em.GetBuffer<IslandMainShips>(island);
            var list = ships.AsSpan().ToArray();
            ships.Clear();
            foreach (var s in list)
            {
                Island.HandleMotherShipDeparture(em, s.MainShip, ref em.GetComponentRef<Island>(island));
                em.DestroyEntity(s.MainShip);
            }
        }
    }

    public void Dispose()
    {
        Time.timeScale = 1;
        _fixture.Dispose();
    }
}
