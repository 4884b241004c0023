using Engine.Entities;

namespace MyCode.Components;

/// <summary>
/// The match singleton: present exactly while a match runs, so no game system works between matches. The map size
/// is the level's; <see cref="Paused"/> is written false and read by nobody (the pause lives in GameState).
/// </summary>
public struct GameOn : IComponentData
{
    public int Width;
    public int Height;
    public bool Paused;
}

/// <summary>One element per camp index, neutral included: that camp's live drones plus mother ships.</summary>
[InternalBufferCapacity(10)]
public struct CampDroneCount : IBufferElementData
{
    public int Count;
}

/// <summary>
/// One element per island type id: the level's resource that counts as 100 % on the resource colour scale.
/// </summary>
[InternalBufferCapacity(6)]
public struct IslandMaxDroneCount : IBufferElementData
{
    public int Count;
}
