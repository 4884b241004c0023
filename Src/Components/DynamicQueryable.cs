using Engine.Entities;

namespace MyCode.Components;

/// <summary>
/// Membership in the drone index: <see cref="ProxyID"/> is the entity's proxy there (-1 while it has none); a
/// <see cref="Radius"/> of 0 or less takes it out of the index's care. For a bomb bullet <see cref="OwnerSpace"/>
/// is the island whose battle groups its blast hits.
/// </summary>
public struct DynamicQueryable : IComponentData
{
    /// <summary>The proxy id of an entity not in the index.</summary>
    public const int kNoProxy = -1;

    public Entity OwnerSpace;
    public float Radius;
    public int ProxyID;
}
