using Engine.Entities;

namespace MyCode.Components;

/// <summary>Type id of the entity (island, drone, mother-ship or weapon type); indexes the configuration arrays.</summary>
public struct Identifiable : IComponentData
{
    public int Id;
}
