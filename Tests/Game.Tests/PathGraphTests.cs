/*
 * Checks PathGraph, which links islands by distance and searches routes between camps, against a
 * slow second implementation and against small maps worked out by hand. The nested Reference takes
 * its edges straight from the collision tree and searches with .NET's PriorityQueue; seeded grid
 * maps then compare edges, routes, costs and order with the graph's. IslandMap supplies the shared
 * world: positions, camps, types, docked ships, the tree and the graph itself. Docking is read
 * when the graph is built, so a later change needs UpdateConnections before the next search.
 * Routes leave out the start island and are appended to the caller's list.
 */
using Engine.Entities;
using Engine.Mathematics;
using MyCode;
using MyCode.Collision;
using Random = Engine.Mathematics.Random;

namespace Game.Tests;

public class PathGraphTests
{
    /// <summary>Collects the proxies a tree query reports, in report order.</summary>
    private struct Collect(List<int> into) : IQueryCallback
    {
        /// <summary>
        /// Returning true keeps the query going, so every hit is collected and not just the first.
        /// </summary>
        public bool Query(int i)
        {
            into.Add(i);
            return true;
        }
    }

    // ---- an independent reference: edges straight from the tree, searches on .NET's own priority queue ----

    private sealed class Reference
    {
        private readonly IslandMap _m;
        /// <summary>
        /// Directed edges, stored out to twice the plain connection length whether or not a ship is
        /// docked. Their order is the tree's report order, which later decides ties.
        /// </summary>
        public readonly List<(int To, float Dist)>[] Edges;
        /// <summary>
        /// How far each island can travel now. It is worked out once in the constructor, so a
        /// Reference made before a docking change is out of date.
        /// </summary>
        public readonly int[] Reach;

        public Reference(IslandMap m)
        {
            _m = m;
            int n = m.Islands.Count;
            Edges = new List<(int, float)>[n];
            Reach = new int[n];
            for (int i = 0; i < n; i++)
            {
                int l = IslandMap.Types[m.TypeIds[i]].ConnectionLength;
                Reach[i] = m.Docked.Contains(m[i]) ? 2 * l : l;
                var hits = new List<int>();
                var cb = new Collect(hits);
                // A box reaches further in its corners than a circle does, so the hits are only
                // candidates and the distance check below decides.
                m.Tree.Query(ref cb, AABB.FromRadiusPosition(m.Positions[i], 2 * l));
                Edges[i] = [];
                foreach (int proxy in hits)
                {
                    int j = m.Idx(m.Tree[proxy]);
                    // Measured from centre to the target's rim: only the target's radius is taken
                    // off. Centres 8 apart with a target of radius 1 give 7, and two islands with
                    // different radii see different distances to each other.
                    float d = math.distance(m.Positions[j], m.Positions[i]) - IslandMap.Types[m.TypeIds[j]].Radius;
                    if (j != i && d <= 2 * l)
                        Edges[i].Add((j, d));
                }
            }
        }

        /// <summary>
        /// AStar searches for one goal. All collects every foreign island it can reach, Nearest
        /// stops at the first, and NotReachable stops at the first own island that has a foreign
        /// one stored just beyond its reach.
        /// </summary>
        public enum Mode { AStar, All, Nearest, NotReachable }

        /// <summary>Returns the islands in the order they were answered (one for the route searches), with parents and costs.</summary>
        public (List<int> Found, int[] Parent, float[] Cost) Run(int start, int goal, Mode mode)
        {
            int n = Edges.Length;
            // -1 marks both the start and islands not yet opened, and Path uses it to know where
            // to stop.
            var parent = Enumerable.Repeat(-1, n).ToArray();
            var cost = new float[n];
            var h = new float[n];
            var opened = new bool[n];
            var closed = new bool[n];
            var found = new List<int>();
            // This queue does not keep equal priorities in order of insertion, but it is
            // deterministic: the same sequence of enqueues and dequeues gives the same order. The
            // sequence below is therefore part of what is tested, and reordering it can change
            // which of two equal routes wins.
            var pq = new System.Collections.Generic.PriorityQueue<int, float>();
            int own = _m.Camps[start];
            opened[start] = true;
            pq.Enqueue(start, 0);
            while (pq.Count > 0)
            {
                int cur = pq.Dequeue();
                // An island whose cost improved is in the queue more than once. The first entry
                // taken out closes it and the stale ones are dropped here.
                if (closed[cur])
                    continue;
                closed[cur] = true;
                bool foreign = _m.Camps[cur] != own;
                // Comes before the foreign check so that a foreign island can be a goal, even
                // though a route may not pass through one.
                if (mode == Mode.AStar && cur == goal)
                    return ([cur], parent, cost);
                if (foreign)
                {
                    // A foreign island is noted but not expanded, so whatever lies only behind it
                    // stays unfound.
                    if (mode == Mode.All) { found.Add(cur); continue; }
                    if (mode != Mode.AStar) return ([cur], parent, cost);
                    continue;
                }
                bool candidate = false;
                foreach (var (t, d) in Edges[cur])
                {
                    // The edge is stored but too long to travel now. It is only remembered whether
                    // it leads to another camp, which is what NotReachable looks for.
                    if (d > Reach[cur])
                    {
                        candidate |= _m.Camps[t] != own;
                        continue;
                    }
                    float c = cost[cur] + d;
                    if (!opened[t])
                    {
                        opened[t] = true;
                        parent[t] = cur;
                        cost[t] = c;
                        // The squared distance, so 5 units count as 25 against route costs in
                        // plain units. The graph's choice of route depends on this weighting, and
                        // the reference has to use the same one to agree. In the other modes h
                        // stays 0 and the order is by cost alone.
                        if (mode == Mode.AStar)
                            h[t] = math.distancesq(_m.Positions[t], _m.Positions[goal]);
                        pq.Enqueue(t, c + h[t]);
                    }
                    else if (!closed[t] && c < cost[t])
                    {
                        // Only a strictly lower cost replaces the parent, so between equal routes
                        // the one found first stays.
                        cost[t] = c;
                        parent[t] = cur;
                        pq.Enqueue(t, c + h[t]);
                    }
                }
                // Asked only after all edges have been relaxed. The answer is the own island from
                // which the foreign one is just out of reach, not the foreign island itself.
                if (mode == Mode.NotReachable && candidate)
                    return ([cur], parent, cost);
            }
            // The queue ran dry: for All this is the normal end, for the other modes an empty list
            // means nothing was found.
            return (found, parent, cost);
        }

        /// <summary>
        /// Walks back from the target and reverses. The start has no parent and is left out, so a
        /// path from an island to itself is empty.
        /// </summary>
        public static List<int> Path(int[] parent, int to)
        {
            var p = new List<int>();
            for (int i = to; parent[i] >= 0; i = parent[i])
                p.Add(i);
            p.Reverse();
            return p;
        }
    }

    /// <summary>Islands on a grid of step 3 (many equal distances and so many ties), camps and types drawn from a seed.</summary>
    private static IslandMap GridMap(uint seed, int side)
    {
        var rand = new Random(seed);
        var m = new IslandMap();
        for (int y = 0; y < side; y++)
        {
            for (int x = 0; x < side; x++)
            {
                if (rand.NextFloat() < 0.15f)
                    continue;
                // Six in ten islands go to camp 1 outright and the rest are spread over camps 0, 1
                // and 2, so about 73 percent are camp 1. That leaves enough connected own islands
                // for routes of several hops.
                int camp = rand.NextFloat() < 0.6f ? 1 : (int)rand.NextUInt(3);
                m.Add(x * 3, y * 3, camp, (int)rand.NextUInt(2));
            }
        }
        // Ships are docked before Build, so the graph starts with the doubled reaches and needs no
        // update.
        foreach (var e in m.Islands)
        {
            if (rand.NextFloat() < 0.2f)
                m.Docked.Add(e);
        }
        return m.Build();
    }

    private static List<int> Indices(IslandMap m, List<Entity> route) => [.. route.Select(m.Idx)];

    public static TheoryData<uint> Seeds() => [1u, 2u, 3u, 17u, 4242u];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Stored_edges_follow_the_trees_report_order_also_when_built_again(uint seed)
    {
        var m = GridMap(seed, 7);
        var r = new Reference(m);

        // A graph built again over the same islands keeps none of its earlier edges.
        foreach (bool again in new[] { false, true })
        {
            if (again)
                m.Graph.Init(m.Islands.ToArray(), m.Tree, m, IslandMap.Types);
            for (int i = 0; i < m.Islands.Count; i++)
            {
                var c = m.Graph.GetIslandConnections(m[i]);
                Assert.Equal(r.Reach[i], c.ConnectionLength);
                // Compares order as well as content, and distances without a tolerance, so the
                // graph has to compute them in the same way as the reference.
                Assert.Equal(r.Edges[i].Select(e => (m[e.To], e.Dist)), c.Connections.Select(e => (e.Island, e.Dist)));
            }
        }
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Searches_break_ties_as_the_reference_on_dotnets_queue_does(uint seed)
    {
        var m = GridMap(seed, 7);
        var r = new Reference(m);
        // One result object is passed by ref to every search, which also shows that a new search
        // leaves nothing of the one before. It is disposed once, after the loops.
        var enemies = default(PathGraph.ReachableEnemies);
        var route = new List<Entity>();
        int n = m.Islands.Count;
        int multiHop = 0;

        for (int s = 0; s < n; s++)
        {
            // Camp 0 is neutral and is not used as a starting side.
            if (m.Camps[s] == 0)
                continue;
            for (int g = 0; g < n; g++)
            {
                var (found, parent, _) = r.Run(s, g, Reference.Mode.AStar);
                // The searches append to the list, so it has to be emptied before each one.
                route.Clear();
                Assert.Equal(found.Count == 1, m.Graph.FindRoute(m[s], m[g], route));
                Assert.Equal(found.Count == 1 ? Reference.Path(parent, g) : [], Indices(m, route));
                // The start is not in the route, so more than two entries mean at least three
                // hops.
                multiHop += route.Count > 2 ? 1 : 0;
            }

            var all = r.Run(s, -1, Reference.Mode.All);
            m.Graph.FindAllReachableEnemies(m[s], ref enemies);
            Assert.Equal(all.Found.Select(i => m[i]), enemies.AllEnemies);
            for (int k = 0; k < enemies.EnemyCount; k++)
            {
                Assert.Equal(all.Cost[all.Found[k]], enemies.GetDist(k));
                route.Clear();
                enemies.GetRoute(m[all.Found[k]], route);
                Assert.Equal(Reference.Path(all.Parent, all.Found[k]), Indices(m, route));
            }

            foreach (var (mode, search) in new (Reference.Mode, Func<Entity, List<Entity>, bool>)[]
                     {
                         (Reference.Mode.Nearest, m.Graph.FindRouteToNearestEnemyIsland),
                         (Reference.Mode.NotReachable, m.Graph.FindRouteToNearestNotReachableEnemyIsland),
                     })
            {
                var (hit, p, _) = r.Run(s, -1, mode);
                route.Clear();
                Assert.Equal(hit.Count == 1, search(m[s], route));
                Assert.Equal(hit.Count == 1 ? Reference.Path(p, hit[0]) : [], Indices(m, route));
            }
        }
        enemies.Dispose();
        // Keeps the test from passing on maps whose routes are too short for ties to matter.
        Assert.True(multiHop > 0, "the map gave no route of three hops or more");
    }

    [Fact]
    public void Equal_routes_are_decided_by_the_heaps_order_on_equal_priorities()
    {
        // A square: 0 at the bottom left, 3 at the top right, 1 and 2 at the other corners; both ways cost the same
        // and both corners have the same heuristic, so the order of equal entries in the 4-ary heap decides.
        var m = new IslandMap();
        m.Add(0, 0, 1);
        m.Add(5, 0, 1);
        m.Add(0, 5, 1);
        m.Add(5, 5, 2);
        m.Build();
        var r = new Reference(m);
        var (_, parent, _) = r.Run(0, 3, Reference.Mode.AStar);
        var route = new List<Entity>();

        Assert.True(m.Graph.FindRoute(m[0], m[3], route));

        Assert.Equal(Reference.Path(parent, 3), Indices(m, route));
        // Each side costs 5 - 1 = 4, within the reach of 5, so both ways cost 8. The diagonal is
        // about 7.07 - 1 = 6.07, too far for one hop, so the route must be a corner and then the
        // goal.
        Assert.Equal(2, route.Count);
    }

    [Fact]
    public void Overlapping_rims_give_a_negative_distance()
    {
        var m = new IslandMap();
        m.Add(0, 0, 1);
        m.Add(0.5f, 0, 1);
        m.Build();

        // The centres are 0.5 apart and the target's radius is 1: 0.5 - 1 = -0.5. The value is
        // stored as it is and not raised to zero.
        Assert.Equal(-0.5f, m.Graph.GetIslandConnections(m[0]).Connections.Single().Dist);
    }

    [Fact]
    public void A_docked_ship_doubles_the_reach_without_touching_the_stored_edges()
    {
        var m = new IslandMap();
        m.Add(0, 0, 1);
        m.Add(8, 0, 2); // rim 7 away: beyond reach 5, within 10
        m.Build();
        var before = m.Graph.GetIslandConnections(m[0]).Connections;

        Assert.False(m.Graph.FindRoute(m[0], m[1], null));
        // A length of -1 asks for the island's own current reach instead of a given length.
        Assert.Equal(0, m.Graph.ConnectionCountWithinLength(m[0], -1));

        m.Docked.Add(m[0]);
        // Adding to Docked only changes what the map reports. The graph keeps its stored reach
        // until it is told to update this island, and the same holds for undocking below.
        m.Graph.UpdateConnections(m[0]);
        Assert.True(m.Graph.FindRoute(m[0], m[1], null));
        Assert.Equal(1, m.Graph.ConnectionCountWithinLength(m[0], -1));

        m.Docked.Clear();
        m.Graph.UpdateConnections(m[0]);
        Assert.False(m.Graph.FindRoute(m[0], m[1], null));
        Assert.Equal(before, m.Graph.GetIslandConnections(m[0]).Connections);
    }

    [Fact]
    public void An_island_exactly_at_reach_is_linked_and_one_at_twice_the_reach_is_stored_for_a_docked_ship()
    {
        var m = new IslandMap();
        m.Add(0, 0, 1);
        m.Add(6, 0, 2);   // rim 5 away: exactly the reach
        m.Add(-11, 0, 2); // rim 10 away: exactly twice the reach
        m.Build();

        // Both limits are inclusive: 6 - 1 = 5 is the plain reach and 11 - 1 = 10 is twice that.
        // The distances are sorted because the tree's report order is not the point here.
        Assert.Equal([5f, 10f], m.Graph.GetIslandConnections(m[0]).Connections.Select(c => c.Dist).Order());
        Assert.Equal(1, m.Graph.ConnectionCountWithinLength(m[0], -1));
        Assert.True(m.Graph.FindRoute(m[0], m[1], null));
        Assert.False(m.Graph.FindRoute(m[0], m[2], null));
        m.Docked.Add(m[0]);
        m.Graph.UpdateConnections(m[0]);
        Assert.True(m.Graph.FindRoute(m[0], m[2], null));
    }

    [Fact]
    public void A_second_init_and_a_cleanup_leave_no_island_of_before()
    {
        var big = new IslandMap();
        for (int i = 0; i < 3; i++)
            big.Add(4 * i, 0, 1);
        big.Build();
        var small = new IslandMap();
        small.Add(0, 0, 1);
        small.Add(4, 0, 2);
        var graph = big.Graph;

        // Init runs on the graph that already holds three islands, with the data of a smaller map.
        // Old entries have to go, so big[2], which has no counterpart among two islands, must be
        // unknown afterwards.
        graph.Init(small.Islands.ToArray(), small.Tree, small, IslandMap.Types);
        Assert.Equal(2, graph.IslandCount);
        Assert.Throws<KeyNotFoundException>(() => graph.IndexOf(big[2]));
        var enemies = new PathGraph.ReachableEnemies();
        graph.FindAllReachableEnemies(small[0], ref enemies);
        Assert.Equal([small[1]], enemies.AllEnemies.ToArray());
        enemies.Dispose();

        graph.Cleanup();
        Assert.Equal(0, graph.IslandCount);
        Assert.Throws<KeyNotFoundException>(() => graph.IndexOf(small[0]));
    }

    [Fact]
    public void Routes_end_at_a_foreign_island_but_never_pass_one()
    {
        var m = new IslandMap();
        m.Add(0, 0, 1);
        m.Add(4, 0, 2);
        m.Add(8, 0, 2);
        m.Build();
        // Filled beforehand to show that neither a failed search nor one from an island to itself
        // touches what the list already holds.
        var route = new List<Entity> { m[2] };

        Assert.True(m.Graph.FindRoute(m[0], m[1], null));
        // Island 2's rim is 7 away, beyond the reach of 5, and the only stepping stone belongs to
        // another camp.
        Assert.False(m.Graph.FindRoute(m[0], m[2], route));
        Assert.Equal([m[2]], route);
        Assert.True(m.Graph.FindRoute(m[0], m[0], route));
        Assert.Equal([m[2]], route);
    }

    [Fact]
    public void All_reachable_enemies_include_the_neutral_camp_and_stop_at_the_first_foreign_island()
    {
        var m = new IslandMap();
        m.Add(0, 0, 1);
        m.Add(4, 0, 0); // neutral, reached directly
        m.Add(8, 0, 2); // behind the neutral island only
        m.Add(0, 4, 1);
        m.Add(0, 8, 3); // through the own island 3
        m.Build();
        var enemies = default(PathGraph.ReachableEnemies);

        m.Graph.FindAllReachableEnemies(m[0], ref enemies);

        // Nearest first: island 1 costs 4 - 1 = 3, and island 4 costs 3 + 3 = 6 by way of own
        // island 3. Island 2 is 7 away directly and otherwise lies behind the neutral island, so
        // it is missing.
        Assert.Equal([m[1], m[4]], enemies.AllEnemies);
        Assert.Equal(3f, enemies.GetDist(0));
        Assert.Equal(6f, enemies.GetDist(1));
        var route = new List<Entity>();
        enemies.GetRoute(m[4], route);
        Assert.Equal([m[3], m[4]], route);
        enemies.Dispose();
    }

    [Fact]
    public void An_enemy_just_beyond_the_start_islands_reach_answers_with_an_empty_route()
    {
        var m = new IslandMap();
        m.Add(0, 0, 1);
        m.Add(8, 0, 2);
        m.Add(0, 4, 1);
        m.Build();
        var route = new List<Entity>();

        Assert.False(m.Graph.FindRouteToNearestEnemyIsland(m[0], route));
        // The start itself is the island next to the enemy, and routes leave out the start.
        // Success with an empty route is thus a valid answer, so callers must go by the returned
        // value and not by the list's length.
        Assert.True(m.Graph.FindRouteToNearestNotReachableEnemyIsland(m[0], route));
        Assert.Empty(route);
    }

    [Fact]
    public void Nearest_neighbour_may_lie_beyond_reach_and_is_null_without_edges()
    {
        var m = new IslandMap();
        m.Add(0, 0, 1);
        m.Add(8, 0, 2);
        m.Add(-8, 0, 2);
        m.Add(40, 40, 1);
        m.Build();

        // Islands 1 and 2 are equally near: the first stored edge (the tree's report order) wins.
        var edges = m.Graph.GetIslandConnections(m[0]).Connections;
        Assert.Equal(edges[0].Dist, edges[1].Dist);
        Assert.Equal(edges[0].Island, m.Graph.NearestDirectConnectedIsland(m[0]));
        Assert.True(m.Graph.NearestDirectConnectedIsland(m[3]).IsNull);
        // A given length replaces the reach but only filters stored edges. Even 100 counts just
        // the two islands at distance 7, since the one at (40, 40) was never stored.
        Assert.Equal(2, m.Graph.ConnectionCountWithinLength(m[0], 100));
    }

    [Fact]
    public void An_island_outside_the_graph_raises_and_leaves_the_queue_usable()
    {
        var m = new IslandMap();
        m.Add(0, 0, 1);
        m.Add(4, 0, 2);
        m.Build();

        // Tries an unknown goal first and an unknown start next. The ordinary search at the end
        // shows that an exception leaves no entries behind to spoil later searches.
        Assert.Throws<KeyNotFoundException>(() => m.Graph.FindRoute(m[0], new Entity(99, 1), null));
        Assert.Throws<KeyNotFoundException>(() => m.Graph.FindRouteToNearestEnemyIsland(new Entity(99, 1), null));
        Assert.True(m.Graph.FindRoute(m[0], m[1], null));
    }
}
