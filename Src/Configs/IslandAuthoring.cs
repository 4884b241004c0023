using System.Text.Json.Serialization;
using Engine.Mathematics;

namespace MyCode.Configs;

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

/// <summary>The pick target on an island template.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class ClickableAuthoring
{
    /// <summary>Pick radius in world units (a press this close to the centre selects the island). No default.</summary>
    public float Radius { get; set; }
}
