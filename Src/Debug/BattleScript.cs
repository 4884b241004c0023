using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Systems;

namespace MyCode;

/// <summary>
/// Development moves for battle tests, benchmarks and the desktop battle demo: armies of idle drones of a chosen
/// strength, added as production would add them.
/// </summary>
public static class BattleScript
{
    /// <summary>Adds idle drones of a type, camp and strength to an island, cruising over it.</summary>
    public static void AddIdle(EntityManager em, GameState gs, Entity island, int count, int droneId = 0, int hp = 3, int attack = 1)
    {
        int camp = em.GetComponent<Camp>(island).Id;
        float2 c = em.GetComponent<LocalTransform2D>(island).Position;
        var idle = IdleDroneLists.GetOrCreate(em.GetBuffer<IdleIslandDrones>(island), droneId, count);
        var prefab = gs.GameConfigs.DronePrefabs[droneId];
        for (int i = 0; i < count; i++)
        {
            var drone = em.Instantiate(prefab);
            em.SetComponent(drone, new Camp { Id = camp });
            em.GetComponentRef<Drone>(drone).Island = island;
            em.SetComponent(drone, new Hp { Value = hp });
            em.SetComponent(drone, new AttackVal { Value = attack });
            em.GetComponentRef<Cruise>(drone).TargetCenterPos = c;
            em.GetComponentRef<LocalTransform2D>(drone).Position = c;
            idle.Add(drone);
        }
        if (droneId == em.GetComponent<IslandSharedData>(island).DroneID)
            em.GetComponentRef<Island>(island).GeneratedDroneCount += count;
    }
}
