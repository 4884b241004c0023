using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// In the frame an island's battle ended: every group there turns back into idle drones or docked mother ships,
/// and the owner icon shows the owner's island skin.
/// </summary>
[UpdateInGroup(typeof(BattleSystemGroup), OrderLast = true)]
public sealed class IslandClearConquerSystem : SystemBase
{
    private EntityQuery _islands = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _islands = GetEntityQuery(QueryBuilder().WithAll<IslandClearConquer, Camp, IslandDroneGroups, IdleIslandDrones>());
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        var ecb = CommandBuffer;
        var gs = GameState.Instance!;
        foreach (var island in _islands.Entities)
        {
            RecycleDroneGroupDrones(em, em.GetBuffer<IslandDroneGroups>(island), island, em.GetBuffer<IdleIslandDrones>(island), ecb);
            ecb.RemoveComponent<IslandClearConquer>(island);
            int camp = em.GetComponent<Camp>(island).Id;
            if (camp == Camp.kNeutral)
                continue;
            int skin = gs.RuntimeState!.GetPlayer(camp).IslandSkinIdx;
            var linked = em.GetBuffer<LinkedEntityGroup>(island);
            Entity icon = linked[linked.Length - 1].Value;
            if (skin < 0)
            {
                ecb.SetEnabled(icon, false);
                continue;
            }
            em.GetComponentRef<SpriteRenderer2D>(icon).Sprite = SpriteTable.IdOf(gs.Sprites.IslandIcons[skin]);
            ecb.SetEnabled(icon, true);
        }
    }

    /// <summary>
    /// Docks the island's fighting mother ships again and puts the surviving drones of every group back into the
    /// island's idle lists, cruising; the drone groups go and the island's group list is emptied.
    /// </summary>
    /// <exception cref="InvalidOperationException">A group of a type that is neither drones nor a mother ship.</exception>
    public static void RecycleDroneGroupDrones(EntityManager em, DynamicBuffer<IslandDroneGroups> islandDroneGroups, Entity islandEntity,
        DynamicBuffer<IdleIslandDrones> islandDrones, EntityCommandBuffer ecb)
    {
        int n = islandDroneGroups.Length;
        if (n == 0)
            return;
        var gs = GameState.Instance!;
        int produced = em.GetComponent<IslandSharedData>(islandEntity).DroneID;
        float2 pos = em.GetComponent<LocalTransform2D>(islandEntity).Position;
        float radius = gs.GameConfigs.IslandConfigs[em.GetComponent<Identifiable>(islandEntity).Id].Radius;
        ref var rand = ref gs.Rand;
        for (int g = 0; g < n; g++)
        {
            Entity group = islandDroneGroups[g].GroupEntity;
            if (!em.TryGetComponent(group, out DroneGroup dg))
                continue;
            switch (dg.Type)
            {
                case EDroneGroupType.MainShip:
                    MainShipBattle.ToIdle(em, group, ecb, pos);
                    em.GetBuffer<IslandMainShips>(islandEntity).Add(new IslandMainShips { MainShip = group });
                    ref var island = ref em.GetComponentRef<Island>(islandEntity);
                    Island.HandleMotherShipArrive(em, group, em.GetComponent<Camp>(group).Id, ref island);
                    GameState.UpdateIslandConnections(islandEntity);
                    break;
                case EDroneGroupType.Drone:
                    var members = em.GetBuffer<DroneGroupDrones>(group);
                    var list = IdleDroneLists.GetOrCreate(islandDrones, dg.DroneId, members.Length);
                    int recycled = 0;
                    for (int m = 0; m < members.Length; m++)
                    {
                        Entity drone = members[m].Drone;
                        // A drone shot down in the last frame's dogfight is gone but may not be pruned yet.
                        if (!em.Exists(drone))
                            continue;
                        list.Add(drone);
                        recycled++;
                        ecb.RemoveComponent<DroneBattle>(drone);
                        ecb.AddComponent(drone, DroneGroupMoveSystem.LandingCruise(ref rand, pos, radius));
                    }
                    if (dg.DroneId == produced)
                        em.GetComponentRef<Island>(islandEntity).GeneratedDroneCount += recycled;
                    ecb.DestroyEntity(group);
                    break;
                default:
                    throw new InvalidOperationException($"Unknown drone group type {(int)dg.Type}");
            }
        }
        islandDroneGroups.Clear();
    }
}
