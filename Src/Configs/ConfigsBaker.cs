using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using static MyCode.Configs.ConfigsAuthoring;

namespace MyCode.Configs;

/// <summary>
/// Builds, at start-up, the configuration entity (<see cref="GameConfigs"/> and the <see cref="IslandColors"/>
/// buffer) and every template entity from the authored configuration. Templates carry the <see cref="Prefab"/>
/// mark, so queries skip them and instantiating copies them without it.
/// </summary>
/// <remarks>
/// Template scales are not authored: every template has scale 1, and its sprites are sized from the type's radius
/// (an island's body is its diameter across), so world units on screen are the authored radii.
/// </remarks>
public static class ConfigsBaker
{
    /// <summary>Glow diameter as a multiple of the island's diameter.</summary>
    public const float kGlowScale = 1.6f;

    /// <summary>Diameters of the three circles around an island, as multiples of its diameter.</summary>
    public static readonly float[] CircleScales = [1.15f, 1.3f, 1.45f];

    /// <summary>Alpha of the three circles, inner to outer; resource colouring keeps it.</summary>
    public static readonly float[] CircleAlphas = [0.55f, 0.35f, 0.2f];

    /// <summary>Owner icon size as a multiple of the island's diameter.</summary>
    public const float kIconScale = 0.45f;

    /// <summary>Drawn size of a mother ship in world units.</summary>
    public const float kMotherShipSize = 0.7f;

    /// <summary>Drawn size of a weapon's base and of its building icon in world units.</summary>
    public const float kWeaponSize = 0.22f;

    /// <summary>Drawn size of a bomb bullet in world units.</summary>
    public const float kBombSize = 0.18f;

    /// <summary>Drawing order of the layers (higher on top).</summary>
    public const int kOrderGlow = 0, kOrderCircle = 1, kOrderIsland = 2, kOrderIcon = 3, kOrderDrone = 4,
        kOrderShip = 5, kOrderWeapon = 6, kOrderBomb = 7;

    /// <summary>Turns a shape that points up (+y) to point along the local x axis.</summary>
    public const float kPointUpToHeading = -MathF.PI / 2;

    /// <summary>Linked-entity index of an island's glow; the circles follow it; the owner icon is last.</summary>
    public const int kGlowIndex = 1, kFirstCircleIndex = 2, kCircleCount = 3;

    /// <summary>Linked-entity index of a weapon's building icon.</summary>
    public const int kWeaponIconIndex = 1;

    /// <summary>Makes the configuration entity and the templates; returns the configuration entity.</summary>
    /// <exception cref="InvalidDataException">No island or drone types, or type ids that do not run 0, 1, 2, ...</exception>
    public static Entity Bake(EntityManager em, ConfigsAuthoring authoring, GameSprites sprites)
    {
        if (authoring.Islands is not { Length: > 0 })
            throw new InvalidDataException("configuration has no island types");
        if (authoring.Drones is not { Length: > 0 })
            throw new InvalidDataException("configuration has no drone types");

        var configEntity = em.CreateEntity();
        var configs = new GameConfigs();

        // Sorted by id, so that the position in every array is the type id.
        var islands = SortedById(authoring.Islands, static a => a.Id, "island");
        authoring.Islands = islands;
        configs.IslandConfigs = BlobArray<IslandBasicData>.Create([.. islands.Select(IslandBasicData.From)]);
        configs.IslandPrefabs = [.. islands.Select(a => IslandTemplate(em, a, sprites))];

        var drones = SortedById(authoring.Drones, static a => a.Id, "drone");
        configs.DroneConfigs = BlobArray<DroneBasicData>.Create([.. drones.Select(DroneBasicData.From)]);
        configs.DronePrefabs = [.. drones.Select(a => DroneTemplate(em, a, sprites))];

        var ships = authoring.MainShips ?? [];
        configs.MainShipConfigs = BlobArray<MainShipBasicData>.Create([.. ships.Select(MainShipBasicData.From)]);
        configs.MainShipPrefabs = [.. ships.Select(a => MainShipTemplate(em, a, sprites))];

        var weapons = SortedById(authoring.MainShipEquipments ?? [], static a => a.Id, "weapon");
        configs.MainShipEquipmentConfigs = BlobArray<MainShipEquipmentBasicData>.Create([.. weapons.Select(MainShipEquipmentBasicData.From)]);
        configs.MainShipEquipmentPrefabs = [.. weapons.Select(a => WeaponTemplate(em, a, sprites))];

        configs.BombBulletPrefab = BombTemplate(em, authoring.BombBullet ?? new BombBulletAuthoring(), sprites);

        em.AddComponentObject(configEntity, configs);
        var colors = em.AddBuffer<IslandColors>(configEntity);
        foreach (var a in islands)
        {
            colors.Add(new IslandColors
            {
                Dark = a.ColorDark,
                Glow = a.GlowColor,
                GlowDark = a.GlowColorDark,
                Circle = a.CircleColor,
                CircleDark = a.CircleColorDark,
            });
        }
        return configEntity;
    }

    private static T[] SortedById<T>(T[] items, Func<T, int> id, string kind)
    {
        if (items.Any(static i => i is null))
            throw new InvalidDataException($"configuration lists a missing {kind} type");
        var sorted = items.OrderBy(id).ToArray();
        for (int i = 0; i < sorted.Length; i++)
        {
            if (id(sorted[i]) != i)
                throw new InvalidDataException($"{kind} type ids must run 0, 1, 2, ... without gaps; found {string.Join(", ", sorted.Select(id))}");
        }
        return sorted;
    }

    private static Entity Template(EntityManager em, Entity parent = default)
    {
        var e = em.CreateEntity();
        em.AddComponent<Prefab>(e);
        LocalTransform2DAuthoring.Bake(em, e, float2.zero, 0, new float2(1, 1), parent);
        return e;
    }

    private static SpriteRenderer2D Sprite(Engine.Rendering.Sprite sprite, float size, int order, float4 color) =>
        new() { Sprite = SpriteTable.IdOf(sprite), Size = new float2(size, size), Order = order, Color = color };

    private static readonly float4 s_white = new(1, 1, 1, 1);

    private static Entity IslandTemplate(EntityManager em, IslandAuthoring a, GameSprites sprites)
    {
        float diameter = 2 * a.Radius;
        var island = Template(em);
        em.AddComponent(island, new Identifiable { Id = a.Id });
        em.AddComponent(island, new Camp());
        em.AddComponent(island, new Island());
        em.AddComponent(island, new IslandResource());
        em.AddComponent(island, new Clickable { Radius = a.Clickable.Radius });
        em.AddBuffer<IslandDroneGroups>(island);
        em.AddBuffer<IslandMainShips>(island);
        em.AddComponent(island, Sprite(sprites.IslandBody, diameter, kOrderIsland, s_white));

        var group = new List<Entity> { island };
        var glow = Template(em, island);
        em.AddComponent(glow, Sprite(sprites.IslandGlow, diameter * kGlowScale, kOrderGlow, a.GlowColor));
        group.Add(glow);
        for (int c = 0; c < kCircleCount; c++)
        {
            var circle = Template(em, island);
            var color = new float4(a.CircleColor.xyz, CircleAlphas[c]);
            em.AddComponent(circle, Sprite(sprites.IslandCircle, diameter * CircleScales[c], kOrderCircle, color));
            group.Add(circle);
        }
        var icon = Template(em, island);
        em.AddComponent(icon, Sprite(sprites.IslandIcons[0], diameter * kIconScale, kOrderIcon, s_white));
        group.Add(icon);

        var linked = em.AddBuffer<LinkedEntityGroup>(island);
        foreach (var e in group)
            linked.Add(e);
        return island;
    }

    private static Entity DroneTemplate(EntityManager em, DroneAuthoring a, GameSprites sprites)
    {
        var drone = Template(em);
        em.AddComponent(drone, new Identifiable { Id = a.Id });
        em.AddComponent(drone, new Camp());
        em.AddComponent(drone, new Drone { MoveSpeed = a.MoveSpeed });
        em.AddComponent(drone, new Cruise { State = MovingState.Moving });
        em.AddComponent(drone, new Hp());
        em.AddComponent(drone, new AttackVal());
        var sprite = Sprite(sprites.DroneEnemy[a.Id], 2 * a.Radius, kOrderDrone, s_white);
        // The triangle points up; a drone flies along its local x axis.
        sprite.Rotation = kPointUpToHeading;
        em.AddComponent(drone, sprite);
        return drone;
    }

    private static Entity MainShipTemplate(EntityManager em, MainShipAuthoring a, GameSprites sprites)
    {
        var ship = Template(em);
        em.AddComponent(ship, new Identifiable { Id = a.Id });
        em.AddComponent(ship, new Hp { Value = a.Hp });
        em.AddComponent(ship, new Camp());
        em.AddComponent(ship, new MainShipData { OrbitSpeed = a.OrbitSpeed, AttackRadius = a.AttackRadius });
        em.AddComponent(ship, new MainShipBuffValues());
        em.AddComponent(ship, new MainShipIdle());
        em.AddBuffer<MainShipSlots>(ship);
        em.AddComponent(ship, Sprite(sprites.MotherShipEnemy, kMotherShipSize, kOrderShip, s_white));
        em.AddBuffer<LinkedEntityGroup>(ship).Add(ship);
        return ship;
    }

    private static Entity WeaponTemplate(EntityManager em, MainShipEquipmentAuthoring a, GameSprites sprites)
    {
        var weapon = em.CreateEntity();
        em.AddComponent<Prefab>(weapon);
        em.AddComponent(weapon, LocalTransform2D.Identity);
        em.AddComponent(weapon, new LocalToWorld { Value = float4x4.identity });
        // The ship is set when a ship is assembled.
        em.AddComponent(weapon, new Parent());
        em.AddComponent(weapon, new Identifiable { Id = a.Id });
        em.AddComponent(weapon, new MainShipEquipment { Type = a.EquipmentType });
        em.SetComponentEnabled<MainShipEquipment>(weapon, false);
        em.AddComponent(weapon, new EquipmentProperties { Value = a.Value });
        em.AddComponent(weapon, new AttackVal());
        em.AddComponent(weapon, new Target());
        switch (a.EquipmentType)
        {
            case EMainShipEquipmentType.LaserCannon:
                em.AddComponent(weapon, new LaserCannon { AttackSpeed = a.AtkSpeed });
                break;
            case EMainShipEquipmentType.BombCannon:
                em.AddComponent(weapon, new BombCanoon { AttackSpeed = a.AtkSpeed });
                break;
            case EMainShipEquipmentType.SuperLaserCannon:
                em.AddComponent(weapon, new SuperLaserCannon { AttackSpeed = a.AtkSpeed });
                break;
        }
        em.AddComponent(weapon, Sprite(sprites.WeaponBase, kWeaponSize, kOrderWeapon, s_white));
        var icon = Template(em, weapon);
        em.AddComponent(icon, Sprite(sprites.MotherShipBuildings[a.Id], kWeaponSize, kOrderWeapon + 1, s_white));
        var linked = em.AddBuffer<LinkedEntityGroup>(weapon);
        linked.Add(weapon);
        linked.Add(icon);
        return weapon;
    }

    private static Entity BombTemplate(EntityManager em, BombBulletAuthoring a, GameSprites sprites)
    {
        var bomb = Template(em);
        em.AddSharedComponent(bomb, new BulletData { Radius = a.Radius, Speed = a.Speed });
        em.AddComponent(bomb, new BombBullet { CountDownTime = a.MaxChaseTime });
        em.AddComponent(bomb, new DynamicQueryable { Radius = a.Radius, ProxyID = 0 });
        em.AddComponent(bomb, new Camp());
        var blink = Template(em, bomb);
        em.AddComponent(blink, Sprite(sprites.Bomb, kBombSize, kOrderBomb, s_white));
        var linked = em.AddBuffer<LinkedEntityGroup>(bomb);
        linked.Add(bomb);
        linked.Add(blink);
        return bomb;
    }
}
