using Engine.Entities;
using Engine.Mathematics;
using MyCode.Collision;
using MyCode.Components;
using static MyCode.Configs.ConfigsAuthoring;

namespace MyCode;

/// <summary>
/// The graph of the islands of one match. An edge from A to B carries the distance from A's centre to B's rim; it is
/// usable while that does not exceed A's reach (its type's connection length, doubled while a mother ship is docked
/// there). Edges up to twice the base reach are built once, so docking changes one number. The human's drag is
/// answered by <see cref="FindRoute"/>; the computer players ask the Dijkstra searches. Main thread only: the
/// searches share one queue and must not nest.
/// </summary>
public sealed partial class PathGraph : IDisposable
{
    /// <summary>Starting room of a node's edge list.</summary>
    private const int kInitialConnections = 3;

    /// <summary>What the graph reads of the islands; camps are read live by the searches.</summary>
    public interface IIslandSource
    {
        float2 Position(Entity island);
        int Camp(Entity island);
        /// <summary>The island type id, an index into the type records.</summary>
        int TypeId(Entity island);
        /// <summary>Whether a mother ship is docked at the island.</summary>
        bool HasDockedShip(Entity island);
    }

    /// <summary>One island: its entity, its current reach and its stored edges.</summary>
    public struct SGraphNode
    {
        public Entity Island;
        public int ConnectionLength;
        public SList<SEdge> Connections;
    }

    /// <summary>An edge to island index <see cref="TargetIslandIdx"/>, <see cref="Dist"/> from the source's centre to the target's rim.</summary>
    public readonly struct SEdge(int targetIslandIdx, float dist) : IEquatable<SEdge>
    {
        public readonly int TargetIslandIdx = targetIslandIdx;
        public readonly float Dist = dist;

        public bool Equals(SEdge other) => TargetIslandIdx == other.TargetIslandIdx;
        public override bool Equals(object? obj) => obj is SEdge e && Equals(e);
        public override int GetHashCode() => TargetIslandIdx;
    }

    /// <summary>One island's record during a search.</summary>
    public struct SPathNode
    {
        private const byte kOpened = 1;
        private const byte kClosed = 2;

        /// <summary>Island index of the predecessor plus 1; 0 = none.</summary>
        public int ParentIdx;
        public int Idx;
        public float TotalCost;
        public float H;
        private byte _openClose;

        public bool IsOpened
        {
            readonly get => (_openClose & kOpened) != 0;
            set => _openClose = (byte)(value ? _openClose | kOpened : _openClose & ~kOpened);
        }

        public bool IsClosed
        {
            readonly get => (_openClose & kClosed) != 0;
            set => _openClose = (byte)(value ? _openClose | kClosed : _openClose & ~kClosed);
        }

        public readonly float F => TotalCost + H;
    }

    /// <summary>A stored edge as an island and its distance.</summary>
    public readonly record struct IslandConnection(Entity Island, float Dist);

    /// <summary>An island's reach and its stored edges in stored order.</summary>
    public readonly record struct IslandConnections(int ConnectionLength, IslandConnection[] Connections);

    private SList<SGraphNode> _islandNodes;
    private readonly Dictionary<Entity, int> _islandEntityToIdx = new();
    private readonly PriorityQueue<int, float> _priorityQueue = new();
    private SPathNode[] _records = [];
    private IIslandSource? _source;
    private IReadOnlyList<IslandBasicData> _types = [];

    /// <summary>Number of islands in the graph.</summary>
    public int IslandCount => _islandNodes.Count;

    /// <summary>The node of island index <paramref name="idx"/>.</summary>
    public ref SGraphNode Node(int idx) => ref _islandNodes[idx];

    /// <summary>The island index of an island; an island that is not in the graph raises a key-not-found error.</summary>
    public int IndexOf(Entity island) => _islandEntityToIdx[island];

    private IIslandSource Source => _source ?? throw new InvalidOperationException("the path graph has no islands: call Init first");

    /// <summary>
    /// Builds the graph of the match's islands: island indices in the order the entity query for
    /// <see cref="Components.Island"/> returns them, edges from the island picking tree, reach from the configuration.
    /// </summary>
    public void Init()
    {
        var em = World.Default!.EntityManager;
        var islands = em.CreateQuery().WithAll<Components.Island>().Build().ToEntityArray();
        Init(islands, IslandRaycaster.Instance.IslandTree, new EntityIslands(em), GameState.Instance!.GameConfigs.IslandConfigs.AsSpan().ToArray());
    }

    /// <summary>The islands as the entity world holds them.</summary>
    private sealed class EntityIslands(EntityManager em) : IIslandSource
    {
        public float2 Position(Entity island) => em.GetComponent<LocalTransform2D>(island).Position;
        public int Camp(Entity island) => em.GetComponent<Camp>(island).Id;
        public int TypeId(Entity island) => em.GetComponent<Identifiable>(island).Id;
        public bool HasDockedShip(Entity island) => em.GetBuffer<IslandMainShips>(island).Length > 0;
    }

    /// <summary>
    /// Builds every node and its edges. Island i of <paramref name="islands"/> gets index i; the edges of a node
    /// are the islands whose boxes in <paramref name="tree"/> overlap its box of half-size twice its base reach,
    /// within that distance of its centre, in the order the tree reports them.
    /// </summary>
    public void Init(ReadOnlySpan<Entity> islands, DynamicTree<Entity> tree, IIslandSource source, IReadOnlyList<IslandBasicData> types)
    {
        _source = source;
        _types = types;
        _islandNodes.Capacity = islands.Length;
        _islandEntityToIdx.Clear();
        for (int i = 0; i < islands.Length; i++)
            _islandEntityToIdx[islands[i]] = i;
        for (int i = 0; i < islands.Length; i++)
        {
            if (_islandNodes.Count < i + 1)
                _islandNodes.Add(default);
            ref SGraphNode node = ref _islandNodes[i];
            if (node.Connections.Capacity == 0)
                node.Connections = new SList<SEdge>(kInitialConnections);
            node.Island = islands[i];
            BuildEdges(ref node, tree);
        }
        // A graph built again for fewer islands keeps no node of the earlier ones.
        if (_islandNodes.Count > islands.Length)
            _islandNodes.RemoveRange(islands.Length, _islandNodes.Count - islands.Length);
        // The searches' storage is made here, so that no search allocates: a record per island, and a queue entry
        // for the start and for each edge (an edge is relaxed at most once, when its island is processed).
        if (_records.Length < islands.Length)
            _records = new SPathNode[islands.Length];
        int edges = 0;
        for (int i = 0; i < islands.Length; i++)
            edges += _islandNodes[i].Connections.Count;
        _priorityQueue.EnsureCapacity(edges + 1);
    }

    private void BuildEdges(ref SGraphNode node, DynamicTree<Entity> tree)
    {
        float2 center = Source.Position(node.Island);
        int baseReach = _types[Source.TypeId(node.Island)].ConnectionLength;
        node.Connections.Clear();
        node.ConnectionLength = Source.HasDockedShip(node.Island) ? baseReach << 1 : baseReach;
        var cb = new SIslandQueryCallback
        {
            PathGraph = this,
            Tree = tree,
            Connections = node.Connections,
            Center = center,
            Radius = baseReach * 2,
            Self = node.Island,
        };
        tree.Query(ref cb, AABB.FromRadiusPosition(center, cb.Radius));
        node.Connections = cb.Connections;
    }

    /// <summary>The tree-query callback that collects one node's edges; it never stops the query.</summary>
    public struct SIslandQueryCallback : IQueryCallback
    {
        public PathGraph PathGraph;
        public DynamicTree<Entity> Tree;
        public SList<SEdge> Connections;
        public float2 Center;
        public int Radius;
        public Entity Self;

        public bool Query(int proxyId)
        {
            Entity other = Tree[proxyId];
            if (other.Equals(Self))
                return true;
            var source = PathGraph.Source;
            float d = math.distance(source.Position(other), Center) - PathGraph._types[source.TypeId(other)].Radius;
            if (d <= Radius)
                Connections.Add(new SEdge(PathGraph._islandEntityToIdx[other], d));
            return true;
        }
    }

    /// <summary>Resets an island's reach: its type's base reach, doubled while a mother ship is docked. Edges stay.</summary>
    public void UpdateConnections(Entity island)
    {
        ref SGraphNode node = ref _islandNodes[IndexOf(island)];
        int baseReach = _types[Source.TypeId(island)].ConnectionLength;
        node.ConnectionLength = Source.HasDockedShip(island) ? baseReach << 1 : baseReach;
    }

    /// <summary>Appends the edge a -> b with the given distance.</summary>
    public void AddConnection(Entity a, Entity b, float dist) =>
        _islandNodes[IndexOf(a)].Connections.Add(new SEdge(IndexOf(b), dist));

    /// <summary>The target of the shortest stored edge, in reach or not, the first on ties; null without edges.</summary>
    public Entity NearestDirectConnectedIsland(Entity island)
    {
        var edges = _islandNodes[IndexOf(island)].Connections.AsSpan();
        int best = -1;
        for (int i = 0; i < edges.Length; i++)
        {
            if (best < 0 || edges[i].Dist < edges[best].Dist)
                best = i;
        }
        return best < 0 ? Entity.Null : _islandNodes[edges[best].TargetIslandIdx].Island;
    }

    /// <summary>Stored edges no longer than <paramref name="length"/>; a negative length stands for the island's current reach.</summary>
    public int ConnectionCountWithinLength(Entity island, float length)
    {
        ref SGraphNode node = ref _islandNodes[IndexOf(island)];
        if (length < 0)
            length = node.ConnectionLength;
        int n = 0;
        foreach (var e in node.Connections.AsSpan())
        {
            if (e.Dist <= length)
                n++;
        }
        return n;
    }

    /// <summary>The island's reach and a fresh array of its stored edges, in stored order.</summary>
    public IslandConnections GetIslandConnections(Entity island)
    {
        ref SGraphNode node = ref _islandNodes[IndexOf(island)];
        var edges = node.Connections.AsSpan();
        var result = new IslandConnection[edges.Length];
        for (int i = 0; i < edges.Length; i++)
            result[i] = new IslandConnection(_islandNodes[edges[i].TargetIslandIdx].Island, edges[i].Dist);
        return new IslandConnections(node.ConnectionLength, result);
    }

    /// <summary>Drops every node and its edges.</summary>
    public void Dispose() => Cleanup();

    /// <summary>Drops every node and its edges.</summary>
    public void Cleanup()
    {
        for (int i = 0; i < _islandNodes.Count; i++)
            _islandNodes[i].Connections = default;
        _islandNodes.Clear();
        _islandEntityToIdx.Clear();
    }

    private Span<SPathNode> ClearedRecords()
    {
        var records = _records.AsSpan(0, IslandCount);
        records.Clear();
        return records;
    }
}
