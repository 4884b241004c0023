using System.Text.Json.Serialization;

namespace MyCode.Configs;

/// <summary>One drone type as authored: size, dogfight range, speed and firing interval.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class DroneAuthoring
{
    /// <summary>Default dogfight firing distance in world units.</summary>
    public const float kDefaultAttackRadius = 0.3f;

    /// <summary>Default flying speed in world units per second.</summary>
    public const float kDefaultMoveSpeed = 1f;

    /// <summary>Default seconds between shots.</summary>
    public const float kDefaultAttackSpeed = 1f;

    /// <summary>Readable name of the type; not read by the game.</summary>
    public string Name { get; set; } = "";

    /// <summary>Drone type id: 0 the common drone, 1 and 2 the special units. No default.</summary>
    public int Id { get; set; }

    /// <summary>Radius in world units: the drawn size of the drone. No default.</summary>
    public float Radius { get; set; }

    /// <summary>World units: a fighting drone fires at a target this close; it gives up a chase at twice this. Default 0.3.</summary>
    public float AttackRadius { get; set; } = kDefaultAttackRadius;

    /// <summary>
    /// World units per second of an idle or fighting drone; a sent group flies at 2x, defenders form at 1.5x.
    /// Default 1.
    /// </summary>
    public float MoveSpeed { get; set; } = kDefaultMoveSpeed;

    /// <summary>Seconds between two shots of a fighting drone (an interval, despite the name). Default 1.</summary>
    public float AttackSpeed { get; set; } = kDefaultAttackSpeed;
}
