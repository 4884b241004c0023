using Engine.Entities;

namespace MyCode.Components;

/// <summary>
/// Registers every component type of the game in one fixed order, so type ids (and with them archetype and query
/// order) are the same on every run. Call once at start-up before any world uses them; later calls do nothing.
/// </summary>
public static class GameComponents
{
    private static readonly object s_gate = new();
    private static volatile bool s_registered;

    public static void Register()
    {
        if (s_registered)
            return;
        // Worlds on other threads (tests) may ask at the same time: none goes on before every type is in.
        lock (s_gate)
        {
            if (!s_registered)
                RegisterAll();
            s_registered = true;
        }
    }

    private static void RegisterAll()
    {
        ComponentTypes.Register<LocalTransform2D>();
        ComponentTypes.Register<LocalToWorld>();
        ComponentTypes.Register<SpriteRenderer2D>();
        ComponentTypes.Register<Camp>();
        ComponentTypes.Register<Identifiable>();
        ComponentTypes.Register<Hp>();
        ComponentTypes.Register<AttackVal>();
        ComponentTypes.Register<Target>();
        ComponentTypes.Register<DynamicQueryable>();
        ComponentTypes.Register<GameOn>();
        ComponentTypes.Register<CampDroneCount>();
        ComponentTypes.Register<IslandMaxDroneCount>();
        ComponentTypes.Register<Laser>();
        ComponentTypes.Register<SuperLaser>();
        ComponentTypes.Register<DroneGroup>();
        ComponentTypes.Register<DroneGroupDrones>();
        ComponentTypes.Register<DroneGroupMove>();
        ComponentTypes.Register<MoveWaypoint>();
        ComponentTypes.Register<DroneGroupBattle>();
        ComponentTypes.Register<IslandSharedData>();
        ComponentTypes.Register<Island>();
        ComponentTypes.Register<IslandResource>();
        ComponentTypes.Register<IslandConquering>();
        ComponentTypes.Register<IslandClearConquer>();
        ComponentTypes.Register<NeutralIsland>();
        ComponentTypes.Register<IdleIslandDrones>();
        ComponentTypes.Register<IslandDroneGroups>();
        ComponentTypes.Register<IslandMainShips>();
        ComponentTypes.Register<Clickable>();
        ComponentTypes.Register<IslandColors>();
        ComponentTypes.Register<Drone>();
        ComponentTypes.Register<Cruise>();
        ComponentTypes.Register<FollowGroup>();
        ComponentTypes.Register<DroneBattle>();
        ComponentTypes.Register<MainShipData>();
        ComponentTypes.Register<MainShipBuffValues>();
        ComponentTypes.Register<MainShipSlots>();
        ComponentTypes.Register<MainShipIdle>();
        ComponentTypes.Register<MainShipMove>();
        ComponentTypes.Register<MainShipBattle>();
        ComponentTypes.Register<MainShipEnemyInRange>();
        ComponentTypes.Register<MainShipEquipment>();
        ComponentTypes.Register<LaserCannon>();
        ComponentTypes.Register<BombCanoon>();
        ComponentTypes.Register<SuperLaserCannon>();
        ComponentTypes.Register<EquipmentProperties>();
        ComponentTypes.Register<BulletData>();
        ComponentTypes.Register<BombBullet>();
        ComponentTypes.Register<Spawner>();
        ComponentTypes.Register<Configs.GameConfigs>();
    }
}
