using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using static MyCode.Configs.ConfigsAuthoring;

namespace MyCode.Systems;

/// <summary>
/// Runs every contested island: draws its idle drones and docked mother ships into battle groups against the
/// first enemy group there, ends the battle when no enemy is listed, and hands the island to the conqueror once
/// the conquest time has run without pause.
/// </summary>
[UpdateInGroup(typeof(BattleSystemGroup))]
public sealed class IslandConquerUpdateSystem : SystemBase
{
    /// <summary>Defenders fly at this multiple of their drone type's speed.</summary>
    public const float kDefenderSpeedFactor = 1.5f;

    private EntityQuery _islands = null!;
    private EntityArchetype _battleGroup;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _islands = GetEntityQuery(QueryBuilder()
            .WithAll<Camp, IslandConquering, IdleIslandDrones>()
            .WithAll<IslandDroneGroups, IslandMainShips>());
        var types = DroneGroup.GetBasicDroneGroupComponentTypes();
        types.Add(ComponentType.Of<DroneGroupBattle>());
        types.Add(ComponentType.Of<Target>());
        _battleGroup = EntityManager.CreateArchetype([.. types]);
    }

    protected override void OnUpdate()
    {
        var gs = GameState.Instance!;
        DoLogic(gs, gs.GameConfigs.DroneConfigs);
    }

    /// <summary>The per-frame pass over the contested islands.</summary>
    public void DoLogic(GameState state, BlobArray<DroneBasicData> droneConfs)
    {
        var em = EntityManager;
        var ecb = CommandBuffer;
        float dt = Time.DeltaTime;
        foreach (var island in _islands.Entities)
        {
            int camp = em.GetComponent<Camp>(island).Id;
            var groups = em.GetBuffer<IslandDroneGroups>(island);
            // A group destroyed without leaving the list (a mother ship shot down) would keep the island contested
            // for ever: such entries count as absent.
            RemoveDestroyed(em, groups);
            var idle = em.GetBuffer<IdleIslandDrones>(island);
            if (HaveDrones(idle))
            {
                Entity enemy = FirstEnemyGroup(em, groups, camp);
                if (enemy == Entity.Null)
                {
                    EndBattle(ecb, island);
                    continue;
                }
                AllDronesToBattleGroups(em, island, groups, idle, enemy, ecb, droneConfs);
            }
            var ships = em.GetBuffer<IslandMainShips>(island);
            if (ships.Length > 0)
            {
                Entity enemy = FirstEnemyGroup(em, groups, camp);
                if (enemy == Entity.Null)
                {
                    EndBattle(ecb, island);
                    continue;
                }
                SendOutAllMainShips(em, island, groups, ships, enemy, ecb);
            }
            if (groups.Length == 0)
            {
                ecb.RemoveComponent<IslandConquering>(island);
                continue;
            }
            ref var conquering = ref em.GetComponentRef<IslandConquering>(island);
            if (!conquering.IsConquering || conquering.IsPaused)
                continue;
            conquering.Timer += dt;
            if (conquering.Timer < conquering.ConquerTime)
                continue;
            int newCamp = conquering.ConquererCamp;
            UpdateIslandRegion(state, camp, newCamp, island);
            EndBattle(ecb, island);
            if (em.HasComponent<NeutralIsland>(island))
                ecb.RemoveComponent<NeutralIsland>(island);
            em.GetComponentRef<Camp>(island).Id = newCamp;
        }
    }

    /// <summary>Queues the end of an island's battle: the clean-up runs later in the same frame.</summary>
    public static void EndBattle(EntityCommandBuffer ecb, Entity island)
    {
        ecb.RemoveComponent<IslandConquering>(island);
        ecb.AddComponent(island, new IslandClearConquer());
    }

    /// <summary>True when some drone type of the island has at least one idle drone.</summary>
    public static bool HaveDrones(DynamicBuffer<IdleIslandDrones> islandDrones)
    {
        for (int i = 0; i < islandDrones.Length; i++)
        {
            if (islandDrones[i].Drones is { IsCreated: true, Length: > 0 })
                return true;
        }
        return false;
    }

    /// <summary>Records a capture: the island moves between the camps' lists and the regions are redrawn.</summary>
    public static void UpdateIslandRegion(GameState state, int oldCamp, int newCamp, Entity islandEntity) =>
        state.RuntimeState!.TransferCamp(oldCamp, newCamp, islandEntity);

    /// <summary>
    /// Moves every idle drone of the island into its camp's battle group of the drone's type (made when missing),
    /// facing away from <paramref name="targetGroup"/>'s heading.
    /// </summary>
    public void AllDronesToBattleGroups(EntityManager em, Entity island, DynamicBuffer<IslandDroneGroups> islandDroneGroups,
        DynamicBuffer<IdleIslandDrones> islandDrones, Entity targetGroup, EntityCommandBuffer ecb, BlobArray<DroneBasicData> droneConfs)
    {
        float2 pos = em.GetComponent<LocalTransform2D>(island).Position;
        float2 heading = -em.GetComponent<LocalTransform2D>(targetGroup).Heading;
        int produced = em.GetComponent<IslandSharedData>(island).DroneID;
        int camp = em.GetComponent<Camp>(island).Id;
        for (int e = 0; e < islandDrones.Length; e++)
        {
            var entry = islandDrones[e];
            if (entry.Drones is not { IsCreated: true, Length: > 0 } list)
                continue;
            Entity group = GetOrCreateDroneGroup(entry.DroneID);
            var members = em.GetBuffer<DroneGroupDrones>(group);
            for (int d = 0; d < list.Length; d++)
            {
                Entity drone = list[d];
                members.Add(new DroneGroupDrones { Drone = drone });
                ecb.RemoveComponent<Cruise>(drone);
                ecb.AddComponent(drone, new DroneBattle { OwnerGroup = group });
            }
            if (entry.DroneID == produced)
                em.GetComponentRef<Island>(island).GeneratedDroneCount -= list.Length;
            list.Clear();
        }

        Entity GetOrCreateDroneGroup(int droneId)
        {
            Entity found = DroneGroupMoveSystem.FindCampGroup(em, islandDroneGroups, camp, droneId);
            if (found != Entity.Null)
                return found;
            Entity group = em.CreateEntity(_battleGroup);
            islandDroneGroups.Add(new IslandDroneGroups { GroupEntity = group });
            em.SetComponent(group, new DroneGroup
            {
                Type = EDroneGroupType.Drone,
                DroneId = droneId,
                Island = island,
                MoveSpeed = kDefenderSpeedFactor * droneConfs[droneId].MoveSpeed,
            });
            var tr = new LocalTransform2D { Position = pos, Scale = new float2(1, 1), Heading = heading };
            em.SetComponent(group, tr);
            em.SetComponent(group, new LocalToWorld { Value = tr.ToMatrix() });
            em.SetComponent(group, new Camp { Id = camp });
            em.SetComponent(group, new DroneGroupBattle { State = MovingState.Moving, AttackRadius = DroneGroupBattle.kDefaultAttackRadius });
            return group;
        }
    }

    /// <summary>Every docked mother ship of the island becomes a one-member battle group; the island loses their buffs.</summary>
    public static void SendOutAllMainShips(EntityManager em, Entity island, DynamicBuffer<IslandDroneGroups> droneGroups,
        DynamicBuffer<IslandMainShips> islandMainShips, Entity targetGroup, EntityCommandBuffer ecb)
    {
        float2 pos = em.GetComponent<LocalTransform2D>(island).Position;
        for (int s = 0; s < islandMainShips.Length; s++)
        {
            Entity ship = islandMainShips[s].MainShip;
            droneGroups.Add(new IslandDroneGroups { GroupEntity = ship });
            ecb.AddComponent(ship, new DroneGroupBattle());
            ecb.AddComponent(ship, new MainShipBattle());
            ecb.AddComponent(ship, new DroneGroup { Type = EDroneGroupType.MainShip, DroneId = 0, Island = island, MoveSpeed = 0 });
            ecb.AddBuffer<DroneGroupDrones>(ship).Add(new DroneGroupDrones { Drone = ship });
            ecb.AddBuffer<MainShipEnemyInRange>(ship);
            ecb.RemoveComponent<MainShipIdle>(ship);
            ref var data = ref em.GetComponentRef<Island>(island);
            Island.HandleMotherShipDeparture(em, ship, ref data);
            MainShipBattle.SetupInBattle(em, ship, ecb, pos);
        }
        islandMainShips.Clear();
        GameState.UpdateIslandConnections(island);
    }

    /// <summary>The first listed group of a camp other than <paramref name="camp"/>; entries without a camp are passed over.</summary>
    public static Entity FirstEnemyGroup(EntityManager em, DynamicBuffer<IslandDroneGroups> groups, int camp)
    {
        for (int g = 0; g < groups.Length; g++)
        {
            Entity e = groups[g].GroupEntity;
            if (em.TryGetComponent(e, out Camp c) && c.Id != camp)
                return e;
        }
        return Entity.Null;
    }

    private static void RemoveDestroyed(EntityManager em, DynamicBuffer<IslandDroneGroups> groups)
    {
        for (int g = groups.Length - 1; g >= 0; g--)
        {
            if (!em.Exists(groups[g].GroupEntity))
                groups.RemoveAt(g);
        }
    }
}
