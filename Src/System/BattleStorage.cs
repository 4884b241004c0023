using Engine.Entities;
using MyCode.Components;
using MyCode.Configs;

namespace MyCode.Systems;

/// <summary>
/// Room for a level's battle, made at match set-up: every table an entity of the match can pass through (drones
/// idle, travelling and fighting, mother ships docked, travelling and fighting, islands contested and captured,
/// groups, bomb bullets, beams) is made now with its storage, so a playing match meets no new table and
/// allocates no chunk. The tables are found by applying, to the tables the level starts in, every change the
/// battle makes to an entity in one playback, until no change leads to a table not yet seen. The command buffers
/// that take a command for every drone of a group or an island, or for every shot, get room for the level's drones too.
/// </summary>
public static class BattleStorage
{
    /// <summary>An entity stays in a table between two steps of one change only within one playback.</summary>
    private const int kPassingRows = 1;

    /// <summary>
    /// Commands a per-drone change records for each drone in one update: a component removed, one added; and at
    /// most one more for the group it leaves (destroyed or given its battle components).
    /// </summary>
    private const int kCommandsPerDrone = 3;

    /// <summary>Entities a drone can stand for at once: itself, its beam, the group it flies in.</summary>
    private const int kEntitiesPerDrone = 3;

    /// <summary>Systems that take a buffer of the end-of-simulation system every frame.</summary>
    private const int kEndOfFrameBuffers = 2;

    /// <summary>
    /// The most drones the level is likely to hold at once: every island filled to its capacity besides its
    /// starting drones, and every camp's starting drones on its main island.
    /// </summary>
    public static int DroneBound(IReadOnlyList<LevelConfig.IslandConfig> islands, IReadOnlyList<Player> players, int naturalCount)
    {
        long bound = 0;
        foreach (var island in islands)
            bound += Math.Max(0, island.Capacity) + (island.InitDrones < 0 ? naturalCount : island.InitDrones);
        foreach (var player in players)
            bound += Math.Max(0, player.IslandInitDrones);
        return (int)Math.Min(bound, int.MaxValue);
    }

    /// <summary>
    /// Makes every table of the match with its room: <paramref name="drones"/> rows for drones and laser beams,
    /// one row per island of <paramref name="islands"/> for islands, mother ships, groups and bomb bullets (a
    /// ship docks at, and a group or a bullet heads for, one of them). Call once the level is spawned.
    /// </summary>
    public static void Reserve(EntityManager em, GameConfigs configs, IReadOnlyList<Entity> islands, int drones)
    {
        int rows = Math.Max(islands.Count, kPassingRows);

        var droneTables = new List<EntityArchetype>();
        foreach (var prefab in configs.DronePrefabs)
            droneTables.Add(em.GetInstanceArchetype(prefab));
        Close(em, droneTables, DroneChanges(), drones);

        var shipTables = new List<EntityArchetype>();
        foreach (var prefab in configs.MainShipPrefabs)
        {
            AddInstanceTables(em, prefab, shipTables);
            // A ship gets its child list from the parent pass once its weapons are linked to it.
            shipTables.Add(em.With(em.GetInstanceArchetype(prefab), ComponentType.Of<Child>()));
        }
        foreach (var prefab in configs.MainShipEquipmentPrefabs)
            AddInstanceTables(em, prefab, shipTables);
        Close(em, shipTables, ShipChanges(), rows);

        var islandTables = new List<EntityArchetype>();
        foreach (var island in islands)
            islandTables.Add(em.GetArchetype(island));
        Close(em, islandTables, IslandChanges(), rows);

        var otherTables = new List<EntityArchetype> { em.CreateArchetype(IslandController.MovingGroupTypes) };
        AddInstanceTables(em, configs.BombBulletPrefab, otherTables);
        Close(em, otherTables, GroupAndBulletChanges(), rows);

        // A beam lives 0.15 s, well under any drone's attack interval: fewer beams than drones live at once.
        em.Reserve(em.CreateArchetype(Laser.GetComponents()), drones);
        em.Reserve(em.CreateArchetype(SuperLaser.GetComponents()), kPassingRows);

        ReserveDroneCommands(em.World, drones);
        ReserveEventCommands(em.World, rows);
        ReserveBuffers(em, rows, drones);
        em.World.GetExistingSystem<LaserUpdateSystem>()?.Reserve(drones);
        // Beyond what the level spawned: every drone it can come to hold, a beam for each, a group for each.
        em.ReserveEntities(em.EntityCount + kEntitiesPerDrone * drones);
        // Drones land and come back from battles at any island, so idle lists grow during play: from spare arrays
        // for a list per island and drone type. A list is made during play for each drone type an island has
        // none of, and again after a send took a whole list.
        int lists = islands.Count * configs.DronePrefabs.Length;
        EntityList.ReserveStorage(lists, drones);
        int missing = 0;
        foreach (var island in islands)
            missing += Math.Max(0, configs.DronePrefabs.Length - em.GetBuffer<IdleIslandDrones>(island).Length);
        IdleDroneLists.Reserve(missing + islands.Count);
        em.ReserveLinkedGroups(LargestLinkedGroup(em, configs));
        // Last: the jobs' item lists cover every chunk made above, and every buffer store takes back what it gave.
        em.ReserveQueryItems();
        em.ReserveBufferReturns();
    }

    /// <summary>
    /// The command buffers that take commands for every drone of a group or an island in one update get room for
    /// all the level's drones: a send, groups landing or joining a battle, an island's defenders taking off, a
    /// battle's survivors going back to cruising.
    /// </summary>
    private static void ReserveDroneCommands(World world, int drones)
    {
        int commands = kCommandsPerDrone * drones;
        // The drone index and the dogfight take an end-of-frame buffer each every frame; the dogfight's gets a beam
        // made (and its target destroyed) for the shot of every fighting drone.
        world.GetExistingSystem<EndSimulationEntityCommandBufferSystem>()?.KeepReady(kEndOfFrameBuffers, buffer =>
        {
            buffer.Reserve(commands);
            buffer.Reserve<Laser>(drones);
            buffer.ReserveCreations(drones);
        });
        var send = IslandController.SendCommands;
        send.Reserve(commands);
        send.Reserve<FollowGroup>(drones);
        if (world.GetExistingSystem<DroneGroupMoveSystem>() is { } move)
        {
            move.ReserveCommands(commands);
            move.ReserveCommandValues<Cruise>(drones);
            move.ReserveCommandValues<DroneBattle>(drones);
        }
        if (world.GetExistingSystem<IslandConquerUpdateSystem>() is { } defend)
        {
            defend.ReserveCommands(commands);
            defend.ReserveCommandValues<DroneBattle>(drones);
        }
        if (world.GetExistingSystem<IslandClearConquerSystem>() is { } recycle)
        {
            recycle.ReserveCommands(commands);
            recycle.ReserveCommandValues<Cruise>(drones);
        }
    }

    /// <summary>
    /// The values the battle's systems record for islands, groups, mother ships and their shots get room for one
    /// per island in one update (a ship docks at, a group or a bullet heads for, one of them), so that no command
    /// buffer meets a component type for the first time during play.
    /// </summary>
    private static void ReserveEventCommands(World world, int rows)
    {
        void Values<TSystem, T>()
            where TSystem : SystemBase
            where T : struct => world.GetExistingSystem<TSystem>()?.ReserveCommandValues<T>(rows);
        void Buffers<TSystem, T>()
            where TSystem : SystemBase
            where T : struct, IBufferElementData => world.GetExistingSystem<TSystem>()?.ReserveCommandBuffers<T>(rows);

        // Groups arriving at an island make a battle there.
        Values<DroneGroupMoveSystem, IslandConquering>();
        Values<DroneGroupMoveSystem, DroneGroupBattle>();
        Values<DroneGroupMoveSystem, Target>();
        Values<DroneGroupBattleSystem, IslandClearConquer>();
        // Defenders and docked ships taking off, the battle's end.
        Values<IslandConquerUpdateSystem, IslandClearConquer>();
        Values<IslandConquerUpdateSystem, DroneGroupBattle>();
        Values<IslandConquerUpdateSystem, Target>();
        Values<IslandConquerUpdateSystem, MainShipBattle>();
        Values<IslandConquerUpdateSystem, DroneGroup>();
        Buffers<IslandConquerUpdateSystem, DroneGroupDrones>();
        Buffers<IslandConquerUpdateSystem, MainShipEnemyInRange>();
        // Ships docking, or arriving at a battle.
        Values<MainShipMoveSystem, MainShipIdle>();
        Values<MainShipMoveSystem, IslandConquering>();
        Values<MainShipMoveSystem, DroneGroupBattle>();
        Values<MainShipMoveSystem, Target>();
        Values<MainShipMoveSystem, MainShipBattle>();
        Buffers<MainShipMoveSystem, MainShipEnemyInRange>();
        Values<IslandClearConquerSystem, MainShipIdle>();
        // The ships' shots, each a new entity.
        world.GetExistingSystem<LaserCannonBattleSystem>()?.ReserveCommandCreations(rows);
        world.GetExistingSystem<SuperLaserBattleSystem>()?.ReserveCommandCreations(rows);
        world.GetExistingSystem<BombCannonSystem>()?.ReserveCommandCreations(rows);
        Values<LaserCannonBattleSystem, Laser>();
        Values<SuperLaserBattleSystem, SuperLaser>();
        Values<BombCannonSystem, LocalTransform2D>();
        Values<BombCannonSystem, BombBullet>();
        Values<BombCannonSystem, Target>();
        Values<BombCannonSystem, Camp>();
        Values<BombCannonSystem, DynamicQueryable>();
        // A send: the ships' moves and routes, the groups' member lists.
        var send = IslandController.SendCommands;
        send.Reserve<MainShipMove>(rows);
        send.Reserve<DroneGroup>(rows);
        send.ReserveBuffers<MoveWaypoint>(rows);
        send.ReserveBuffers<DroneGroupDrones>(rows);
    }

    /// <summary>
    /// The buffers the battle makes and grows get their storage: a new one for every island (a group or a ship
    /// at each), member lists and ships' enemy lists that hold every drone, routes and island group lists that
    /// hold every island.
    /// </summary>
    private static void ReserveBuffers(EntityManager em, int rows, int drones)
    {
        // Every group holds a drone or is a ship: there are never more groups than drones and ships.
        em.ReserveBuffers<DroneGroupDrones>(drones + rows, drones);
        em.ReserveBuffers<MainShipEnemyInRange>(rows, drones);
        em.ReserveBuffers<MoveWaypoint>(rows, rows);
        em.ReserveBuffers<IslandDroneGroups>(rows, rows);
        em.ReserveBuffers<LinkedEntityGroup>(rows, rows);
    }

    /// <summary>The most entities a template the battle copies (a drone, a ship, a weapon, a bomb) links.</summary>
    private static int LargestLinkedGroup(EntityManager em, GameConfigs configs)
    {
        int largest = 0;
        void Of(Entity prefab)
        {
            if (em.HasBuffer<LinkedEntityGroup>(prefab))
                largest = Math.Max(largest, em.GetBuffer<LinkedEntityGroup>(prefab).Length);
        }
        foreach (var prefab in configs.DronePrefabs)
            Of(prefab);
        foreach (var prefab in configs.MainShipPrefabs)
            Of(prefab);
        foreach (var prefab in configs.MainShipEquipmentPrefabs)
            Of(prefab);
        Of(configs.BombBulletPrefab);
        return largest;
    }

    /// <summary>A component added to or removed from an entity: one move between tables at playback.</summary>
    private readonly record struct Step(ComponentType Type, bool Add);

    /// <summary>The steps one system records for an entity of a table that holds <paramref name="Requires"/>, in recording order.</summary>
    private sealed record Change(ComponentType Requires, Step[] Steps);

    private static Step Add<T>() => new(ComponentType.Of<T>(), true);

    private static Step Remove<T>() => new(ComponentType.Of<T>(), false);

    private static Change When<T>(params Step[] steps) => new(ComponentType.Of<T>(), steps);

    private static Change[] DroneChanges() =>
    [
        // Sent away with a group, landing at the group's island, joining its battle there.
        When<Cruise>(Remove<Cruise>(), Add<FollowGroup>()),
        When<FollowGroup>(Add<Cruise>(), Remove<FollowGroup>()),
        When<FollowGroup>(Remove<FollowGroup>(), Add<DroneBattle>()),
        // Defending its island, and back to cruising when the battle there ends.
        When<Cruise>(Remove<Cruise>(), Add<DroneBattle>()),
        When<DroneBattle>(Remove<DroneBattle>(), Add<Cruise>()),
    ];

    private static Change[] ShipChanges() =>
    [
        // Sent along a route.
        When<MainShipIdle>(Add<MainShipMove>(), Add<MoveWaypoint>(), Remove<MainShipIdle>(), Add<DroneGroup>(), Add<DroneGroupDrones>()),
        // Arriving to dock, or at a battle.
        When<MainShipMove>(Remove<MainShipMove>(), Remove<MoveWaypoint>(), Add<MainShipIdle>()),
        When<MainShipMove>(Remove<MainShipMove>(), Remove<MoveWaypoint>(), Add<DroneGroupBattle>(), Add<Target>(), Add<MainShipBattle>(), Add<MainShipEnemyInRange>()),
        // Defending the island it is docked at.
        When<MainShipIdle>(Add<DroneGroupBattle>(), Add<MainShipBattle>(), Add<DroneGroup>(), Add<DroneGroupDrones>(), Add<MainShipEnemyInRange>(),
            Remove<MainShipIdle>(), Add<Target>()),
        // Docking when the battle ends.
        When<MainShipBattle>(Remove<DroneGroup>(), Remove<DroneGroupDrones>(), Remove<DroneGroupBattle>(), Remove<MainShipBattle>(),
            Remove<MainShipEnemyInRange>(), Add<MainShipIdle>()),
    ];

    private static Change[] IslandChanges() =>
    [
        When<Island>(Add<IslandConquering>()),
        // The battle ends with no enemy left, without a capture or with one (a neutral island then stops being one).
        When<IslandConquering>(Remove<IslandConquering>()),
        When<IslandConquering>(Remove<IslandConquering>(), Add<IslandClearConquer>()),
        When<IslandConquering>(Remove<IslandConquering>(), Add<IslandClearConquer>(), Remove<NeutralIsland>()),
        When<IslandClearConquer>(Remove<IslandClearConquer>()),
        When<IslandResource>(Remove<IslandResource>()),
    ];

    private static Change[] GroupAndBulletChanges() =>
    [
        // A group arriving at a foreign island starts or joins the battle there.
        When<DroneGroupMove>(Remove<DroneGroupMove>(), Remove<MoveWaypoint>(), Add<DroneGroupBattle>(), Add<Target>()),
        When<BombBullet>(Add<Target>()),
    ];

    /// <summary>The tables the copies of a template and of the members of its linked group are made in.</summary>
    private static void AddInstanceTables(EntityManager em, Entity prefab, List<EntityArchetype> tables)
    {
        tables.Add(em.GetInstanceArchetype(prefab));
        if (!em.HasBuffer<LinkedEntityGroup>(prefab))
            return;
        foreach (var member in em.GetBuffer<LinkedEntityGroup>(prefab))
        {
            if (member.Value != prefab)
                tables.Add(em.GetInstanceArchetype(member.Value));
        }
    }

    /// <summary>
    /// Reserves <paramref name="rows"/> in every table reachable from <paramref name="start"/> by the changes, and a
    /// row in every table a change only passes through.
    /// </summary>
    private static void Close(EntityManager em, List<EntityArchetype> start, Change[] changes, int rows)
    {
        var seen = new HashSet<EntityArchetype>();
        var open = new Stack<EntityArchetype>();
        foreach (var table in start)
        {
            em.Reserve(table, rows);
            if (seen.Add(table))
                open.Push(table);
        }
        while (open.TryPop(out var table))
        {
            foreach (var change in changes)
            {
                if (!table.Has(change.Requires))
                    continue;
                var at = table;
                foreach (var step in change.Steps)
                {
                    at = step.Add ? em.With(at, step.Type) : em.Without(at, step.Type);
                    em.Reserve(at, kPassingRows);
                }
                em.Reserve(at, rows);
                if (seen.Add(at))
                    open.Push(at);
            }
        }
    }
}
