using System.Text.Json.Serialization;

namespace MyCode.Configs;

/// <summary>One mother-ship type as authored; the game uses type 0 for every ship.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class MainShipAuthoring
{
    /// <summary>A ship circles an island at the island type's radius times this.</summary>
    public const float kOrbitRadiusScale = 1.27f;

    /// <summary>Default travel speed in world units per second.</summary>
    public const float kDefaultMoveSpeed = 0.5f;

    /// <summary>Default orbit speed in radians per second.</summary>
    public const float kDefaultOrbitSpeed = 0.5f;

    /// <summary>Default editor price; the game charges GameData.MotherShipCost instead.</summary>
    public const int kDefaultCost = 100;

    /// <summary>Readable name of the type; not read by the game.</summary>
    public string Name { get; set; } = "";

    /// <summary>Mother-ship type id. No default.</summary>
    public int Id { get; set; }

    /// <summary>Hit points of the template (integer); a placed ship takes its owner's upgrade value instead. No default.</summary>
    public int Hp { get; set; }

    /// <summary>Travel speed between islands in world units per second. Default 0.5.</summary>
    public float MoveSpeed { get; set; } = kDefaultMoveSpeed;

    /// <summary>World units: enemies this close to a fighting ship are candidates for its weapons. No default.</summary>
    public float AttackRadius { get; set; }

    /// <summary>Angular speed on the orbit in radians per second (its sign is set per docking). Default 0.5.</summary>
    public float OrbitSpeed { get; set; } = kDefaultOrbitSpeed;

    /// <summary>Editor price (integer); not read by the game. Default 100.</summary>
    public int Cost { get; set; } = kDefaultCost;
}
