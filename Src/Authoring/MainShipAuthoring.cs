using Engine.Entities;
using Engine.Mathematics;

namespace MyCode.Components;

// The components of mother-ship entities. The authored record itself is MyCode.Configs.MainShipAuthoring.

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
}

/// <summary>The enemy units within the fighting ship's attack radius: its weapons' candidates.</summary>
[InternalBufferCapacity(0)]
public struct MainShipEnemyInRange : IBufferElementData
{
    public Entity Enemy;
}
