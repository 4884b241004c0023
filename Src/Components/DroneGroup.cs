using Engine.Entities;
using Engine.Mathematics;

namespace MyCode.Components;

/// <summary>Whether a unit flies toward its aim point or turns toward it first.</summary>
public enum MovingState
{
    Moving = 0,
    Turning = 1,
}

/// <summary>A group of drones of one type, or a mother ship acting as its own one-member group.</summary>
public enum EDroneGroupType
{
    Drone = 0,
    MainShip = 1,
}

/// <summary>
/// A group of drones of one type and one camp, or a mother ship as its own group (<see cref="EDroneGroupType.MainShip"/>,
/// <see cref="DroneId"/> 0): the island it fights at (null while travelling) and its speed.
/// </summary>
public struct DroneGroup : IComponentData
{
    /// <summary>Starting size of the list <see cref="GetBasicDroneGroupComponentTypes"/> returns.</summary>
    private const int kBasicTypesCapacity = 6;

    public EDroneGroupType Type;
    public int DroneId;
    public Entity Island;
    public float MoveSpeed;

    /// <summary>
    /// The base archetype of every drone-group entity, in this order: DroneGroup, DroneGroupDrones,
    /// LocalTransform2D, the world matrix, Camp. The caller owns the list.
    /// </summary>
    public static List<ComponentType> GetBasicDroneGroupComponentTypes() => new(kBasicTypesCapacity)
    {
        ComponentType.Of<DroneGroup>(),
        ComponentType.Of<DroneGroupDrones>(),
        ComponentType.Of<LocalTransform2D>(),
        ComponentType.Of<LocalToWorld>(),
        ComponentType.Of<Camp>(),
    };
}

/// <summary>A member of a drone group.</summary>
[InternalBufferCapacity(10)]
public struct DroneGroupDrones : IBufferElementData
{
    public Entity Drone;
}

/// <summary>A travelling group: index into its <see cref="MoveWaypoint"/> route of the island it flies to.</summary>
public struct DroneGroupMove : IComponentData
{
    public int CurLandIdx;
}

/// <summary>The route of a travelling group or mother ship: the islands after the start, the destination last.</summary>
[InternalBufferCapacity(5)]
public struct MoveWaypoint : IBufferElementData
{
    public Entity Island;
}

/// <summary>A group fighting at an island.</summary>
public struct DroneGroupBattle : IComponentData
{
    /// <summary>The attack radius a group is given when it joins a battle.</summary>
    public const float kDefaultAttackRadius = 3f;

    public MovingState State;
    public float AttackRadius;
}
