using Engine.Entities;

namespace MyCode.Components;

/// <summary>
/// Owning camp of an island, drone, drone group, mother ship or bomb bullet: 0 is neutral, players are 1 to N.
/// </summary>
public struct Camp : IComponentData
{
    /// <summary>The neutral camp.</summary>
    public const int kNeutral = 0;

    /// <summary>A conqueror camp of this value means nobody is conquering.</summary>
    public const int kNobody = -1;

    public int Id;
}
