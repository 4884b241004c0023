/*
 * Tests the dynamic tree of boxes: its node layout, id reuse, report order, queries, ray casts and
 * enumerators. Small scenarios fix exact ids and orders, while seeded random runs compare the
 * answers with brute force over plain collections. CheckInvariants is the common backbone: it
 * walks the node array and the free list directly and compares them with the boxes the test
 * believes are alive. Queries, ray casts and enumerators work on one stack inside the tree, so
 * many tests also require StackCount to be 0 afterwards.
 */
using Engine.Mathematics;
using MyCode;
using MyCode.Collision;

namespace Game.Tests.DynamicTree;

public class DynamicTreeTests
{
    /// <summary>Collects proxy ids in the order the tree reports them; answers false after <see cref="StopAfter"/>.</summary>
    private struct Collect : IQueryCallback
    {
        public List<int> Ids;
        public int StopAfter;

        /// <summary>
        /// Needed because a default struct would have a null Ids list and a limit of 0; with
        /// int.MaxValue the query in practice runs to its end.
        /// </summary>
        public Collect() : this(int.MaxValue)
        {
        }

        public Collect(int stopAfter)
        {
            Ids = [];
            StopAfter = stopAfter;
        }

        /// <summary>
        /// The id is stored before the limit is tested, so StopAfter = 1 records one id and then
        /// ends the query.
        /// </summary>
        public bool Query(int i)
        {
            Ids.Add(i);
            return Ids.Count < StopAfter;
        }
    }

    private static AABB Box(float x0, float y0, float x1, float y1) => new(new float2(x0, y0), new float2(x1, y1));

    /// <summary>
    /// Unit boxes along the x axis, so growing x values give a predictable insertion order.
    /// </summary>
    private static AABB UnitAt(float x) => Box(x, 0, x + 1, 1);

    private static List<int> QueryAll<T>(DynamicTree<T> tree, AABB box)
    {
        var collect = new Collect();
        tree.Query(ref collect, box);
        return collect.Ids;
    }

    private static List<int> QueryPoint<T>(DynamicTree<T> tree, float2 point)
    {
        var collect = new Collect();
        tree.Query(ref collect, point);
        return collect.Ids;
    }

    /// <summary>
    /// Encloses the boxes the tests create, so a query with it shows the tree's whole report order.
    /// </summary>
    private static readonly AABB Everything = Box(-1000, -1000, 1000, 1000);

    /// <summary>Checks the tree's structure against its own rules: the tests run it after every operation.</summary>
    internal static void CheckInvariants<T>(DynamicTree<T> tree, IReadOnlyDictionary<int, AABB> live)
    {
        var nodes = tree.Nodes;
        var reachable = 0;
        var leaves = new HashSet<int>();
        if (tree.Root != DynamicTree<T>.c_nullNode)
        {
            Assert.Equal(DynamicTree<T>.c_nullNode, nodes[tree.Root].parent);
            // The walk has its own stack, so it neither uses nor hides entries left on the tree's
            // stack.
            var pending = new Stack<int>();
            pending.Push(tree.Root);
            while (pending.Count > 0)
            {
                var id = pending.Pop();
                reachable++;
                var node = nodes[id];
                if (node.IsLeaf())
                {
                    Assert.Equal(0, node.height);
                    Assert.Equal(DynamicTree<T>.c_nullNode, node.child2);
                    leaves.Add(id);
                    continue;
                }
                var c1 = nodes[node.child1];
                var c2 = nodes[node.child2];
                Assert.Equal(id, c1.parent);
                Assert.Equal(id, c2.parent);
                // A stale height after a rotation or removal would mislead later balancing.
                Assert.Equal(1 + Math.Max(c1.height, c2.height), node.height);
                var union = default(AABB);
                union.Combine(c1.aabb, c2.aabb);
                // Exact equality is right here: a union only picks minima and maxima and so adds
                // no rounding. A box larger than its children need fails as well.
                Assert.Equal(union, node.aabb);
                // Inner nodes carry no user data, so a slot reused as a parent must not keep the
                // data of an old leaf.
                Assert.Equal(default(T), node.userData);
                pending.Push(node.child1);
                pending.Push(node.child2);
            }
        }
        // A node that is counted but not reached from the root would be lost.
        Assert.Equal(tree.NodeCount, reachable);
        Assert.Equal(live.Keys.Order(), leaves.Order());
        foreach (var (id, box) in live)
        {
            // The stored box may be larger than the one last given, but must not be smaller.
            Assert.True(tree.GetFatAABB(id).Contains(box));
        }

        var free = 0;
        // Free slots are chained through their parent field and marked by height -1.
        for (var id = tree.FreeList; id != DynamicTree<T>.c_nullNode; id = nodes[id].parent)
        {
            Assert.Equal(-1, nodes[id].height);
            // The count bounds the loop, so a cycle fails the test instead of hanging it.
            Assert.True(++free <= nodes.Length, "free list has a cycle");
        }
        // Tree nodes and free slots together must fill the array, otherwise a slot has leaked or
        // is in both.
        Assert.Equal(nodes.Length, tree.NodeCount + free);
        Assert.Equal(0, tree.StackCount);
        // Compares the height kept in the root with one found by walking the tree; an empty tree
        // has height 0.
        Assert.Equal(live.Count == 0 ? 0 : tree.WalkedHeight, tree.GetHeight());
    }

    [Fact]
    public void Insertion_balancing_and_id_reuse_give_the_documented_report_order()
    {
        // The first leaf takes id 0. Each later one takes its own id and then one for a new
        // parent, so B is 1 with parent 2, C is 3 with parent 4 and D is 5.
        var tree = new DynamicTree<char>();
        Assert.Equal(0, tree.CreateProxy(UnitAt(0), 'A'));
        Assert.Equal(1, tree.CreateProxy(UnitAt(10), 'B'));
        // The first two leaves hang under node 2 as child1 and child2.
        Assert.Equal(3, tree.CreateProxy(UnitAt(20), 'C'));
        Assert.Equal([3, 1, 0], QueryAll(tree, Everything));

        // The fourth leaf makes the root lean right by two; the rotation lifts node 4 to the root.
        Assert.Equal(5, tree.CreateProxy(UnitAt(30), 'D'));
        // Queries report the child2 side first and the enumerator the child1 side first, so the
        // two orders are reversed.
        Assert.Equal([5, 3, 1, 0], QueryAll(tree, Everything));
        Assert.Equal([0, 1, 3, 5], tree.ToList());
        // Four leaves fit in height 2; without the rotation they would form a chain of height 3.
        Assert.Equal(2, tree.GetHeight());

        // The last freed ids come back first: the leaf, then its old parent as the new parent.
        tree.DestroyProxy(1);
        // E gets B's old id, so an id identifies a proxy only until it is destroyed.
        Assert.Equal(1, tree.CreateProxy(UnitAt(40), 'E'));
        Assert.Equal([1, 5, 3, 0], QueryAll(tree, Everything));
        Assert.Equal([0, 3, 5, 1], tree.ToList());
        Assert.Equal('E', tree[1]);
        CheckInvariants(tree, new Dictionary<int, AABB> { [0] = UnitAt(0), [3] = UnitAt(20), [5] = UnitAt(30), [1] = UnitAt(40) });
    }

    [Fact]
    public void A_removal_that_unbalances_the_root_lifts_its_left_child_and_reorders_the_reports()
    {
        var tree = new DynamicTree<char>();
        // Leaves lie at x = 0, 10 up to 60. Parents take the even ids from 2 to 12, which leaves
        // the odd ids for the leaves after A.
        var ids = "ABCDEFG".Select((c, i) => tree.CreateProxy(UnitAt(10 * i), c)).ToArray();
        // Root 8 over (4: (A B) (C D)) and (10: E (12: F G)).
        Assert.Equal([0, 1, 3, 5, 7, 9, 11], ids);
        tree.DestroyProxy(9); // F
        tree.DestroyProxy(7); // E
        // The root's right side is now G alone, two below its left: node 4 rises, takes the root as child1 and
        // keeps (C D), of equal height to (A B), as child2; the old root holds (A B) and G.
        Assert.Equal(4, tree.Root);
        Assert.Equal([5, 3, 11, 1, 0], QueryAll(tree, Everything));
        Assert.Equal([0, 1, 11, 3, 5], tree.ToList());
        // The longest path is now 4, 8, 2 and then leaf A or B, three steps down.
        Assert.Equal(3, tree.GetHeight());
        CheckInvariants(tree, new Dictionary<int, AABB> { [0] = UnitAt(0), [1] = UnitAt(10), [3] = UnitAt(20), [5] = UnitAt(30), [11] = UnitAt(60) });
    }

    [Fact]
    public void Empty_tree()
    {
        var tree = new DynamicTree<int>();
        Assert.Empty(QueryAll(tree, Everything));
        Assert.Empty(QueryPoint(tree, float2.zero));
        Assert.Equal(0, tree.StackCount);
        Assert.Equal(0, tree.GetHeight());
        // With no root there is no perimeter to divide by, and the ratio is 0.
        Assert.Equal(0f, tree.GetAreaRatio());
        Assert.Equal(0, tree.GetMaxBalance());
        Assert.False(tree.GetEnumerator().MoveNext());
        // The answer for no hit is null even though the data type is int, so it can't be confused
        // with stored data of 0.
        Assert.Null(tree.HitTest(float2.zero));
        Assert.Throws<ArgumentOutOfRangeException>(() => new DynamicTree<int>(0));
    }

    [Fact]
    public void Queries_include_edges_and_report_the_later_proxy_first()
    {
        var tree = new DynamicTree<string>();
        // The boxes share the square from 1 to 2, so the point (1.5, 1.5) lies in both.
        var first = tree.CreateProxy(Box(0, 0, 2, 2), "first");
        var second = tree.CreateProxy(Box(1, 1, 3, 3), "second");
        Assert.Equal([second, first], QueryPoint(tree, new float2(1.5f, 1.5f)));
        // The point is a corner of the first box, and the next query box touches the second one
        // just at (3, 3); both count as hits.
        Assert.Equal([first], QueryPoint(tree, new float2(0, 2)));
        Assert.Equal([second], QueryAll(tree, Box(3, 3, 4, 4)));
        Assert.Equal("second", tree.HitTest(new float2(1.5f, 1.5f)));

        var stopAtFirst = new Collect(stopAfter: 1);
        tree.Query(ref stopAtFirst, new float2(1.5f, 1.5f));
        Assert.Equal([second], stopAtFirst.Ids);
        // Stopping early must also clear the nodes still waiting on the stack.
        Assert.Equal(0, tree.StackCount);
    }

    [Fact]
    public void Moving_stores_the_box_as_given_unless_both_axes_move()
    {
        var tree = new DynamicTree<int>();
        var id = tree.CreateProxy(Box(0, 0, 4, 4), 7);
        // The new box fits in the stored one, so nothing changes, whatever the displacement.
        Assert.False(tree.MoveProxy(id, Box(1, 1, 3, 3), new float2(5, 5)));
        Assert.Equal(Box(0, 0, 4, 4), tree.GetFatAABB(id));

        Assert.True(tree.MoveProxy(id, Box(5, 5, 6, 6), float2.zero));
        Assert.Equal(Box(5, 5, 6, 6), tree.GetFatAABB(id));
        // The y displacement is 0, so the box isn't stretched along x either.
        Assert.True(tree.MoveProxy(id, Box(7, 7, 8, 8), new float2(1, 0)));
        Assert.Equal(Box(7, 7, 8, 8), tree.GetFatAABB(id));
        // Each axis is stretched by twice the displacement on the side it moves to: the upper x
        // becomes 10 + 2 = 12 and the lower y 9 - 2 = 7.
        Assert.True(tree.MoveProxy(id, Box(9, 9, 10, 10), new float2(1, -1)));
        Assert.Equal(Box(9, 7, 12, 10), tree.GetFatAABB(id));
        Assert.Equal(7, tree[id]);
    }

    [Fact]
    public void Growth_keeps_ids_and_clear_keeps_the_array()
    {
        var tree = new DynamicTree<int>();
        // Nine leaves need eight parents, 17 nodes in all, so the array has to hold more than 16.
        var ids = Enumerable.Range(0, 9).Select(i => tree.CreateProxy(UnitAt(i * 3), i * 100)).ToList();
        Assert.Equal(32, tree.Nodes.Length);
        for (var i = 0; i < ids.Count; i++)
        {
            Assert.Equal(i * 100, tree[ids[i]]);
        }
        tree.Clear();
        Assert.Equal(32, tree.Nodes.Length);
        // With no live boxes this demands that Clear put every slot back on the free list.
        CheckInvariants(tree, new Dictionary<int, AABB>());
        // After Clear the ids start from 0 again, so ids from before it must not be used any more.
        Assert.Equal(0, tree.CreateProxy(UnitAt(0), 1));
        Assert.Equal(1, tree.CreateProxy(UnitAt(5), 2));
    }

    [Fact]
    public void Destroying_a_freed_or_internal_id_is_refused_and_the_tree_survives()
    {
        var tree = new DynamicTree<int>();
        var a = tree.CreateProxy(UnitAt(0), 1);
        var b = tree.CreateProxy(UnitAt(5), 2);
        var c = tree.CreateProxy(UnitAt(10), 3);
        tree.DestroyProxy(b);

        // Before the check, a second destroy linked the node into the free list twice.
        Assert.Throws<ArgumentException>(() => tree.DestroyProxy(b));
        // MoveProxy must refuse a freed id too, as it would otherwise insert a node that is still
        // on the free list.
        Assert.Throws<ArgumentException>(() => tree.MoveProxy(b, UnitAt(50), float2.zero));
        // Two leaves remain, so the root is an inner node and not a proxy.
        Assert.Throws<ArgumentException>(() => tree.DestroyProxy(tree.Root));
        Assert.Throws<IndexOutOfRangeException>(() => tree.DestroyProxy(1000));
        CheckInvariants(tree, new Dictionary<int, AABB> { [a] = UnitAt(0), [c] = UnitAt(10) });

        var d = tree.CreateProxy(UnitAt(20), 4);
        var e = tree.CreateProxy(UnitAt(30), 5);
        // A node linked twice into the free list would be handed out twice, giving both proxies
        // the same id.
        Assert.NotEqual(d, e);
        CheckInvariants(tree, new Dictionary<int, AABB> { [a] = UnitAt(0), [c] = UnitAt(10), [d] = UnitAt(20), [e] = UnitAt(30) });
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Random_operations_keep_the_invariants_and_queries_match_brute_force(int seed)
    {
        var rng = new System.Random(seed);
        // The small starting capacity makes the array grow during the run.
        var tree = new DynamicTree<int>(4);
        // live holds the box last asked for and stored the box the tree really keeps. They differ
        // after a move that was stretched or not needed, and queries answer by the stored one.
        var live = new Dictionary<int, AABB>();
        var stored = new Dictionary<int, AABB>();

        AABB RandomBox()
        {
            // Halves are exact in float, so edge contacts compare without rounding. A width or
            // height of 0 can occur as well.
            var x = rng.Next(-100, 100) / 2f;
            var y = rng.Next(-100, 100) / 2f;
            return Box(x, y, x + rng.Next(0, 20) / 2f, y + rng.Next(0, 20) / 2f);
        }

        for (var step = 0; step < 1500; step++)
        {
            // Half of the rolls create, three in ten move and two in ten destroy; an empty tree
            // gets a new proxy whatever the roll.
            var roll = rng.Next(10);
            if (roll < 5 || live.Count == 0)
            {
                var box = RandomBox();
                var id = tree.CreateProxy(box, step);
                Assert.DoesNotContain(id, live.Keys);
                live[id] = box;
                stored[id] = box;
            }
            else if (roll < 8)
            {
                var id = live.Keys.ElementAt(rng.Next(live.Count));
                var box = RandomBox();
                var displacement = rng.Next(3) == 0 ? float2.zero : new float2(rng.Next(-4, 5) / 2f, rng.Next(-4, 5) / 2f);
                var moved = tree.MoveProxy(id, box, displacement);
                // A move reports true exactly when the new box no longer fits in the stored one.
                Assert.Equal(!stored[id].Contains(box), moved);
                live[id] = box;
                // Read back from the tree, since the move may have stretched the box or left the
                // old one.
                stored[id] = tree.GetFatAABB(id);
            }
            else
            {
                var id = live.Keys.ElementAt(rng.Next(live.Count));
                tree.DestroyProxy(id);
                live.Remove(id);
                stored.Remove(id);
            }

            CheckInvariants(tree, live);

            var query = RandomBox();
            var expected = stored.Where(p => Overlaps(p.Value, query)).Select(p => p.Key).Order();
            var reported = QueryAll(tree, query);
            Assert.Equal(expected, reported.Order());
            // The sorted comparison is followed by a check that no proxy is reported twice.
            Assert.Equal(reported.Count, reported.Distinct().Count());

            var point = new float2(rng.Next(-100, 100) / 2f, rng.Next(-100, 100) / 2f);
            Assert.Equal(stored.Where(p => p.Value.Contains(point)).Select(p => p.Key).Order(), QueryPoint(tree, point).Order());

            var inRange = new List<int>();
            foreach (var data in tree.UnitInRangeEnumerator<int>(query))
            {
                inRange.Add(data);
            }
            // The range enumerator yields user data instead of ids, so the reported ids are
            // translated first.
            Assert.Equal(reported.Select(id => tree[id]).Order(), inRange.Order());
            Assert.Equal(live.Keys.Order(), tree.ToList().Order());
        }
        Assert.InRange(tree.GetMaxBalance(), 0, 2);
    }

    /// <summary>
    /// Touching edges count as overlap, the same rule the tree's queries follow.
    /// </summary>
    private static bool Overlaps(AABB a, AABB b) =>
        a.lowerBound.x <= b.upperBound.x && b.lowerBound.x <= a.upperBound.x &&
        a.lowerBound.y <= b.upperBound.y && b.lowerBound.y <= a.upperBound.y;

    private struct NearestHit : IRaycastFilter
    {
        /// <summary>
        /// Must start at Fix64.MaxValue, because a default of 0 could not be beaten by any hit.
        /// </summary>
        public Fix64 Best;
        public int Calls;

        /// <summary>
        /// The answer steers the cast: -1 for a miss lets it go on to other leaves, a hit returns
        /// its fraction.
        /// </summary>
        public float Raycast(ref sRayCastInput input, object? userData)
        {
            Calls++;
            var box = (AABB)userData!;
            if (!box.RayCast(out var output, input))
            {
                return -1f;
            }
            if (output.fraction < Best)
            {
                Best = output.fraction;
            }
            return (float)output.fraction;
        }
    }

    [Fact]
    public void Ray_cast_finds_the_same_nearest_hit_as_brute_force()
    {
        var rng = new System.Random(11);
        var tree = new DynamicTree<AABB>();
        var boxes = new List<AABB>();
        for (var i = 0; i < 200; i++)
        {
            var x = rng.Next(-200, 200) / 2f;
            var y = rng.Next(-200, 200) / 2f;
            var box = Box(x, y, x + 1 + rng.Next(8), y + 1 + rng.Next(8));
            boxes.Add(box);
            // The box is stored as its own user data, so the filter can test it without a lookup.
            tree.CreateProxy(box, box);
        }
        for (var i = 0; i < 300; i++)
        {
            var input = new sRayCastInput
            {
                p1 = new float2(rng.Next(-120, 120), rng.Next(-120, 120)),
                p2 = new float2(rng.Next(-120, 120), rng.Next(-120, 120)),
                maxFraction = Fix64.One,
            };
            var filter = new NearestHit { Best = Fix64.MaxValue };
            tree.RayCast(ref input, ref filter);

            // Both sides start from MaxValue, so a ray that hits nothing compares equal too.
            var expected = Fix64.MaxValue;
            foreach (var box in boxes)
            {
                if (box.RayCast(out var output, input) && output.fraction < expected)
                {
                    expected = output.fraction;
                }
            }
            // Both sides run the same fixed-point box test, so no tolerance is needed.
            Assert.Equal(expected, filter.Best);
            Assert.True(filter.Calls <= boxes.Count);
            Assert.Equal(0, tree.StackCount);
        }
    }

    /// <summary>
    /// Gives one fixed answer for each leaf and counts how often it is asked.
    /// </summary>
    private struct Answer(float value) : IRaycastFilter
    {
        public int Calls;

        public float Raycast(ref sRayCastInput input, object? userData)
        {
            Calls++;
            return value;
        }
    }

    /// <summary>
    /// An answer of 0 ends the cast at the first leaf, while -1 and 1 let it reach all three boxes
    /// on the ray.
    /// </summary>
    [Theory]
    [InlineData(0f, 1)]
    [InlineData(-1f, 3)]
    [InlineData(1f, 3)]
    public void Ray_cast_filter_answers(float answer, int calls)
    {
        var tree = new DynamicTree<int>();
        tree.CreateProxy(UnitAt(0), 0);
        tree.CreateProxy(UnitAt(2), 1);
        tree.CreateProxy(UnitAt(4), 2);
        // Lies well above the ray at y = 0.5, so the tree must skip it without asking the filter.
        tree.CreateProxy(Box(0, 5, 1, 6), 3);
        var input = new sRayCastInput { p1 = new float2(-1, 0.5f), p2 = new float2(6, 0.5f), maxFraction = Fix64.One };
        var filter = new Answer(answer);
        tree.RayCast(ref input, ref filter);
        Assert.Equal(calls, filter.Calls);
        Assert.Equal(0, tree.StackCount);
    }

    [Fact]
    public void Node_walk_and_validation_measures()
    {
        var tree = new DynamicTree<int>();
        for (var i = 0; i < 5; i++)
        {
            tree.CreateProxy(UnitAt(i * 2), i);
        }
        var visited = 0;
        var perimeters = 0f;
        tree.EachNode((ref TreeNode<int> node) =>
        {
            visited++;
            perimeters += node.aabb.GetPerimeter();
        });
        // Five leaves and four parents make nine nodes.
        Assert.Equal(9, visited);
        // The ratio is the sum of the node perimeters over the root's perimeter; the tolerance
        // covers float sums taken in another order.
        Assert.Equal(perimeters / tree.GetFatAABB(tree.Root).GetPerimeter(), tree.GetAreaRatio(), 5);
        Assert.InRange(tree.GetMaxBalance(), 0, 1);
        Assert.Equal(0, tree.StackCount);
    }

    [Fact]
    public void Enumerators_share_the_stack_and_report_misuse()
    {
        var tree = new DynamicTree<object>();
        tree.CreateProxy(UnitAt(0), "text");
        tree.CreateProxy(UnitAt(2), 42);
        tree.CreateProxy(UnitAt(4), "more");
        var strings = new List<string>();
        // The type argument also filters: 42 is in range but is no string, so it is skipped.
        foreach (var s in tree.UnitInRangeEnumerator<string>(Everything))
        {
            strings.Add(s);
        }
        Assert.Equal(["more", "text"], strings);
        Assert.Equal(0, tree.StackCount);

        var e = tree.GetEnumerator();
        while (e.MoveNext())
        {
        }
        // A finished enumerator throws instead of returning false again, and Reset makes it usable
        // once more.
        Assert.Throws<InvalidOperationException>(() => e.MoveNext());
        Assert.Throws<InvalidOperationException>(() => e.Current);
        e.Reset();
        Assert.True(e.MoveNext());
        // Disposing halfway must take the enumerator's remaining nodes off the shared stack, or
        // later walks would find them there.
        e.Dispose();
        Assert.Equal(0, tree.StackCount);
    }
}
