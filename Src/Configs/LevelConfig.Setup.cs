using Engine.Entities;
using Engine.Mathematics;
using MyCode.Collision;
using MyCode.Components;
using Random = Engine.Mathematics.Random;

namespace MyCode.Configs;

public partial class LevelConfig
{
    /// <summary>A neutral island's default starting drones lie within this share around the level's count.</summary>
    public const float kNaturalDroneSpread = 0.1f;

    /// <summary>Distance of a weapon from its ship's centre in world units.</summary>
    public const float kWeaponSlotDistance = 0.25f;

    /// <summary>Angle of the first weapon slot; each next slot sits 120 degrees further.</summary>
    public const float kFirstSlotAngle = MathF.PI / 6;

    /// <summary>Angle between two weapon slots.</summary>
    public const float kSlotAngleStep = 2 * MathF.PI / 3;

    /// <summary>Every main island's ship carries the three weapons.</summary>
    private static readonly int[] s_allWeapons = [0, 1, 2];

    /// <summary>
    /// Spawns the level: islands, one mother ship per main island and the idle drones, then finds the regions.
    /// The human always starts on the first main island, the k-th computer camp on main island k + 1.
    /// </summary>
    /// <returns>The island entities in the order of <paramref name="islands"/>.</returns>
    public virtual List<Entity> Setup(IslandConfig[] islands, int[] mainIslands)
    {
        var rs = GameState.Instance!.RuntimeState!;
        int[] perCamp = MainIslandsByCamp(mainIslands, rs.Camp);
        var result = GenerateIslandEntities(islands, perCamp, NaturalIslandInitDroneCount);
        var regions = GameState.Instance.RegionManager;
        regions.LoadRegionData(result, rs.LevelNumber, rs.ConstellationIdx >= 0);
        regions.Init(rs.CampCount, rs.Camp);
        for (int c = 1; c <= rs.CampCount; c++)
            regions.GenerateRegionMesh(c, rs.GetCampIslands(c));
        return result;
    }

    /// <summary>
    /// Entry c - 1 is the island index of camp c: the human's camp gets main island 0, the other camps the rest in
    /// camp order.
    /// </summary>
    public static int[] MainIslandsByCamp(int[] mainIslands, int humanCamp)
    {
        int n = mainIslands.Length;
        var m = new int[n];
        m[humanCamp - 1] = mainIslands[0];
        for (int c = 1; c < humanCamp; c++)
            m[c - 1] = mainIslands[c];
        for (int c = humanCamp + 1; c <= n; c++)
            m[c - 1] = mainIslands[c - 1];
        return m;
    }

    /// <summary>The neutral default range [lo, hi) of a level's natural count, truncated toward zero.</summary>
    public static (int Lo, int Hi) NaturalDroneRange(int naturalCount)
    {
        float n = naturalCount;
        return ((int)(n - n * kNaturalDroneSpread), (int)(n + n * kNaturalDroneSpread));
    }

    /// <summary>
    /// Spawns every island as neutral, with its drones unless it is a main island, then hands each main island to
    /// its camp with a mother ship and the camp's starting drones. <paramref name="mainIslands"/> is indexed by
    /// camp - 1.
    /// </summary>
    public static List<Entity> GenerateIslandEntities(IReadOnlyList<IslandConfig> islands, ReadOnlySpan<int> mainIslands, int naturalCount)
    {
        var gs = GameState.Instance!;
        var rs = gs.RuntimeState!;
        var configs = gs.GameConfigs;
        var em = World.Default!.EntityManager;
        var progress = gs.Progress;
        ref Random rand = ref rs.Rand;

        var neutralAtk = new int[configs.DronePrefabs.Length];
        var neutralHp = new int[configs.DronePrefabs.Length];
        for (int t = 0; t < neutralAtk.Length; t++)
        {
            neutralAtk[t] = progress.Values.GetDroneAtk(t, progress.NaturalDroneAtkLevel);
            neutralHp[t] = progress.Values.GetDroneHp(t, progress.NaturalDroneHpLevel);
        }
        var (lo, hi) = NaturalDroneRange(naturalCount);
        var neutral = rs.GetCampIslands(Camp.kNeutral);
        int iconSprite = SpriteTable.IdOf(gs.Sprites.IslandIcons[progress.CurIslandIcon]);

        var result = new List<Entity>(islands.Count);
        for (int i = 0; i < islands.Count; i++)
        {
            var record = islands[i];
            var entity = em.Instantiate(configs.IslandPrefabs[record.ID]);
            result.Add(entity);
            em.GetComponentRef<LocalTransform2D>(entity).Position = record.Pos;
            float r = configs.IslandConfigs[record.ID].Radius;
            em.SetComponent(entity, new IslandResource { ResLeft = record.ResLeft });
            em.AddSharedComponent(entity, new IslandSharedData { DroneID = record.DroneID });
            em.SetComponent(entity, new Camp { Id = Camp.kNeutral });
            em.AddComponent<NeutralIsland>(entity);
            int proxy = IslandRaycaster.Instance.AddEntity(entity, AABB.FromRadiusPosition(record.Pos, r));
            ref var clickable = ref em.GetComponentRef<Clickable>(entity);
            clickable.ProxyID = proxy;

            var icon = LastLinked(em, entity);
            em.GetComponentRef<SpriteRenderer2D>(icon).Sprite = iconSprite;
            em.SetEnabled(icon, false);

            if (mainIslands.IndexOf(i) < 0)
            {
                int count = record.InitDrones >= 0 ? record.InitDrones : lo + (int)rand.NextUInt((uint)(hi - lo));
                CreateDrones(em, entity, Camp.kNeutral, count, record, ref rand, null, neutralAtk, neutralHp);
                UpdateResourceColor(em, gs, entity, record);
                var island = em.GetComponent<Island>(entity);
                island.DroneGenerationSpeed = progress.DefaultDroneGenerationSpeed;
                island.GeneratedDroneCount = count;
                island.DroneCapacity = record.Capacity;
                em.SetComponent(entity, island);
            }
            neutral.Add(entity);
        }

        for (int c = 1; c <= mainIslands.Length; c++)
        {
            int i = mainIslands[c - 1];
            var entity = result[i];
            var record = islands[i];
            var player = rs.GetPlayer(c);
            em.SetComponent(entity, new Camp { Id = c });
            em.RemoveComponent<NeutralIsland>(entity);
            neutral.Remove(entity);
            rs.GetCampIslands(c).Add(entity);

            var island = em.GetComponent<Island>(entity);
            island.DroneGenerationSpeed = player.IslandDefaultGenerationSpeed;
            island.DroneCapacity = record.Capacity;
            bool human = c == rs.Camp;
            SetupMotherShip(em, configs.MainShipPrefabs[0], human ? progress.CurMotherShip : 0, c, entity, record.ID, record.Pos, s_allWeapons, ref island);

            // The human's island ignores its record; a computer's falls back to its owner's count when negative.
            int count = human || record.InitDrones < 0 ? player.IslandInitDrones : record.InitDrones;
            island.GeneratedDroneCount = count;
            CreateDrones(em, entity, c, count, record, ref rand, player, player.DroneAtks, player.DroneHps);
            if (human)
                em.SetEnabled(LastLinked(em, entity), true);
            UpdateResourceColor(em, gs, entity, record);
            em.SetComponent(entity, island);
        }
        return result;
    }

    private static Entity LastLinked(EntityManager em, Entity e)
    {
        var linked = em.GetBuffer<LinkedEntityGroup>(e);
        return linked[linked.Length - 1].Value;
    }

    private static void UpdateResourceColor(EntityManager em, GameState gs, Entity entity, IslandConfig record)
    {
        var rs = gs.RuntimeState!;
        int max = em.GetBuffer<IslandMaxDroneCount>(rs.GameOnEntity)[record.ID].Count;
        int percentage = max == 0 ? 0 : record.ResLeft * 100 / max;
        var colors = em.GetBuffer<IslandColors>(gs.ConfigEntity)[record.ID];
        Systems.IslandUpdateSystem.UpdateResourceColor(em, entity, percentage, colors);
    }

    /// <summary>
    /// Gives <paramref name="island"/> its idle-drone element for the record's drone type (even for no drones)
    /// and <paramref name="count"/> drones cruising inside its radius: three draws each (angle, distance, heading).
    /// </summary>
    private static void CreateDrones(EntityManager em, Entity island, int camp, int count, IslandConfig record,
        ref Random rand, Player? player, int[] atks, int[] hps)
    {
        var gs = GameState.Instance!;
        var configs = gs.GameConfigs;
        var list = new EntityList(Math.Max(count, 0));
        em.AddBuffer<IdleIslandDrones>(island).Add(new IdleIslandDrones { DroneID = record.DroneID, Drones = list });
        if (count <= 0)
            return;
        float radius = configs.IslandConfigs[record.ID].Radius;
        float2 p = em.GetComponent<LocalTransform2D>(island).Position;
        bool self = player is { IsAiPlayer: false };
        var sprites = self ? gs.Sprites.DroneSelf : gs.Sprites.DroneEnemy;
        int sprite = SpriteTable.IdOf(sprites[record.DroneID]);
        var prefab = configs.DronePrefabs[record.DroneID];
        for (int k = 0; k < count; k++)
        {
            var drone = em.Instantiate(prefab);
            list.Add(drone);
            em.GetComponentRef<Drone>(drone).Island = island;
            em.SetComponent(drone, new AttackVal { Value = atks[record.DroneID] });
            em.SetComponent(drone, new Hp { Value = hps[record.DroneID] });
            float theta = 2 * MathF.PI * rand.NextFloat();
            float r = rand.NextFloat();
            float phi = 2 * MathF.PI * rand.NextFloat();
            var offset = new float2((float)(r * radius * Math.Cos(theta)), (float)(r * radius * Math.Sin(theta)));
            ref var cruise = ref em.GetComponentRef<Cruise>(drone);
            cruise.TargetCenterPos = p;
            cruise.Offset = offset;
            ref var t = ref em.GetComponentRef<LocalTransform2D>(drone);
            t.Position = p + offset;
            t.Heading = new float2((float)Math.Cos(phi), (float)Math.Sin(phi));
            em.SetComponent(drone, new Camp { Id = camp });
            em.GetComponentRef<SpriteRenderer2D>(drone).Sprite = sprite;
        }
    }

    /// <summary>
    /// Places a mother ship of <paramref name="camp"/> on an island with a weapon in every slot whose type is not
    /// negative (slot k at 30 + 120 k degrees, a quarter unit from the ship's centre at its own size). The docked
    /// ship raises the island's production in the caller's copy <paramref name="island"/>, which the caller writes back.
    /// </summary>
    public static Entity SetupMotherShip(EntityManager em, Entity template, int skin, int camp, Entity islandEntity,
        int islandTypeId, float2 islandPos, ReadOnlySpan<int> weapons, ref Island island)
    {
        var gs = GameState.Instance!;
        var rs = gs.RuntimeState!;
        var configs = gs.GameConfigs;
        var player = rs.GetPlayer(camp);
        var ship = em.Instantiate(template);
        em.SetComponent(ship, new Camp { Id = camp });
        ref var data = ref em.GetComponentRef<MainShipData>(ship);
        data.Island = islandEntity;
        data.OrbitRadius = configs.IslandConfigs[islandTypeId].Radius;
        data.OrbitSpeed = configs.MainShipConfigs[0].OrbitSpeed;
        em.SetComponent(ship, new MainShipIdle { OrbitCenter = islandPos });
        em.SetComponent(ship, new Hp { Value = player.MotherShipHp });
        // Start on the orbit, so the ship is in place before its first idle update.
        float orbit = data.OrbitRadius * MainShipAuthoring.kOrbitRadiusScale;
        ref var shipTransform = ref em.GetComponentRef<LocalTransform2D>(ship);
        shipTransform.Position = islandPos + orbit * LocalTransform2D.RotToHeading(data.PhaseAngle);
        float2 s = shipTransform.Scale;
        bool human = camp == rs.Camp;
        em.GetComponentRef<SpriteRenderer2D>(ship).Sprite = SpriteTable.IdOf(human ? gs.Sprites.MotherShips[skin] : gs.Sprites.MotherShipEnemy);

        float a = kFirstSlotAngle;
        foreach (int w in weapons)
        {
            if (w >= 0)
                AddWeapon(em, gs, ship, s, w, a, player);
            a += kSlotAngleStep;
        }
        em.GetBuffer<IslandMainShips>(islandEntity).Add(new IslandMainShips { MainShip = ship });
        Island.HandleMotherShipArrive(em, ship, camp, ref island);
        return ship;
    }

    private static void AddWeapon(EntityManager em, GameState gs, Entity ship, float2 shipScale, int w, float angle, Player player)
    {
        var weapon = em.Instantiate(gs.GameConfigs.MainShipEquipmentPrefabs[w]);
        em.SetComponent(weapon, new Parent { Value = ship });
        ref var t = ref em.GetComponentRef<LocalTransform2D>(weapon);
        t.Position = new float2(MathF.Cos(angle) * kWeaponSlotDistance / shipScale.x, MathF.Sin(angle) * kWeaponSlotDistance / shipScale.y);
        t.Scale /= shipScale;
        em.GetBuffer<MainShipSlots>(ship).Add(new MainShipSlots
        {
            Equipment = weapon,
            OrigValue = em.GetComponent<EquipmentProperties>(weapon).Value,
        });
        em.SetComponent(weapon, new AttackVal { Value = player.BuildingAtks[w] });
        var weaponGroup = em.GetBuffer<LinkedEntityGroup>(weapon);
        var icon = weaponGroup[ConfigsBaker.kWeaponIconIndex].Value;
        em.GetComponentRef<SpriteRenderer2D>(icon).Sprite = SpriteTable.IdOf(gs.Sprites.MotherShipBuildings[w]);
        // The weapon and its own parts go with the ship when it is destroyed.
        var members = weaponGroup.AsSpan().ToArray();
        var shipGroup = em.GetBuffer<LinkedEntityGroup>(ship);
        foreach (var m in members)
            shipGroup.Add(m);
    }
}
