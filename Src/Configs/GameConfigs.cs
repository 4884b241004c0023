using Engine.Entities;
using static MyCode.Configs.ConfigsAuthoring;

namespace MyCode.Configs;

/// <summary>
/// The configuration component on the one configuration entity: the type records indexed by type id (islands,
/// drones and weapons sorted by id; mother ships in authoring order) and the template entities to instantiate,
/// in the same orders. Read-only once built.
/// </summary>
public sealed class GameConfigs : IComponentData
{
    public BlobArray<MainShipBasicData> MainShipConfigs;
    public Entity[] MainShipPrefabs = [];
    public BlobArray<IslandBasicData> IslandConfigs;
    public Entity[] IslandPrefabs = [];
    public BlobArray<DroneBasicData> DroneConfigs;
    public Entity[] DronePrefabs = [];
    public BlobArray<MainShipEquipmentBasicData> MainShipEquipmentConfigs;
    public Entity[] MainShipEquipmentPrefabs = [];
    public Entity BombBulletPrefab;
}
