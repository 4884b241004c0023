using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using Random = Engine.Mathematics.Random;

namespace MyCode.Systems;

/// <summary>
/// What the mother-ship cannons share: the choice of a target from the ship's enemy list, the attack interval, and
/// the hits of the area weapons on the enemy battle groups of one island.
/// </summary>
public static class MainShipWeapons
{
    /// <summary>A region of the map an area weapon hits.</summary>
    public interface IHitArea
    {
        /// <summary>True when a unit at <paramref name="p"/> is hit.</summary>
        bool Contains(float2 p);
    }

    /// <summary>
    /// Keeps a target that still has hit points, else draws one from the ship's enemy list (one draw, none from an
    /// empty list); with a target the interval runs. True when the weapon fires now: the interval restarts at 0.
    /// </summary>
    public static bool Aim(ref Random rand, ref Target target, ref float attackTimer, float attackSpeed, float dt, Entity ship,
        ComponentLookup<Hp> hps, BufferLookup<MainShipEnemyInRange> enemyLists)
    {
        if (!hps.Has(target.Value))
        {
            target.Value = Entity.Null;
            if (enemyLists.TryGetBuffer(ship, out var enemies) && enemies.Length > 0)
                target.Value = enemies[rand.NextInt(enemies.Length)].Enemy;
            // The list is rebuilt only every few seconds: the drawn unit may have died since.
            if (!hps.Has(target.Value))
            {
                target.Value = Entity.Null;
                return false;
            }
        }
        attackTimer += dt;
        if (attackTimer < attackSpeed)
            return false;
        attackTimer = 0;
        return true;
    }

    /// <summary>
    /// Lowers by <paramref name="atk"/> the hit points of every member, inside <paramref name="area"/>, of the groups
    /// of <paramref name="ownerIsland"/> not of <paramref name="camp"/>. A member at 0 or below leaves its group's
    /// list at once; only the hit that took it there from above 0 queues its destruction and plays its explosion.
    /// </summary>
    public static void HitArea<TArea>(EntityManager em, EntityCommandBuffer ecb, Entity ownerIsland, int camp, int atk, in TArea area)
        where TArea : struct, IHitArea
    {
        if (!em.HasBuffer<IslandDroneGroups>(ownerIsland))
            return;
        var groups = em.GetBuffer<IslandDroneGroups>(ownerIsland);
        for (int g = 0; g < groups.Length; g++)
        {
            Entity group = groups[g].GroupEntity;
            if (!em.TryGetComponent(group, out Camp groupCamp) || groupCamp.Id == camp || !em.HasBuffer<DroneGroupDrones>(group))
                continue;
            var members = em.GetBuffer<DroneGroupDrones>(group);
            for (int m = 0; m < members.Length;)
            {
                Entity unit = members[m].Drone;
                if (!em.TryGetComponent(unit, out LocalTransform2D tr) || !area.Contains(tr.Position))
                {
                    m++;
                    continue;
                }
                ref var hp = ref em.GetComponentRef<Hp>(unit);
                int old = hp.Value;
                hp.Value = old - atk;
                if (hp.Value > 0)
                {
                    m++;
                    continue;
                }
                members.RemoveAtSwapBack(m);
                if (old > 0)
                {
                    ecb.DestroyEntity(unit);
                    DroneBattleSystem.PlayExplodeVfx(tr.Position, em.HasComponent<MainShipData>(unit), groupCamp.Id);
                }
            }
        }
    }
}
