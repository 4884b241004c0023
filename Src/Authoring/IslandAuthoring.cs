using System.Text.Json.Serialization;
using Engine.Entities;
using Engine.Mathematics;
using MyCode.Configs;

namespace MyCode.Components;

/// <summary>
/// One island type as authored. <see cref="Id"/>, <see cref="Hp"/>, <see cref="Radius"/>,
/// <see cref="ConnectionLength"/> and the five colours reach the running game; the level-design values
/// (<see cref="DroneId"/>, <see cref="IslandType"/>, the two percentages, <see cref="InitDrones"/>) serve the level
/// tool, since a match takes those values from the level description.
/// </summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class IslandAuthoring
{
    /// <summary>Default share of the level's highest resource an island of this type gets.</summary>
    public const float kDefaultResourcePercentage = 1f;

    /// <summary>Default capacity as a share of the level's highest resource.</summary>
    public const float kDefaultCapacityPercentage = 0.2f;

    /// <summary>Smallest allowed value of the two percentages; the largest is 1.</summary>
    public const float kMinPercentage = 0.01f;

    /// <summary>Default starting drones: -1, the owner's current count.</summary>
    public const int kDefaultInitDrones = -1;

    /// <summary>Editor-side role of an island type.</summary>
    [JsonConverter(typeof(JsonStringEnumConverter<EIslandType>))]
    public enum EIslandType
    {
        Normal = 0,
        Main = 1,
        EnemyMain = 2,
    }

    /// <summary>Readable name of the type; not read by the game.</summary>
    public string Name { get; set; } = "";

    /// <summary>Island type id; the ids of all types run 0, 1, 2, ... without gaps. No default.</summary>
    public int Id { get; set; }

    /// <summary>Hit points of the island type (integer); kept in the type record, not read by the battle. No default.</summary>
    public int Hp { get; set; }

    /// <summary>Radius in world units: drawn size, pick box, drone cruising circle, mother-ship orbit (x 1.27). No default.</summary>
    public float Radius { get; set; }

    /// <summary>
    /// Reach in world units (integer): island B is within reach when the distance from this island's centre to
    /// B's rim is at most this; doubled while a mother ship is docked. No default.
    /// </summary>
    public int ConnectionLength { get; set; }

    /// <summary>Drone type (0 to 2) islands of this type produce; level tool only. No default.</summary>
    public int DroneId { get; set; }

    /// <summary>Normal, Main or EnemyMain; level tool only. Default Normal.</summary>
    public EIslandType IslandType { get; set; }

    /// <summary>Resource as a share (0.01 to 1) of the level's highest resource of this type; level tool only. Default 1.</summary>
    public float ResourcePercentage { get; set; } = kDefaultResourcePercentage;

    /// <summary>Capacity as a share (0.01 to 1) of the level's highest resource of this type; level tool only. Default 0.2.</summary>
    public float CapacityPercentage { get; set; } = kDefaultCapacityPercentage;

    /// <summary>Starting drones (-1 = the owner's current count); level tool only. Default -1.</summary>
    public int InitDrones { get; set; } = kDefaultInitDrones;

    /// <summary>Glow colour at full resources (RGBA, "#RRGGBBAA"). No default.</summary>
    [JsonConverter(typeof(ColorJsonConverter))]
    public float4 GlowColor { get; set; }

    /// <summary>Glow colour when the resources are used up. No default.</summary>
    [JsonConverter(typeof(ColorJsonConverter))]
    public float4 GlowColorDark { get; set; }

    /// <summary>Colour (red, green, blue; the circles keep their own alpha) of the three circles at full resources. No default.</summary>
    [JsonConverter(typeof(ColorJsonConverter))]
    public float4 CircleColor { get; set; }

    /// <summary>Colour of the three circles when the resources are used up. No default.</summary>
    [JsonConverter(typeof(ColorJsonConverter))]
    public float4 CircleColorDark { get; set; }

    /// <summary>Island body colour when the resources are used up; at full resources it is drawn white. No default.</summary>
    [JsonConverter(typeof(ColorJsonConverter))]
    public float4 ColorDark { get; set; }

    /// <summary>The pick target of the island template.</summary>
    public ClickableAuthoring Clickable { get; set; } = new();
}

// The components of island entities.

/// <summary>The drone type the island produces; only islands of type 0 also roll special units.</summary>
public struct IslandSharedData : ISharedComponentData, IComponentData
{
    public int DroneID;
}

/// <summary>
/// Production state: seconds accumulated toward the next drone, seconds per drone (an interval, despite the
/// name), the idle drones of the island's own type counted against the cap, and the cap.
/// </summary>
public struct Island : IComponentData
{
    /// <summary>The shortest production interval in seconds.</summary>
    public const float kMinGenerationSpeed = 1f / 30f;

    public float Timer;
    public float DroneGenerationSpeed;
    public int GeneratedDroneCount;
    public int DroneCapacity;

    /// <summary>The production interval, never below <see cref="kMinGenerationSpeed"/>.</summary>
    public readonly float RealDroneGenerationSpeed => MathF.Max(DroneGenerationSpeed, kMinGenerationSpeed);

    /// <summary>
    /// A ship of <paramref name="camp"/> docks: its owner's production increase is added to the island's rate
    /// (rates add, intervals do not), and the ship remembers what it added. The caller writes the island back.
    /// </summary>
    public static void HandleMotherShipArrive(EntityManager em, Entity ship, int camp, ref Island island)
    {
        float g = GameState.Instance!.Progress.DefaultDroneGenerationSpeed;
        float inc = GameState.Instance.RuntimeState!.GetPlayer(camp).MotherShipProductionIncrease;
        float buff = 1 / g * inc;
        island.DroneGenerationSpeed = 1 / (buff + 1 / island.DroneGenerationSpeed);
        em.SetComponent(ship, new MainShipBuffValues { GenerationSpeed = buff });
    }

    /// <summary>A docked ship leaves: exactly what its arrival added comes off the island's rate.</summary>
    public static void HandleMotherShipDeparture(EntityManager em, Entity ship, ref Island island)
    {
        float buff = em.GetComponent<MainShipBuffValues>(ship).GenerationSpeed;
        island.DroneGenerationSpeed = 1 / (1 / island.DroneGenerationSpeed - buff);
    }
}

/// <summary>Drones the island can still produce; removed at 0, after which the island produces nothing.</summary>
public struct IslandResource : IComponentData
{
    public int ResLeft;
}

/// <summary>
/// Present while the island is contested: the camp conquering it (-1 nobody), the seconds a capture takes, the
/// seconds accumulated and whether the capture is paused.
/// </summary>
public struct IslandConquering : IComponentData
{
    /// <summary>The conquest time of a capture.</summary>
    public const float kConquerTime = 1f;

    public int ConquererCamp;
    public float ConquerTime;
    public float Timer;
    public bool _isPaused;

    public readonly bool IsConquering => ConquererCamp >= 0;

    public readonly bool IsPaused => _isPaused;

    /// <summary>Clears the pause; another camp restarts the timer with its own time, the same camp keeps it running.</summary>
    public void StartConquer(int camp, float t)
    {
        _isPaused = false;
        if (camp == ConquererCamp)
            return;
        ConquererCamp = camp;
        ConquerTime = t;
        Timer = 0;
    }

    public void PauseConquer() => _isPaused = true;
}

/// <summary>The island's battle ended this frame; consumed by IslandClearConquerSystem.</summary>
public struct IslandClearConquer : IComponentData;

/// <summary>The island has never been captured; it produces nothing while it carries this.</summary>
public struct NeutralIsland : IComponentData;

/// <summary>
/// The idle drones at an island, one element per drone type present. <see cref="Drones"/> lives outside the world
/// so adding and removing idle drones changes no archetype; it may be null, and it must be disposed before the
/// buffer goes (the buffer is a cleanup buffer, so a destroyed island keeps it until then).
/// </summary>
[InternalBufferCapacity(3)]
public struct IdleIslandDrones : ICleanupBufferElementData
{
    public int DroneID;
    public EntityList? Drones;
}

/// <summary>Every battle group (drone group or mother ship of any camp) fighting at the island.</summary>
[InternalBufferCapacity(3)]
public struct IslandDroneGroups : IBufferElementData
{
    public Entity GroupEntity;
}

/// <summary>The mother ships docked at the island.</summary>
[InternalBufferCapacity(5)]
public struct IslandMainShips : IBufferElementData
{
    public Entity MainShip;
}

/// <summary>Pick radius and the island's proxy in the island picking tree.</summary>
public struct Clickable : IComponentData
{
    public float Radius;
    public int ProxyID;
}

/// <summary>The five colours of an island type, one element per type in id order, on the configuration entity.</summary>
[InternalBufferCapacity(5)]
public struct IslandColors : IBufferElementData
{
    public float4 Dark;
    public float4 Glow;
    public float4 GlowDark;
    public float4 Circle;
    public float4 CircleDark;
}
