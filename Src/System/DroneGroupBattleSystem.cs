using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// Keeps every battle group's member list clean, removes groups that have lost all members, gives each group the
/// nearest enemy group at its island as its target, and decides when the defenders have won or the attackers may
/// start conquering.
/// </summary>
[UpdateInGroup(typeof(BattleSystemGroup))]
[UpdateAfter(typeof(IslandConquerUpdateSystem))]
public sealed class DroneGroupBattleSystem : SystemBase
{
    private EntityQuery _groups = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _groups = GetEntityQuery(QueryBuilder()
            .WithAll<LocalTransform2D, Camp, DroneGroup>()
            .WithAll<DroneGroupBattle, Target, DroneGroupDrones>());
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        var ecb = CommandBuffer;
        foreach (var group in _groups.Entities)
        {
            var members = em.GetBuffer<DroneGroupDrones>(group);
            int i = 0;
            while (i < members.Length)
            {
                if (em.HasComponent<LocalTransform2D>(members[i].Drone))
                    i++;
                else
                    members.RemoveAtSwapBack(i);
            }
            Entity island = em.GetComponent<DroneGroup>(group).Island;
            if (members.Length == 0)
            {
                RemoveFirst(em.GetBuffer<IslandDroneGroups>(island), group);
                ecb.DestroyEntity(group);
                continue;
            }
            ref var target = ref em.GetComponentRef<Target>(group);
            if (em.Exists(target.Value))
                continue;
            int camp = em.GetComponent<Camp>(group).Id;
            target.Value = NearestTargetDroneGroupInIsland(em, camp, em.GetComponent<LocalTransform2D>(group).Position, island);
            if (target.Value != Entity.Null || !em.HasComponent<IslandConquering>(island))
                continue;
            if (camp == em.GetComponent<Camp>(island).Id)
                IslandConquerUpdateSystem.EndBattle(ecb, island);
            else
                em.GetComponentRef<IslandConquering>(island).StartConquer(camp, IslandConquering.kConquerTime);
        }
    }

    /// <summary>
    /// The group of another camp than <paramref name="camp"/> at the island nearest to <paramref name="curGroupPos"/>;
    /// ties go to the earlier entry; null when there is none.
    /// </summary>
    public static Entity NearestTargetDroneGroupInIsland(EntityManager em, int camp, float2 curGroupPos, Entity island)
    {
        var groups = em.GetBuffer<IslandDroneGroups>(island);
        Entity best = Entity.Null;
        float bestDist = float.MaxValue;
        for (int g = 0; g < groups.Length; g++)
        {
            Entity e = groups[g].GroupEntity;
            if (!em.TryGetComponent(e, out Camp c) || c.Id == camp)
                continue;
            float d = math.distancesq(em.GetComponent<LocalTransform2D>(e).Position, curGroupPos);
            if (d < bestDist)
            {
                bestDist = d;
                best = e;
            }
        }
        return best;
    }

    private static void RemoveFirst(DynamicBuffer<IslandDroneGroups> groups, Entity group)
    {
        for (int g = 0; g < groups.Length; g++)
        {
            if (groups[g].GroupEntity == group)
            {
                groups.RemoveAtSwapBack(g);
                return;
            }
        }
    }
}
