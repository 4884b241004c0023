using System.Text.Json.Serialization;
using Engine.Entities;
using Engine.Mathematics;

namespace MyCode.Components;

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

// The components of drone entities.

/// <summary>Every drone: its home or battle island and its own flying speed.</summary>
public struct Drone : IComponentData
{
    public Entity Island;
    public float MoveSpeed;
}

/// <summary>An idle drone circling its island: the island centre, the aim point relative to it, and its state.</summary>
public struct Cruise : IComponentData
{
    public float2 TargetCenterPos;
    public float2 Offset;
    public MovingState State;
}

/// <summary>A travelling drone: its group and its slot offset (a point on the unit circle).</summary>
public struct FollowGroup : IComponentData
{
    public Entity Group;
    public float2 OffsetInGroup;
}

/// <summary>
/// A fighting drone: its battle group, the enemy it chases, seconds until it may fire, seconds spent chasing, an
/// optional wander point and whether it is locked on its target.
/// </summary>
public struct DroneBattle : IComponentData
{
    public Entity OwnerGroup;
    public Entity Target;
    public float AtkTimer;
    public float ChaseTimer;
    public bool HasTargetPosition;
    public float2 TargetPosition;
    public bool TargetLocked;
}
