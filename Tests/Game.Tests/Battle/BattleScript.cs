using Engine.Entities;
using Engine.Mathematics;
using MyCode;
using MyCode.Components;
using MyCode.Systems;

namespace Game.Tests.Battle;

/// <summary>
/// Scripted moves for battle tests and benchmarks: idle drones added as production would add them, and groups
/// sent as the send command makes them. Shared as source with the benchmarks.
/// </summary>
internal static class BattleScript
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

    /// <summary>
    /// Sends up to <paramref name="count"/> idle drones of type <paramref name="droneId"/> from
    /// <paramref name="source"/> along <paramref name="route"/> (the islands after the source) as one group;
    /// returns the group, or null when the island has no such drone.
    /// </summary>
    public static Entity Send(EntityManager em, GameState gs, Entity source, ReadOnlySpan<Entity> route, int count, int droneId = 0)
    {
        var idle = em.GetBuffer<IdleIslandDrones>(source);
        EntityList? list = null;
        for (int i = 0; i < idle.Length; i++)
        {
            if (idle[i].DroneID == droneId)
                list = idle[i].Drones;
        }
        int n = Math.Min(count, list?.Length ?? 0);
        if (n == 0)
            return Entity.Null;
        float2 s = em.GetComponent<LocalTransform2D>(source).Position;
        float2 r0 = em.GetComponent<LocalTransform2D>(route[0]).Position;
        var group = em.CreateEntity([.. DroneGroup.GetBasicDroneGroupComponentTypes(), ComponentType.Of<DroneGroupMove>(), ComponentType.Of<MoveWaypoint>()]);
        em.SetComponent(group, new DroneGroup { Type = EDroneGroupType.Drone, DroneId = droneId, MoveSpeed = 2 * gs.GameConfigs.DroneConfigs[droneId].MoveSpeed });
        em.SetComponent(group, new LocalTransform2D { Position = s, Scale = new float2(1, 1), Heading = math.normalize(r0 - s) });
        em.SetComponent(group, new Camp { Id = em.GetComponent<Camp>(source).Id });
        foreach (var r in route)
            em.GetBuffer<MoveWaypoint>(group).Add(new MoveWaypoint { Island = r });
        var ecb = new EntityCommandBuffer();
        ref var rand = ref gs.Rand;
        var members = em.GetBuffer<DroneGroupDrones>(group);
        for (int i = 0; i < n; i++)
        {
            var drone = list![i];
            members.Add(new DroneGroupDrones { Drone = drone });
            ecb.RemoveComponent<Cruise>(drone);
            float a = rand.NextFloat() * math.PI * 2;
            ecb.AddComponent(drone, new FollowGroup { Group = group, OffsetInGroup = new float2(MathF.Cos(a), MathF.Sin(a)) });
        }
        // The first n leave as the send command takes them: the tail moves into their places.
        int len = list!.Length;
        for (int from = Math.Max(len - n, n), to = 0; from < len; from++, to++)
            list[to] = list[from];
        for (int i = 0; i < n; i++)
            list.RemoveAtSwapBack(list.Length - 1);
        if (droneId == em.GetComponent<IslandSharedData>(source).DroneID)
            em.GetComponentRef<Island>(source).GeneratedDroneCount -= n;
        ecb.Playback(em);
        return group;
    }
}
