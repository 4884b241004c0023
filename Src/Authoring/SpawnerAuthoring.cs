using Engine.Entities;

namespace MyCode.Components;

/// <summary>Debug record: a drone template and a count; nothing in the game reads it.</summary>
public struct Spawner : IComponentData
{
    public Entity DronePrefab;
    public int Count;
}
