/*
 * Each update takes every matching ship through two steps: a countdown that refills its
 * MainShipEnemyInRange buffer, then the pursuit of one enemy mother ship. The pursued ship is
 * remembered in MainShipBattle.TargetMainShip, copied from the ship's Target and kept until that
 * entity has no transform. Movement changes only the phase angle, from which MainShipIdleSystem's
 * helpers give the new position, so the ship stays on its orbit.
 */
using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// Fighting mother ships: every 2 seconds each rebuilds the list of enemy units within its attack radius (its
/// weapons' candidates), and it circles its battle island toward an enemy mother ship until that one is in range.
/// </summary>
[UpdateInGroup(typeof(BattleSystemGroup))]
[UpdateAfter(typeof(DroneBattleSystem))]
public sealed class MainShipBattleSystem : SystemBase
{
    /// <summary>Seconds between rebuilds of a ship's enemy list.</summary>
    public const float kEnemyListPeriod = 2f;

    private EntityQuery _ships = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _ships = GetEntityQuery(QueryBuilder()
            .WithAll<Camp, Target, LocalTransform2D>()
            .WithAll<MainShipData, MainShipBattle, MainShipEnemyInRange>());
    }

    protected override void OnUpdate()
    {
        var em = EntityManager;
        float dt = Time.DeltaTime;
        var transforms = GetComponentLookup<LocalTransform2D>(true);
        var shipData = GetComponentLookup<MainShipData>(true);
        foreach (var chunk in _ships.Chunks)
        {
            var entities = chunk.Entities;
            var camps = chunk.GetReadOnlySpan<Camp>();
            var targets = chunk.GetReadOnlySpan<Target>();
            var trs = chunk.GetSpan<LocalTransform2D>();
            var ships = chunk.GetSpan<MainShipData>();
            var battles = chunk.GetSpan<MainShipBattle>();
            for (int i = 0; i < ships.Length; i++)
            {
                ref var battle = ref battles[i];
                ref var data = ref ships[i];
                battle.UpdateEnemyInRangeTimer -= dt;
                // The timer restarts at the full period and drops any overshoot: 0.01 left and a
                // step of 0.03 gives -0.02, then 2, not 1.98. Between rebuilds this system does
                // not refresh the list, so an entry may have moved out of range or died.
                if (battle.UpdateEnemyInRangeTimer <= 0)
                {
                    RebuildEnemyList(em, transforms, em.GetBuffer<MainShipEnemyInRange>(entities[i]), data, camps[i].Id, trs[i].Position);
                    battle.UpdateEnemyInRangeTimer = kEnemyListPeriod;
                }
                if (battle.TargetMainShip == Entity.Null)
                {
                    // Target may hold a drone or nothing; only an entity with MainShipData is
                    // pursued. The ship starts moving in the next update at the earliest.
                    if (shipData.Has(targets[i].Value))
                        battle.TargetMainShip = targets[i].Value;
                    continue;
                }
                if (!transforms.TryGetComponent(battle.TargetMainShip, out var enemy))
                {
                    battle.TargetMainShip = Entity.Null;
                    continue;
                }
                float2 own = trs[i].Position;
                // At exactly the radius the ship still moves: radius 5 and distance 5 compare 25 <
                // 25.
                if (math.distancesq(enemy.Position, own) < data.AttackRadius * data.AttackRadius)
                    continue;
                float h = GeomUtils.LeftOf(enemy.Position, battle.OrbitCenter, own);
                // The sign of h alone picks the direction, with zero counting as positive, so the
                // sign of OrbitSpeed must not matter here.
                float speed = MathF.Abs(data.OrbitSpeed);
                // The angle is stored before OrbitPoint receives the data, so position and phase
                // stay in step.
                data.PhaseAngle = MainShipIdleSystem.WrapTurn(data.PhaseAngle + dt * (h < 0 ? -speed : speed));
                trs[i].Position = MainShipIdleSystem.OrbitPoint(battle.OrbitCenter, data);
            }
        }
    }

    /// <summary>Every member of an enemy group at the ship's island within its attack radius of <paramref name="pos"/>.</summary>
    private static void RebuildEnemyList(EntityManager em, ComponentLookup<LocalTransform2D> transforms, DynamicBuffer<MainShipEnemyInRange> list,
        in MainShipData data, int camp, float2 pos)
    {
        list.Clear();
        float r2 = data.AttackRadius * data.AttackRadius;
        var groups = em.GetBuffer<IslandDroneGroups>(data.Island);
        for (int g = 0; g < groups.Length; g++)
        {
            Entity group = groups[g].GroupEntity;
            // Skips groups without a camp, groups of the ship's own camp and those without a
            // member buffer.
            if (!em.TryGetComponent(group, out Camp c) || c.Id == camp || !em.HasBuffer<DroneGroupDrones>(group))
                continue;
            var members = em.GetBuffer<DroneGroupDrones>(group);
            for (int m = 0; m < members.Length; m++)
            {
                Entity unit = members[m].Drone;
                // Members without a transform are left out, and one exactly on the radius counts
                // as in range.
                if (transforms.TryGetComponent(unit, out var t) && math.distancesq(t.Position, pos) <= r2)
                    list.Add(new MainShipEnemyInRange { Enemy = unit });
            }
        }
    }
}
