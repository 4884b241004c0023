using Engine.Entities;
using MyCode.Collision;

namespace MyCode;

/// <summary>
/// The drone index: a dynamic AABB tree of the entities that carry a <see cref="Components.DynamicQueryable"/>
/// with a radius, kept up to date by <see cref="Systems.DroneQueryUpdateSystem"/>. It lives for the whole process.
/// </summary>
/// <remarks>
/// Nothing in the game reads the index, so drone templates carry no <see cref="Components.DynamicQueryable"/>:
/// proxies are never removed, and entering every drone would make the tree grow with each match.
/// </remarks>
public static class DroneQueryManager
{
    internal static readonly DynamicTree<Entity> _dronesDynamicTree = new();
    private static int s_proxyCount;

    /// <summary>The number of proxies in the index.</summary>
    public static int ProxyCount => s_proxyCount;

    /// <summary>Enters <paramref name="drone"/> with its box; returns its proxy id.</summary>
    public static int AddDrone(Entity drone, AABB aabb)
    {
        s_proxyCount++;
        return _dronesDynamicTree.CreateProxy(aabb, drone);
    }

    /// <summary>Moves a proxy to its new box.</summary>
    public static void DroneMoved(int proxyId, AABB newAABB) => _dronesDynamicTree.MoveProxy(proxyId, newAABB, default);

    /// <summary>Takes a proxy out of the index.</summary>
    public static void RemoveDrone(int proxyId)
    {
        _dronesDynamicTree.DestroyProxy(proxyId);
        s_proxyCount--;
    }
}
