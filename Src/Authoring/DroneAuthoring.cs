using Engine.Entities;
using Engine.Mathematics;

namespace MyCode.Components;

// The components of drone entities. The authored drone record itself is MyCode.Configs.DroneAuthoring.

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
