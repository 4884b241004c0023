using Engine.Entities;
using Engine.Mathematics;

namespace MyCode.Components;

/// <summary>A short beam between two points, alive for <see cref="Time"/> more seconds. A beam carries nothing else.</summary>
public struct Laser : IComponentData
{
    public float2 StartPos;
    public float2 EndPos;
    public float Width;
    public float Time;

    /// <summary>The archetype of a beam entity.</summary>
    public static ComponentType[] GetComponents() => [ComponentType.Of<Laser>()];
}

/// <summary>
/// A line beam from <see cref="StartPos"/> along the unit direction <see cref="Dir"/>; it keeps its full width while
/// <see cref="Time"/> is at least <see cref="SustainTime"/>.
/// </summary>
public struct SuperLaser : IComponentData
{
    public float2 StartPos;
    public float2 Dir;
    public float Width;
    public float Length;
    public float Time;
    public float SustainTime;

    /// <summary>The archetype of a super-laser beam entity.</summary>
    public static ComponentType[] GetComponents() => [ComponentType.Of<SuperLaser>()];
}
