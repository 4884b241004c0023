using System.Text.Json.Serialization;
using MyCode.Components;

namespace MyCode.Configs;

/// <summary>
/// The whole authored configuration, loaded from "Configs/Configs": every island, drone, mother-ship and weapon
/// type and the bomb bullet. The records the running game indexes by type id are derived from it.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ConfigsAuthoring
{
    /// <summary>Resource name of the configuration asset.</summary>
    public const string kResourceName = "Configs/Configs";

    /// <summary>Drone types; ids 0 to 2.</summary>
    public DroneAuthoring[] Drones { get; set; } = [];

    /// <summary>Island types; ids 0, 1, 2, ... without gaps (the position after sorting by id is the id).</summary>
    public IslandAuthoring[] Islands { get; set; } = [];

    /// <summary>Mother-ship types, kept in this order; the game uses entry 0.</summary>
    public MainShipAuthoring[] MainShips { get; set; } = [];

    /// <summary>Weapon types; ids 0 to 2 (laser cannon, bomb cannon, super laser cannon).</summary>
    public MainShipEquipmentAuthoring[] MainShipEquipments { get; set; } = [];

    /// <summary>The bomb bullet.</summary>
    public BombBulletAuthoring BombBullet { get; set; } = new();

    /// <summary>What the game reads of an island type.</summary>
    public readonly record struct IslandBasicData(int Id, int Hp, float Radius, int ConnectionLength)
    {
        public static IslandBasicData From(IslandAuthoring a) => new(a.Id, a.Hp, a.Radius, a.ConnectionLength);
    }

    /// <summary>What the game reads of a drone type.</summary>
    public readonly record struct DroneBasicData(int Id, float Radius, float AttackRadius, float MoveSpeed, float AttackSpeed)
    {
        public static DroneBasicData From(DroneAuthoring a) =>
            new(a.Id, a.Radius, a.AttackRadius, a.MoveSpeed, a.AttackSpeed);
    }

    /// <summary>What the game reads of a mother-ship type.</summary>
    public readonly record struct MainShipBasicData(int Id, int Hp, float MoveSpeed, float AttackRadius, float OrbitSpeed)
    {
        public static MainShipBasicData From(MainShipAuthoring a) =>
            new(a.Id, a.Hp, a.MoveSpeed, a.AttackRadius, a.OrbitSpeed);
    }

    /// <summary>What the game reads of a weapon type.</summary>
    public readonly record struct MainShipEquipmentBasicData(int Id, float AttackRange)
    {
        public static MainShipEquipmentBasicData From(MainShipEquipmentAuthoring a) => new(a.Id, a.AttackRange);
    }
}
