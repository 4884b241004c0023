using System.Text.Json.Serialization;
using Engine.Entities;

namespace MyCode.Components;

/// <summary>The three mother-ship weapon types.</summary>
[JsonConverter(typeof(JsonStringEnumConverter<EMainShipEquipmentType>))]
public enum EMainShipEquipmentType
{
    LaserCannon = 0,
    BombCannon = 1,
    SuperLaserCannon = 2,
}

/// <summary>One mother-ship weapon type as authored.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class MainShipEquipmentAuthoring
{
    /// <summary>Default range in world units.</summary>
    public const float kDefaultAttackRange = 5f;

    /// <summary>Readable name of the type; not read by the game.</summary>
    public string Name { get; set; } = "";

    /// <summary>Weapon type id: 0 laser cannon, 1 bomb cannon, 2 super laser cannon. No default.</summary>
    public int Id { get; set; }

    /// <summary>The weapon's property value, copied into the ship's slot record; not read by the battle. No default.</summary>
    public float Value { get; set; }

    /// <summary>Seconds between two shots. No default.</summary>
    public float AtkSpeed { get; set; }

    /// <summary>
    /// World units. The laser cannon reads record 0 (target nearer than this); the super laser (beam length) and
    /// the bomb cannon (target at most this far) both read record 2. Default 5.
    /// </summary>
    public float AttackRange { get; set; } = kDefaultAttackRange;

    /// <summary>Which weapon behaviour the template gets.</summary>
    public EMainShipEquipmentType EquipmentType { get; set; }
}

// The components of weapon entities.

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
