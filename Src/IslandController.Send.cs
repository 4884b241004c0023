using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Configs;

namespace MyCode;

public sealed partial class IslandController
{
    /// <summary>An idle list this long or longer that is sent away whole is disposed rather than kept empty.</summary>
    public const int kDisposeWholeListCount = 50;

    /// <summary>A sent drone group flies at this many times its drone type's speed.</summary>
    public const float kSentGroupSpeedFactor = 2;

    // The send runs on the main thread and plays its buffer back before it returns: one buffer serves every send,
    // and its storage, grown by the largest send so far, is not made again for each.
    private static readonly EntityCommandBuffer s_commands = new();

    private static ComponentType[]? s_movingGroupTypes;

    /// <summary>The buffer of every send; match set-up gives it room for the level's drones.</summary>
    internal static EntityCommandBuffer SendCommands => s_commands;

    /// <summary>Raised after every send with the source island and the number of groups set moving (developer tools listen).</summary>
    public static event Action<Entity, int>? Sent;

    /// <summary>
    /// The send command. For each idle-drone type of <paramref name="source"/> whose count is at least 1, the first
    /// min(count, idle) drones become one group entity that follows <paramref name="route"/> (the islands after
    /// the source, at least one); every mother ship docked at the source that is in <paramref name="mainShips"/>
    /// sets off along the same route toward the first island's orbit. Counts are indexed by drone type id.
    /// </summary>
    /// <returns>The number of groups set moving: drone groups plus mother ships.</returns>
    public static int SendDroneFromTo(Entity source, List<Entity> route, ReadOnlySpan<int> counts, ReadOnlySpan<Entity> mainShips)
    {
        var gs = GameState.Instance!;
        var configs = gs.GameConfigs;
        var em = World.Default!.EntityManager;
        float2 s = em.GetComponent<LocalTransform2D>(source).Position;
        float2 r0 = em.GetComponent<LocalTransform2D>(route[0]).Position;
        float2 heading = math.normalize(r0 - s);
        int camp = em.GetComponent<Camp>(source).Id;
        var ecb = s_commands;
        // A send that failed halfway must not hand its commands to the next one.
        ecb.Clear();
        var archetype = em.CreateArchetype(MovingGroupTypes);
        int produced = em.GetSharedComponent<IslandSharedData>(source).DroneID;
        ref var rand = ref gs.Rand;
        int groups = 0;

        int entryCount = em.GetBuffer<IdleIslandDrones>(source).Length;
        for (int i = 0; i < entryCount; i++)
        {
            var entry = em.GetBuffer<IdleIslandDrones>(source)[i];
            if (entry.Drones is not { IsCreated: true, Length: > 0 } drones || counts[entry.DroneID] < 1)
                continue;
            int n = Math.Min(counts[entry.DroneID], drones.Length);
            var group = em.CreateEntity(archetype);
            em.SetComponent(group, new DroneGroup
            {
                Type = EDroneGroupType.Drone,
                DroneId = entry.DroneID,
                Island = Entity.Null,
                MoveSpeed = kSentGroupSpeedFactor * configs.DroneConfigs[entry.DroneID].MoveSpeed,
            });
            em.SetComponent(group, new LocalTransform2D { Position = s, Scale = new float2(1, 1), Heading = heading });
            em.SetComponent(group, new Camp { Id = camp });
            var waypoints = em.GetBuffer<MoveWaypoint>(group);
            foreach (var island in route)
                waypoints.Add(new MoveWaypoint { Island = island });
            var members = em.GetBuffer<DroneGroupDrones>(group);
            for (int k = 0; k < n; k++)
            {
                Entity drone = drones[k];
                members.Add(new DroneGroupDrones { Drone = drone });
                ecb.RemoveComponent<Cruise>(drone);
                float a = rand.NextFloat() * MathF.PI * 2;
                ecb.AddComponent(drone, new FollowGroup { Group = group, OffsetInGroup = new float2(MathF.Cos(a), MathF.Sin(a)) });
            }
            if (n >= kDisposeWholeListCount && n == drones.Length)
            {
                drones.Dispose();
                em.GetBuffer<IdleIslandDrones>(source)[i].Drones = null;
            }
            else
            {
                TakeFirstBySwapBack(drones, n);
            }
            if (entry.DroneID == produced)
                em.GetComponentRef<Island>(source).GeneratedDroneCount -= n;
            groups++;
        }

        int targetType = em.GetComponent<Identifiable>(route[0]).Id;
        float orbit = MainShipAuthoring.kOrbitRadiusScale * configs.IslandConfigs[targetType].Radius;
        var record = em.GetComponent<Island>(source);
        int shipsLeft = 0;
        var docked = em.GetBuffer<IslandMainShips>(source);
        for (int i = 0; i < docked.Length;)
        {
            Entity ship = docked[i].MainShip;
            if (mainShips.IndexOf(ship) < 0)
            {
                i++;
                continue;
            }
            float2 p = em.GetComponent<LocalTransform2D>(ship).Position;
            ecb.AddComponent(ship, new MainShipMove
            {
                CurIslandIdx = 0,
                LastIslandPos = s,
                TargetPos = OrbitEntryPoint(p, r0, orbit),
                IsLeft = GeomUtils.LeftOf(p, s, r0) > 0,
            });
            var shipRoute = ecb.AddBuffer<MoveWaypoint>(ship);
            foreach (var island in route)
                shipRoute.Add(new MoveWaypoint { Island = island });
            ecb.RemoveComponent<MainShipIdle>(ship);
            ecb.AddComponent(ship, new DroneGroup { Type = EDroneGroupType.MainShip, DroneId = 0, Island = Entity.Null, MoveSpeed = 0 });
            ecb.AddBuffer<DroneGroupDrones>(ship).Add(new DroneGroupDrones { Drone = ship });
            Island.HandleMotherShipDeparture(em, ship, ref record);
            em.GetBuffer<IslandMainShips>(source).RemoveAt(i);
            docked = em.GetBuffer<IslandMainShips>(source);
            shipsLeft++;
        }
        em.SetComponent(source, record);
        ecb.Playback(em);
        if (shipsLeft > 0)
            GameState.UpdateIslandConnections(source);
        Sent?.Invoke(source, groups + shipsLeft);
        return groups + shipsLeft;
    }

    /// <summary>The components of a sent group: the basic group archetype with its move and route.</summary>
    public static ReadOnlySpan<ComponentType> MovingGroupTypes => s_movingGroupTypes ??= NewMovingGroupTypes();

    private static ComponentType[] NewMovingGroupTypes()
    {
        var types = DroneGroup.GetBasicDroneGroupComponentTypes();
        types.Add(ComponentType.Of<DroneGroupMove>());
        types.Add(ComponentType.Of<MoveWaypoint>());
        return [.. types];
    }

    /// <summary>
    /// The computer players' form: each type sends its fraction of the idle drones, rounded to the nearest whole
    /// drone with halves to the even one. Fractions are indexed by drone type id.
    /// </summary>
    public static int SendDroneFromTo(Entity source, List<Entity> route, ReadOnlySpan<float> fractions, ReadOnlySpan<Entity> mainShips)
    {
        Span<int> counts = stackalloc int[fractions.Length];
        counts.Clear();
        foreach (var entry in World.Default!.EntityManager.GetBuffer<IdleIslandDrones>(source))
        {
            if (entry.Drones is { IsCreated: true } drones)
                counts[entry.DroneID] = ShareOf(fractions[entry.DroneID], drones.Length);
        }
        return SendDroneFromTo(source, route, counts, mainShips);
    }

    /// <summary>fraction x count in single precision, rounded to the nearest integer, halves to the even one.</summary>
    public static int ShareOf(float fraction, int count) => (int)Math.Round((double)(fraction * count), MidpointRounding.ToEven);

    /// <summary>
    /// Where a ship at <paramref name="p"/> enters the orbit circle of radius <paramref name="orbit"/> around
    /// <paramref name="center"/>: the circle's point nearest the ship, also when the ship is inside the circle.
    /// </summary>
    public static float2 OrbitEntryPoint(float2 p, float2 center, float orbit)
    {
        GeomUtils.LineSegCircleIntersection(p, center, center, orbit, out float t, out _);
        return p + (center - p) * t;
    }

    /// <summary>
    /// Removes the first <paramref name="n"/> drones of an idle list by swap-back: the entries from
    /// max(length - n, n) to the end move to the front, then the list is shortened by n.
    /// </summary>
    public static void TakeFirstBySwapBack(EntityList list, int n)
    {
        int len = list.Length;
        int from = Math.Max(len - n, n);
        for (int k = 0; from + k < len; k++)
            list[k] = list[from + k];
        for (int k = 0; k < n; k++)
            list.RemoveAtSwapBack(list.Length - 1);
    }
}
