using Engine.Entities;
using MyCode.Configs;

namespace MyCode.Components;

// The components of weapon entities. The authored record itself is MyCode.Configs.MainShipEquipmentAuthoring.

/// <summary>A weapon, a child of its ship; switched on only while the ship fights.</summary>
public struct MainShipEquipment : IComponentData, IEnableableComponent
{
    public EMainShipEquipmentType Type;
}

/// <summary>Seconds between shots and seconds since the last shot of a laser cannon.</summary>
public struct LaserCannon : IComponentData
{
    public float AttackSpeed;
    public float AttackTimer;
}

/// <summary>Seconds between shots and seconds since the last shot of a bomb cannon.</summary>
public struct BombCanoon : IComponentData
{
    public float AttackSpeed;
    public float AttackTimer;
}

/// <summary>Seconds between shots and seconds since the last shot of a super laser cannon.</summary>
public struct SuperLaserCannon : IComponentData
{
    public float AttackSpeed;
    public float AttackTimer;
}

/// <summary>The weapon's property value, copied into the ship's slot.</summary>
public struct EquipmentProperties : IComponentData
{
    public float Value;
}
