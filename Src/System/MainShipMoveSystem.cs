using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Configs;

namespace MyCode.Systems;

/// <summary>
/// Travelling mother ships fly straight from orbit entry point to orbit entry point along their route; at the last
/// island a ship docks (its own camp's, at peace) or joins or starts the battle there, in the frame it arrives.
/// </summary>
[UpdateInGroup(typeof(NonBattleSystemGroup))]
[UpdateAfter(typeof(DroneGroupMoveSystem))]
[UpdateBefore(typeof(FollowGroupSystem))]
public sealed class MainShipMoveSystem : SystemBase
{
    private EntityQuery _ships = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameConfigs>();
        RequireForUpdate<GameOn>();
        _ships = GetEntityQuery(QueryBuilder()
            .WithAll<Identifiable, Camp, LocalTransform2D>()
            .WithAll<MainShipData, MainShipMove, MoveWaypoint>());
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        var ecb = CommandBuffer;
        var configs = GameState.Instance!.GameConfigs;
        float dt = Time.DeltaTime;
        foreach (var chunk in _ships.Chunks)
        {
            var entities = chunk.Entities;
            var ids = chunk.GetReadOnlySpan<Identifiable>();
            var camps = chunk.GetReadOnlySpan<Camp>();
            var transforms = chunk.GetSpan<LocalTransform2D>();
            var ships = chunk.GetSpan<MainShipData>();
            var moves = chunk.GetSpan<MainShipMove>();
            for (int i = 0; i < ships.Length; i++)
            {
                ref var move = ref moves[i];
                ref var tr = ref transforms[i];
                // Arrival snaps onto the entry point, so a step longer than the way left (a slow frame, a fast game) still arrives.
                if (!tr.MoveTowards(move.TargetPos, configs.MainShipConfigs[ids[i].Id].MoveSpeed * dt))
                    continue;
                Entity ship = entities[i];
                var route = em.GetBuffer<MoveWaypoint>(ship);
                Entity reached = route[move.CurIslandIdx].Island;
                move.CurIslandIdx++;
                if (move.CurIslandIdx < route.Length)
                    SetCourse(em, configs, ref move, tr.Position, route[move.CurIslandIdx].Island);
                else
                    Arrive(em, ecb, configs, ship, camps[i].Id, reached, move, ref ships[i]);
            }
        }
    }

    /// <summary>Aims the ship at the entry point of <paramref name="next"/>'s orbit, seen from <paramref name="p"/>.</summary>
    public static void SetCourse(EntityManager em, GameConfigs configs, ref MainShipMove move, float2 p, Entity next)
    {
        float2 c = em.GetComponent<LocalTransform2D>(next).Position;
        move.TargetPos = IslandController.OrbitEntryPoint(p, c, OrbitOf(em, configs, next));
        move.IsLeft = GeomUtils.LeftOf(p, move.LastIslandPos, c) > 0;
        move.LastIslandPos = c;
    }

    /// <summary>The angle of a point of a circle, seen from its centre: counter-clockwise from +x, in [0, 2π).</summary>
    public static float PhaseAngleOf(float2 fromCenter)
    {
        float2 d = math.normalize(fromCenter);
        float a = MathF.Acos(d.x);
        return d.y > 0 ? a : MainShipIdleSystem.kFullTurn - a;
    }

    private static float OrbitOf(EntityManager em, GameConfigs configs, Entity island) =>
        MainShipAuthoring.kOrbitRadiusScale * configs.IslandConfigs[em.GetComponent<Identifiable>(island).Id].Radius;

    private static void Arrive(EntityManager em, EntityCommandBuffer ecb, GameConfigs configs, Entity ship, int camp, Entity island,
        in MainShipMove move, ref MainShipData data)
    {
        float2 c = em.GetComponent<LocalTransform2D>(island).Position;
        if (em.HasComponent<DroneGroup>(ship))
            em.GetComponentRef<DroneGroup>(ship).Island = island;
        data.Island = island;
        data.PhaseAngle = PhaseAngleOf(move.TargetPos - c);
        ecb.RemoveComponent<MainShipMove>(ship);
        ecb.RemoveComponent<MoveWaypoint>(ship);
        data.OrbitRadius = configs.IslandConfigs[em.GetComponent<Identifiable>(island).Id].Radius;
        data.OrbitSpeed = move.IsLeft ? MathF.Abs(data.OrbitSpeed) : -MathF.Abs(data.OrbitSpeed);
        if (em.HasComponent<IslandConquering>(island))
        {
            em.GetComponentRef<IslandConquering>(island).PauseConquer();
            JoinBattle(em, ecb, ship, island, c);
        }
        else if (em.GetComponent<Camp>(island).Id == camp)
        {
            ecb.AddComponent(ship, new MainShipIdle { OrbitCenter = c });
            em.GetBuffer<IslandMainShips>(island).Add(new IslandMainShips { MainShip = ship });
            Island.HandleMotherShipArrive(em, ship, camp, ref em.GetComponentRef<Island>(island));
            GameState.UpdateIslandConnections(island);
        }
        else
        {
            ecb.AddComponent(island, new IslandConquering { ConquererCamp = -1 });
            JoinBattle(em, ecb, ship, island, c);
        }
    }

    private static void JoinBattle(EntityManager em, EntityCommandBuffer ecb, Entity ship, Entity island, float2 c)
    {
        em.GetBuffer<IslandDroneGroups>(island).Add(new IslandDroneGroups { GroupEntity = ship });
        MainShipBattle.SetupInBattle(em, ship, ecb, c);
    }
}
