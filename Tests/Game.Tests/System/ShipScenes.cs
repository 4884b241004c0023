using Engine.Entities;
using Engine.Mathematics;
using MyCode;
using MyCode.Components;
using MyCode.Configs;

namespace Game.Tests.Systems;

/// <summary>Mother-ship set-ups on the small battle worlds: sending ships, lone weapons, fixed targets.</summary>
internal static class ShipScenes
{
    /// <summary>The ship docked first at an island.</summary>
    public static Entity DockedShip(this BattleWorld w, int island) => w.Em.GetBuffer<IslandMainShips>(w.Islands[island])[0].MainShip;

    /// <summary>Sends one docked ship from an island along <paramref name="route"/> with the send command, no drones.</summary>
    public static void SendShip(this BattleWorld w, int from, int[] route, Entity ship)
    {
        var counts = new int[w.State.GameConfigs.DronePrefabs.Length];
        IslandController.SendDroneFromTo(w.Islands[from], [.. route.Select(r => w.Islands[r])], counts, [ship]);
    }

    /// <summary>The ship's weapon of a type.</summary>
    public static Entity Weapon(this BattleWorld w, Entity ship, EMainShipEquipmentType type)
    {
        foreach (var slot in w.Em.GetBuffer<MainShipSlots>(ship))
        {
            if (w.Em.GetComponent<MainShipEquipment>(slot.Equipment).Type == type)
                return slot.Equipment;
        }
        throw new InvalidOperationException($"the ship has no {type}");
    }

    /// <summary>Destroys every weapon of the ship but those of <paramref name="keep"/>.</summary>
    public static void KeepWeapons(this BattleWorld w, Entity ship, params EMainShipEquipmentType[] keep)
    {
        var slots = w.Em.GetBuffer<MainShipSlots>(ship);
        for (int i = slots.Length - 1; i >= 0; i--)
        {
            Entity weapon = slots[i].Equipment;
            if (keep.Contains(w.Em.GetComponent<MainShipEquipment>(weapon).Type))
                continue;
            slots.RemoveAt(i);
            w.Em.DestroyEntity(weapon);
        }
    }

    /// <summary>
    /// Registers at an island a battle group of <paramref name="camp"/> whose members stand still (they carry only a
    /// position, hit points and a camp), so weapons can be measured against fixed targets.
    /// </summary>
    public static Entity[] AddStandingGroup(this BattleWorld w, int island, int camp, int hp, params float2[] positions)
    {
        var em = w.Em;
        var types = DroneGroup.GetBasicDroneGroupComponentTypes();
        types.Add(ComponentType.Of<DroneGroupBattle>());
        types.Add(ComponentType.Of<Target>());
        var group = em.CreateEntity([.. types]);
        em.SetComponent(group, new DroneGroup { Type = EDroneGroupType.Drone, Island = w.Islands[island] });
        em.SetComponent(group, new LocalTransform2D { Position = em.GetComponent<LocalTransform2D>(w.Islands[island]).Position, Scale = new float2(1, 1), Heading = new float2(1, 0) });
        em.SetComponent(group, new Camp { Id = camp });
        var units = new Entity[positions.Length];
        for (int i = 0; i < positions.Length; i++)
        {
            units[i] = em.CreateEntity(ComponentType.Of<LocalTransform2D>(), ComponentType.Of<Hp>(), ComponentType.Of<Camp>());
            em.SetComponent(units[i], new LocalTransform2D { Position = positions[i], Scale = new float2(1, 1), Heading = new float2(1, 0) });
            em.SetComponent(units[i], new Hp { Value = hp });
            em.SetComponent(units[i], new Camp { Id = camp });
        }
        var members = em.GetBuffer<DroneGroupDrones>(group);
        foreach (var u in units)
            members.Add(new DroneGroupDrones { Drone = u });
        em.GetBuffer<IslandDroneGroups>(w.Islands[island]).Add(new IslandDroneGroups { GroupEntity = group });
        return units;
    }

    /// <summary>Moves standing units and has the ship rebuild its enemy list in its next battle frame.</summary>
    public static void Place(this BattleWorld w, Entity ship, Entity[] units, float2[] positions)
    {
        for (int i = 0; i < units.Length; i++)
            w.Em.GetComponentRef<LocalTransform2D>(units[i]).Position = positions[i];
        w.Em.GetComponentRef<MainShipBattle>(ship).UpdateEnemyInRangeTimer = 0;
    }

    /// <summary>The world position of a weapon's muzzle.</summary>
    public static float2 Muzzle(this BattleWorld w, Entity weapon) => w.Em.GetComponent<LocalToWorld>(weapon).Position;

    /// <summary>Live entities carrying <typeparamref name="T"/>.</summary>
    public static int CountOf<T>(this BattleWorld w) => w.Em.CreateQuery().WithAll<T>().Build().CalculateEntityCount();

    /// <summary>Explosions of one template playing now.</summary>
    public static int Playing(Engine.Rendering.ParticleBurst template) =>
        ((IObjectPool)PrefabInstancePool<Engine.Rendering.ParticleBurst>.Get(template)).ActiveCount;
}
