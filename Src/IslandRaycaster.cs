using Engine.Entities;
using Engine.Mathematics;
using MyCode.Collision;

namespace MyCode;

/// <summary>
/// The match's island picking tree: every island's box, filled at spawn, read by picking and the island graph,
/// emptied when a match is left. The pointer raycasting on top of it comes with the island input.
/// </summary>
public sealed class IslandRaycaster
{
    /// <summary>The one raycaster of the process.</summary>
    public static IslandRaycaster Instance { get; } = new();

    /// <summary>The island boxes with their entities.</summary>
    public DynamicTree<Entity> IslandTree { get; } = new();

    /// <summary>Number of islands in the tree.</summary>
    public int Count { get; private set; }

    /// <summary>Adds an island's box and returns its proxy id.</summary>
    public int AddEntity(Entity island, AABB box)
    {
        Count++;
        return IslandTree.CreateProxy(box, island);
    }

    /// <summary>Empties the tree.</summary>
    public void Clear()
    {
        IslandTree.Clear();
        Count = 0;
    }

    /// <summary>The island whose box contains <paramref name="point"/>, or the null entity.</summary>
    public Entity Pick(float2 point)
    {
        var hit = new FirstHit { Tree = IslandTree, Result = Entity.Null };
        IslandTree.Query(ref hit, point);
        return hit.Result;
    }

    private struct FirstHit : IQueryCallback
    {
        public DynamicTree<Entity> Tree;
        public Entity Result;

        public bool Query(int proxyId)
        {
            Result = Tree[proxyId];
            return false;
        }
    }
}
