using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Configs;
using Random = Engine.Mathematics.Random;

namespace MyCode.Systems;

/// <summary>
/// Flies the sent drone groups straight from island to island along their routes, turning only on arrival, and
/// decides what happens at the last one: the drones land as idle drones at a peaceful island of their own camp;
/// anywhere else the group joins or starts the battle there.
/// </summary>
[UpdateInGroup(typeof(NonBattleSystemGroup))]
[UpdateAfter(typeof(IslandUpdateSystem))]
public sealed class DroneGroupMoveSystem : SystemBase
{
    /// <summary>Landing aim points lie between this share of the island's radius and the rim.</summary>
    public const float kMinLandingRadius = 0.1f;

    private EntityQuery _groups = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        RequireForUpdate<GameConfigs>();
        _groups = GetEntityQuery(QueryBuilder()
            .WithAll<Camp, LocalTransform2D, DroneGroupMove>()
            .WithAll<DroneGroup, DroneGroupDrones, MoveWaypoint>());
        RequireForUpdate(_groups);
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        var gs = GameState.Instance!;
        var islandConfigs = gs.GameConfigs.IslandConfigs;
        var ecb = CommandBuffer;
        float dt = Time.DeltaTime;

        foreach (var chunk in _groups.Chunks)
        {
            var entities = chunk.Entities;
            var camps = chunk.GetReadOnlySpan<Camp>();
            var transforms = chunk.GetSpan<LocalTransform2D>();
            var moves = chunk.GetSpan<DroneGroupMove>();
            var groups = chunk.GetSpan<DroneGroup>();
            var members = chunk.GetBufferAccessor<DroneGroupDrones>();
            var routes = chunk.GetBufferAccessor<MoveWaypoint>();
            for (int i = 0; i < entities.Length; i++)
            {
                ref var tr = ref transforms[i];
                ref var group = ref groups[i];
                float2 from = tr.Position;
                tr.Position += dt * tr.Heading * group.MoveSpeed;

                var route = routes[i];
                ref var move = ref moves[i];
                Entity island = route[move.CurLandIdx].Island;
                float2 centre = em.GetComponent<LocalTransform2D>(island).Position;
                float radius = islandConfigs[em.GetComponent<Identifiable>(island).Id].Radius;
                // A long frame can carry the group across the whole disc; crossing it counts as arriving there.
                if (!ReachedDisc(from, ref tr.Position, centre, radius))
                    continue;

                move.CurLandIdx += 1;
                if (move.CurLandIdx < route.Length)
                {
                    float2 next = em.GetComponent<LocalTransform2D>(route[move.CurLandIdx].Island).Position;
                    tr.Heading = math.normalize(next - tr.Position);
                    continue;
                }
                Arrive(gs, ecb, entities[i], camps[i].Id, ref group, island, members[i], centre, radius);
            }
        }
    }

    /// <summary>
    /// True when the step from <paramref name="from"/> to <paramref name="to"/> ends inside the disc or passes
    /// through it; a step that passes through is brought back to its point nearest the centre.
    /// </summary>
    public static bool ReachedDisc(float2 from, ref float2 to, float2 centre, float radius)
    {
        float r2 = radius * radius;
        if (math.distancesq(to, centre) < r2)
            return true;
        float2 step = to - from;
        float len2 = math.dot(step, step);
        if (len2 <= 0)
            return false;
        float t = math.clamp(math.dot(centre - from, step) / len2, 0f, 1f);
        float2 nearest = from + step * t;
        if (math.distancesq(nearest, centre) >= r2)
            return false;
        to = nearest;
        return true;
    }

    private void Arrive(GameState gs, EntityCommandBuffer ecb, Entity groupEntity, int camp, ref DroneGroup group,
        Entity island, DynamicBuffer<DroneGroupDrones> members, float2 centre, float radius)
    {
        var em = EntityManager;
        int islandCamp = em.GetComponent<Camp>(island).Id;
        bool contested = em.HasComponent<IslandConquering>(island);
        if (islandCamp != camp)
        {
            if (contested)
            {
                ref var conquering = ref em.GetComponentRef<IslandConquering>(island);
                if (conquering.ConquererCamp != camp)
                    conquering.PauseConquer();
            }
            else
            {
                ecb.AddComponent(island, new IslandConquering { ConquererCamp = Camp.kNobody });
            }
            group.Island = island;
            AddDroneGroupToIslandForBattle(em, ecb, groupEntity, group.DroneId, island, members);
            return;
        }
        if (contested)
        {
            ref var conquering = ref em.GetComponentRef<IslandConquering>(island);
            if (conquering.IsConquering)
                conquering.PauseConquer();
            group.Island = island;
            AddDroneGroupToIslandForBattle(em, ecb, groupEntity, group.DroneId, island, members);
            return;
        }
        Land(gs, ecb, groupEntity, group.DroneId, island, members, centre, radius);
    }

    /// <summary>The drones of a group arriving at a peaceful own island become its idle drones; the group goes.</summary>
    private void Land(GameState gs, EntityCommandBuffer ecb, Entity groupEntity, int droneId, Entity island,
        DynamicBuffer<DroneGroupDrones> members, float2 centre, float radius)
    {
        var em = EntityManager;
        var list = IdleDroneLists.GetOrCreate(em.GetBuffer<IdleIslandDrones>(island), droneId, members.Length);
        if (droneId == em.GetComponent<IslandSharedData>(island).DroneID)
            em.GetComponentRef<Island>(island).GeneratedDroneCount += members.Length;
        ref var rand = ref gs.Rand;
        for (int m = 0; m < members.Length; m++)
        {
            Entity drone = members[m].Drone;
            list.Add(drone);
            ecb.AddComponent(drone, LandingCruise(ref rand, centre, radius));
            em.GetComponentRef<Drone>(drone).Island = island;
            ecb.RemoveComponent<FollowGroup>(drone);
        }
        ecb.DestroyEntity(groupEntity);
    }

    /// <summary>
    /// The cruise of a drone that comes to rest at an island: an aim point at a random angle between a tenth of
    /// the radius and the rim (two draws: angle, then distance).
    /// </summary>
    public static Cruise LandingCruise(ref Random rand, float2 centre, float radius)
    {
        float a = rand.NextFloat() * math.PI * 2;
        float r2 = rand.NextFloat();
        return new Cruise
        {
            TargetCenterPos = centre,
            Offset = new float2(MathF.Cos(a), MathF.Sin(a)) * radius * (kMinLandingRadius + (1 - kMinLandingRadius) * r2),
            State = MovingState.Moving,
        };
    }

    /// <summary>
    /// Puts an arriving group into the battle at <paramref name="island"/>: it merges into its camp's battle group
    /// of the same drone type there, or becomes a battle group of its own; its drones start fighting.
    /// </summary>
    public static void AddDroneGroupToIslandForBattle(EntityManager em, EntityCommandBuffer ecb, Entity group, int droneId,
        Entity island, DynamicBuffer<DroneGroupDrones> members)
    {
        int camp = em.GetComponent<Camp>(group).Id;
        var battleGroups = em.GetBuffer<IslandDroneGroups>(island);
        Entity owner = FindCampGroup(em, battleGroups, camp, droneId);
        if (owner == Entity.Null)
        {
            battleGroups.Add(new IslandDroneGroups { GroupEntity = group });
            ecb.RemoveComponent<DroneGroupMove>(group);
            ecb.RemoveComponent<MoveWaypoint>(group);
            ecb.AddComponent(group, new DroneGroupBattle { State = MovingState.Moving, AttackRadius = DroneGroupBattle.kDefaultAttackRadius });
            ecb.AddComponent(group, new Target());
            owner = group;
        }
        else
        {
            var ownerMembers = em.GetBuffer<DroneGroupDrones>(owner);
            for (int m = 0; m < members.Length; m++)
                ownerMembers.Add(members[m]);
            ecb.DestroyEntity(group);
        }
        for (int m = 0; m < members.Length; m++)
        {
            Entity drone = members[m].Drone;
            ecb.RemoveComponent<FollowGroup>(drone);
            ecb.AddComponent(drone, new DroneBattle { OwnerGroup = owner });
            em.GetComponentRef<Drone>(drone).Island = island;
        }
    }

    /// <summary>The first drone group of <paramref name="camp"/> and <paramref name="droneId"/> fighting at an island, or null.</summary>
    public static Entity FindCampGroup(EntityManager em, DynamicBuffer<IslandDroneGroups> battleGroups, int camp, int droneId)
    {
        for (int g = 0; g < battleGroups.Length; g++)
        {
            Entity e = battleGroups[g].GroupEntity;
            if (!em.TryGetComponent(e, out Camp c) || c.Id != camp || !em.TryGetComponent(e, out DroneGroup dg))
                continue;
            if (dg.Type == EDroneGroupType.Drone && dg.DroneId == droneId)
                return e;
        }
        return Entity.Null;
    }
}
