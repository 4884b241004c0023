using Engine.Entities;
using Engine.Mathematics;

namespace MyCode;

// The four searches. Each opens the start with priority 0, takes the island with the smallest priority, skips
// islands already processed (stale queue entries are not removed) and leaves the shared queue empty. Edges are
// scanned in stored order and ties keep the first path found, so the tree's report order and the 4-ary heap's
// order on equal priorities decide between equal routes.
public sealed partial class PathGraph
{
    /// <summary>
    /// The human's route from <paramref name="a"/> to <paramref name="b"/> (A* with the squared distance to b as
    /// heuristic, so it leans toward islands near b and is not always the cheapest). Only own islands are passed
    /// through; a foreign island can only be the destination. On success the islands after a up to b are appended
    /// to <paramref name="route"/> (none when a is b); on failure it is left as it was. A null route only asks.
    /// </summary>
    public bool FindRoute(Entity a, Entity b, List<Entity>? route)
    {
        int goal = IndexOf(b);
        int start = IndexOf(a);
        float2 goalPos = Source.Position(b);
        var records = ClearedRecords();
        try
        {
            int own = Source.Camp(a);
            Open(records, start);
            while (TryNext(records, out int cur))
            {
                if (cur == goal)
                {
                    WriteRoute(records, goal, route);
                    return true;
                }
                if (Source.Camp(_islandNodes[cur].Island) != own)
                    continue;
                ref SGraphNode node = ref _islandNodes[cur];
                foreach (var e in node.Connections.AsSpan())
                {
                    if (e.Dist <= node.ConnectionLength)
                        Relax(records, cur, e, goalPos, heuristic: true);
                }
            }
            return false;
        }
        finally
        {
            _priorityQueue.Clear();
        }
    }

    /// <summary>
    /// Every island of another camp (the neutral camp included) that a usable path through own islands reaches,
    /// each once, in the order they left the queue, with the cost and path found. The result's storage is made on
    /// first use and reused after.
    /// </summary>
    public void FindAllReachableEnemies(Entity island, ref ReachableEnemies result)
    {
        int start = IndexOf(island);
        if (!result.IsCreated)
            result = new ReachableEnemies(this, IslandCount);
        else
            result.Clear();
        var records = result.PathNodes;
        try
        {
            int own = Source.Camp(island);
            Open(records, start);
            while (TryNext(records, out int cur))
            {
                if (Source.Camp(_islandNodes[cur].Island) != own)
                    result.AddEnemy(cur);
                else
                    RelaxUsable(records, cur, scanForCandidate: false, own);
            }
        }
        finally
        {
            _priorityQueue.Clear();
        }
    }

    /// <summary>
    /// The nearest island (by path cost through own islands) that is either of another camp and reachable now, or
    /// own with an island of another camp among its stored edges but beyond its current reach (a mother ship would
    /// bring it in reach). The route to it is appended (empty when it is the start itself).
    /// </summary>
    public bool FindRouteToNearestNotReachableEnemyIsland(Entity island, List<Entity>? route) =>
        NearestSearch(island, route, scanForCandidate: true);

    /// <summary>The first island of another camp that a usable path through own islands reaches; the route to it is appended.</summary>
    public bool FindRouteToNearestEnemyIsland(Entity island, List<Entity>? route) =>
        NearestSearch(island, route, scanForCandidate: false);

    private bool NearestSearch(Entity island, List<Entity>? route, bool scanForCandidate)
    {
        int start = IndexOf(island);
        var records = ClearedRecords();
        try
        {
            int own = Source.Camp(island);
            Open(records, start);
            while (TryNext(records, out int cur))
            {
                if (Source.Camp(_islandNodes[cur].Island) != own || RelaxUsable(records, cur, scanForCandidate, own))
                {
                    WriteRoute(records, cur, route);
                    return true;
                }
            }
            return false;
        }
        finally
        {
            _priorityQueue.Clear();
        }
    }

    private void Open(Span<SPathNode> records, int start)
    {
        records[start].Idx = start;
        records[start].IsOpened = true;
        _priorityQueue.Enqueue(start, 0);
    }

    // Dijkstra relaxation of cur's usable edges; with scanForCandidate, true when an edge beyond the reach leads to
    // an island of another camp (the whole edge list is still scanned first).
    private bool RelaxUsable(Span<SPathNode> records, int cur, bool scanForCandidate, int own)
    {
        bool candidate = false;
        ref SGraphNode node = ref _islandNodes[cur];
        foreach (var e in node.Connections.AsSpan())
        {
            if (e.Dist > node.ConnectionLength)
            {
                if (scanForCandidate && Source.Camp(_islandNodes[e.TargetIslandIdx].Island) != own)
                    candidate = true;
                continue;
            }
            Relax(records, cur, e, default, heuristic: false);
        }
        return candidate;
    }

    // The next island to process, skipping stale entries of islands already processed; false when the queue is empty.
    private bool TryNext(Span<SPathNode> records, out int cur)
    {
        while (_priorityQueue.Count > 0)
        {
            cur = _priorityQueue.Dequeue();
            if (records[cur].IsClosed)
                continue;
            records[cur].IsClosed = true;
            return true;
        }
        cur = -1;
        return false;
    }

    // Edge cur -> e.Target at cost TotalCost(cur) + Dist: opens the target, or re-queues it on a strictly cheaper path
    // (ties keep the first path). With the heuristic, a new target gets H = its squared distance to the goal.
    private void Relax(Span<SPathNode> records, int cur, in SEdge e, float2 goal, bool heuristic)
    {
        ref SPathNode t = ref records[e.TargetIslandIdx];
        float c = records[cur].TotalCost + e.Dist;
        if (!t.IsOpened)
        {
            t.IsOpened = true;
            t.Idx = e.TargetIslandIdx;
            t.ParentIdx = cur + 1;
            t.TotalCost = c;
            if (heuristic)
                t.H = math.distancesq(Source.Position(_islandNodes[e.TargetIslandIdx].Island), goal);
            _priorityQueue.Enqueue(e.TargetIslandIdx, c + t.H);
        }
        else if (!t.IsClosed && c < t.TotalCost)
        {
            t.TotalCost = c;
            t.ParentIdx = cur + 1;
            _priorityQueue.Enqueue(e.TargetIslandIdx, c + t.H);
        }
    }

    /// <summary>Appends the islands from the first hop to <paramref name="idx"/>, following the parents back.</summary>
    internal void WriteRoute(ReadOnlySpan<SPathNode> records, int idx, List<Entity>? route)
    {
        if (route is null)
            return;
        int first = route.Count;
        for (int i = idx; records[i].ParentIdx != 0; i = records[i].ParentIdx - 1)
            route.Add(_islandNodes[i].Island);
        route.Reverse(first, route.Count - first);
    }
}
