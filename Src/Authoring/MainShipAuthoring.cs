using System.Text.Json.Serialization;
using Engine.Entities;
using Engine.Mathematics;

namespace MyCode.Components;

/// <summary>One mother-ship type as authored; the game uses type 0 for every ship.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class MainShipAuthoring
{
    /// <summary>A ship circles an island at the island type's radius times this.</summary>
    public const float kOrbitRadiusScale = 1.27f;

    /// <summary>Default travel speed in world units per second.</summary>
    public const float kDefaultMoveSpeed = 0.5f;

    /// <summary>Default orbit speed in radians per second.</summary>
    public const float kDefaultOrbitSpeed = 0.5f;

    /// <summary>Default editor price; the game charges GameData.MotherShipCost instead.</summary>
    public const int kDefaultCost = 100;

    /// <summary>Readable name of the type; not read by the game.</summary>
    public string Name { get; set; } = "";

    /// <summary>Mother-ship type id. No default.</summary>
    public int Id { get; set; }

    /// <summary>Hit points of the template (integer); a placed ship takes its owner's upgrade value instead. No default.</summary>
    public int Hp { get; set; }

    /// <summary>Travel speed between islands in world units per second. Default 0.5.</summary>
    public float MoveSpeed { get; set; } = kDefaultMoveSpeed;

    /// <summary>World units: enemies this close to a fighting ship are candidates for its weapons. No default.</summary>
    public float AttackRadius { get; set; }

    /// <summary>Angular speed on the orbit in radians per second (its sign is set per docking). Default 0.5.</summary>
    public float OrbitSpeed { get; set; } = kDefaultOrbitSpeed;

    /// <summary>Editor price (integer); not read by the game. Default 100.</summary>
    public int Cost { get; set; } = kDefaultCost;
}

// The components of mother-ship entities.

/// <summary>
/// The island the ship belongs to or flies to, that island's radius (the orbit is 1.27 times it), the angle on the
/// orbit, the angular speed (its sign is the direction) and the reach of its enemy search.
/// </summary>
public struct MainShipData : IComponentData
{
    public Entity Island;
    public float OrbitRadius;
    public float PhaseAngle;
    public float OrbitSpeed;
    public float AttackRadius;
}

/// <summary>The production rate (drones per second) the docked ship adds to its island.</summary>
public struct MainShipBuffValues : IComponentData
{
    public float GenerationSpeed;
}

/// <summary>A weapon on the ship and the weapon's property value.</summary>
[InternalBufferCapacity(3)]
public struct MainShipSlots : IBufferElementData
{
    public Entity Equipment;
    public float OrigValue;
}

/// <summary>A docked ship: the centre it circles.</summary>
public struct MainShipIdle : IComponentData
{
    public float2 OrbitCenter;
}

/// <summary>A travelling ship: route index, the island last left, the entry point on the next orbit, the orbit direction on arrival.</summary>
public struct MainShipMove : IComponentData
{
    public int CurIslandIdx;
    public float2 LastIslandPos;
    public float2 TargetPos;
    public bool IsLeft;
}

/// <summary>A fighting ship: the enemy ship it turns toward, the centre of its battle orbit, seconds until its enemy list is rebuilt.</summary>
public struct MainShipBattle : IComponentData
{
    public Entity TargetMainShip;
    public float2 OrbitCenter;
    public float UpdateEnemyInRangeTimer;

    /// <summary>
    /// Puts a ship into the fight at the island centred on <paramref name="targetCenter"/>: records its battle
    /// components and switches its weapons on at once. The caller gives it its group components and its entry
    /// in the island's battle groups.
    /// </summary>
    public static void SetupInBattle(EntityManager em, Entity mainShip, EntityCommandBuffer ecb, float2 targetCenter)
    {
        ecb.AddComponent(mainShip, new DroneGroupBattle { State = MovingState.Moving, AttackRadius = DroneGroupBattle.kDefaultAttackRadius });
        ecb.AddComponent(mainShip, new Target());
        ecb.AddComponent(mainShip, new MainShipBattle { OrbitCenter = targetCenter });
        ecb.AddBuffer<MainShipEnemyInRange>(mainShip);
        SetWeaponsEnabled(em, mainShip, true);
    }

    /// <summary>
    /// Takes a ship out of the fight to dock at the island at <paramref name="islandPos"/>: records the removal
    /// of its battle and group components and switches its weapons off at once. Docking bookkeeping is the caller's.
    /// </summary>
    public static void ToIdle(EntityManager em, Entity mainShip, EntityCommandBuffer ecb, float2 islandPos)
    {
        ecb.RemoveComponent<DroneGroup>(mainShip);
        ecb.RemoveComponent<DroneGroupDrones>(mainShip);
        ecb.RemoveComponent<DroneGroupBattle>(mainShip);
        ecb.RemoveComponent<MainShipBattle>(mainShip);
        ecb.RemoveComponent<MainShipEnemyInRange>(mainShip);
        ecb.AddComponent(mainShip, new MainShipIdle { OrbitCenter = islandPos });
        SetWeaponsEnabled(em, mainShip, false);
    }

    private static void SetWeaponsEnabled(EntityManager em, Entity mainShip, bool enabled)
    {
        var slots = em.GetBuffer<MainShipSlots>(mainShip);
        for (int i = 0; i < slots.Length; i++)
        {
            Entity weapon = slots[i].Equipment;
            if (em.HasComponent<MainShipEquipment>(weapon))
                em.SetComponentEnabled<MainShipEquipment>(weapon, enabled);
        }
    }
}

/// <summary>The enemy units within the fighting ship's attack radius: its weapons' candidates.</summary>
[InternalBufferCapacity(0)]
public struct MainShipEnemyInRange : IBufferElementData
{
    public Entity Enemy;
}
