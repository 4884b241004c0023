using Engine.Entities;

namespace MyCode.Components;

/// <summary>Hit points of a drone or mother ship; the unit is destroyed when they reach 0 or less.</summary>
public struct Hp : IComponentData
{
    public int Value;
}
