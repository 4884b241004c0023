/*
 * Checks the linked list against the library's LinkedList and then its edge cases one at a time.
 * The random test applies each operation to both lists, keeps the matching node handles in pairs,
 * and compares contents, count and links after every step. The other tests cover what that
 * comparison does not: exact error messages, recycled nodes, foreign handles, stable sorting and
 * removal during enumeration.
 */
using MyCode;

namespace Game.Tests.Utils;

public class MyLinkedListTests
{
    /// <summary>
    /// Reads the list once through Next and once through Prev and requires the same values, so a
    /// link broken in only one direction is caught too.
    /// </summary>
    private static int[] Walk(MyLinkedList<int> list)
    {
        var forward = new List<int>();
        for (var n = list.First; n != null; n = n.Next)
            forward.Add(n.Value);
        var backward = new List<int>();
        for (var n = list.Last; n != null; n = n.Prev)
            backward.Add(n.Value);
        backward.Reverse();
        Assert.Equal(forward, backward);
        return forward.ToArray();
    }

    [Fact]
    public void RandomOperationsMatchALinkedListModel()
    {
        var rng = new System.Random(3);
        var model = new LinkedList<int>();
        var list = new MyLinkedList<int>();
        // Each pair holds the two handles of the same element, so an operation on a random node
        // hits the same position in both lists.
        var nodes = new List<(LinkedListNode<int> Model, MyLinkedList<int>.Node Node)>();
        for (int step = 0; step < 4000; step++)
        {
            int v = rng.Next(30);
            switch (rng.Next(9))
            {
                case 0:
                    nodes.Add((model.AddLast(v), list.AddLast(v)));
                    break;
                case 1:
                    nodes.Add((model.AddFirst(v), list.AddFirst(v)));
                    break;
                // Without live nodes the guard fails and the step changes nothing, but the
                // comparison below still runs.
                case 2 when nodes.Count > 0:
                {
                    var (m, n) = nodes[rng.Next(nodes.Count)];
                    nodes.Add(rng.Next(2) == 0
                        ? (model.AddBefore(m, v), list.AddBefore(n, v))
                        : (model.AddAfter(m, v), list.AddAfter(n, v)));
                    break;
                }
                case 3 when nodes.Count > 0:
                {
                    int k = rng.Next(nodes.Count);
                    model.Remove(nodes[k].Model);
                    list.Remove(nodes[k].Node);
                    break;
                }
                case 4:
                    Assert.Equal(model.Remove(v), list.Remove(v));
                    // Removal by value has to take the first match and report whether there was
                    // one. The pair of the removed node is dropped after the switch.
                    break;
                case 5 when nodes.Count > 0:
                {
                    var (m, n) = nodes[rng.Next(nodes.Count)];
                    m.Value = v;
                    n.Value = v;
                    break;
                }
                case 6:
                    for (var m = model.First; m != null;)
                    {
                        // Read before the removal, because a removed library node no longer has a
                        // Next.
                        var next = m.Next;
                        if (m.Value % 7 == v % 7)
                            model.Remove(m);
                        m = next;
                    }
                    list.RemoveAll(x => x % 7 == v % 7);
                    break;
                case 7 when rng.Next(10) == 0:
                    // Stable by a coarse key: LINQ's OrderBy is the oracle; the model's nodes are rebuilt.
                    model = new LinkedList<int>(model.OrderBy(x => x / 5));
                    // Values such as 10 to 14 compare as equal under this key, so a sort that is
                    // not stable would give a different sequence.
                    list.Sort(Comparer<int>.Create((a, b) => (a / 5).CompareTo(b / 5)));
                    // The rebuilt model consists of new nodes, so the old pairs no longer belong
                    // together.
                    nodes.Clear();
                    break;
                case 8 when rng.Next(30) == 0:
                    model.Clear();
                    list.Clear();
                    break;
            }
            // A library node's List becomes null once it is removed or its list is cleared.
            // Dropping these pairs keeps later steps from using dead handles, which both lists
            // refuse.
            nodes.RemoveAll(p => p.Model.List == null);
            var expected = model.ToArray();
            // The same contents are read in three ways: through the links, through ToArray and
            // through the enumerator.
            Assert.Equal(expected, Walk(list));
            Assert.Equal(expected, list.ToArray());
            Assert.Equal(expected, list);
            Assert.Equal(expected.Length, list.Count);
            Assert.Equal(model.Contains(v), list.Contains(v));
            if (expected.Length > 0)
            {
                // Covers negative indexes as well, which count from the end: with 4 elements, -1
                // is index 3 and -4 is index 0.
                int i = rng.Next(-expected.Length, expected.Length);
                Assert.Equal(expected[i < 0 ? i + expected.Length : i], list[i]);
            }
        }
    }

    /// <summary>
    /// Next on the last node and Prev on the first have to read as null, and inserting before the
    /// first or after the last has to move First or Last to the new node.
    /// </summary>
    [Fact]
    public void EndsOfTheRingReadAsNull()
    {
        var list = new MyLinkedList<int>();
        var only = list.AddLast(1);
        Assert.Null(only.Next);
        Assert.Null(only.Prev);
        Assert.Same(list.First, list.Last);
        var x = list.AddBefore(list.First!, 0);
        Assert.Same(x, list.First);
        var y = list.AddAfter(list.Last!, 2);
        Assert.Same(y, list.Last);
        Assert.Same(x, list.First);
        Assert.Null(list.First!.Prev);
        Assert.Null(list.Last!.Next);
    }

    [Fact]
    public void IndexerCountsFromBothEndsWithExactErrors()
    {
        var list = new MyLinkedList<char>();
        foreach (char c in "abc")
            list.AddLast(c);
        Assert.Equal('c', list[-1]);
        Assert.Equal('a', list[-3]);
        Assert.Equal("index out of range 3, count 3", Assert.Throws<IndexOutOfRangeException>(() => list[3]).Message);
        // The message shows the index after the count was added: -4 + 3 = -1. An index of 3 is
        // reported as given.
        Assert.Equal("index out of range -1, count 3", Assert.Throws<IndexOutOfRangeException>(() => list[-4]).Message);
        list[1] = 'x';
        Assert.Equal('x', list.First!.Next!.Value);
        var empty = new MyLinkedList<char>();
        Assert.Throws<IndexOutOfRangeException>(() => empty[0]);
        Assert.Throws<IndexOutOfRangeException>(() => empty[-1]);
        Assert.Equal("RemoveFirst for empty list", Assert.Throws<InvalidOperationException>(() => empty.RemoveFirst()).Message);
        Assert.Throws<InvalidOperationException>(() => empty.RemoveLast());
    }

    private sealed record Item(int Id);

    [Fact]
    public void RemovedNodesAreRecycled()
    {
        var list = new MyLinkedList<Item>();
        var node = list.AddLast(new Item(1));
        list.Remove(node);
        Assert.False(node.IsValid);
        // The value is cleared on removal, so a node waiting for reuse does not keep its item
        // alive.
        Assert.Null(node.Value);
        Assert.Null(node.Next);
        var other = new MyLinkedList<Item>();
        // Removed nodes are shared by all lists of one element type: the next add, even on another
        // list, returns the same object. An old handle then reads as valid again, so holders
        // should drop it when they remove the node.
        Assert.Same(node, other.AddLast(new Item(2)));
        Assert.True(node.IsValid);
    }

    private sealed record Owned(int Id);

    // Regression: a handle of another list, or one already removed, relinked foreign nodes (or the free list)
    // into this list.
    [Fact]
    public void NodeOperationsRefuseNodesOfOtherLists()
    {
        var mine = new MyLinkedList<Owned>();
        var theirs = new MyLinkedList<Owned>();
        var a = mine.AddLast(new Owned(1));
        var b = theirs.AddLast(new Owned(2));
        // All three calls have to fail before they change a link; the contents of both lists are
        // checked at the end.
        foreach (var call in new Action[] { () => mine.Remove(b), () => mine.AddBefore(b, new Owned(3)), () => mine.AddAfter(b, new Owned(3)) })
            Assert.Equal("node does not belong to this list", Assert.Throws<InvalidOperationException>(call).Message);
        mine.Remove(a);
        Assert.Throws<InvalidOperationException>(() => mine.Remove(a));
        Assert.Throws<InvalidOperationException>(() => mine.AddAfter(a, new Owned(4)));
        // The cast picks the overload that takes a node, since a plain null would also fit the one
        // that takes a value.
        Assert.Throws<ArgumentNullException>(() => mine.Remove((MyLinkedList<Owned>.Node)null!));
        Assert.Empty(mine);
        Assert.Equal([new Owned(2)], theirs.ToArray());
    }

    /// <summary>
    /// Removing the head has to move First on, and removing everything has to leave it null.
    /// </summary>
    [Fact]
    public void RemoveAllAtTheHead()
    {
        var list = new MyLinkedList<int>();
        for (int i = 1; i <= 4; i++)
            list.AddLast(i);
        list.RemoveAll(x => x == 1);
        Assert.Equal(2, list.First!.Value);
        list.RemoveAll(_ => true);
        Assert.Empty(list);
        Assert.Null(list.First);
    }

    /// <summary>
    /// Null is an ordinary value here and can be searched for from both ends. A null result means
    /// that nothing was found, while a found null comes back as its node.
    /// </summary>
    [Fact]
    public void FindNullFromEitherEnd()
    {
        var list = new MyLinkedList<string?>();
        list.AddLast("a");
        var first = list.AddLast(null);
        list.AddLast("b");
        var last = list.AddLast(null);
        Assert.Same(first, list.Find(null));
        Assert.Same(last, list.FindLast(null));
        Assert.Null(list.Find("z"));
        Assert.Null(new MyLinkedList<string?>().FindLast("a"));
    }

    /// <summary>
    /// Sorting moves the nodes and does not copy values between them, so handles taken before still
    /// point to their own elements. The two ones keep their order.
    /// </summary>
    [Fact]
    public void SortKeepsEqualNodesInOrder()
    {
        var list = new MyLinkedList<int>();
        list.AddLast(3);
        var one = list.AddLast(1);
        list.AddLast(2);
        var otherOne = list.AddLast(1);
        list.Sort();
        Assert.Equal([1, 1, 2, 3], list.ToArray());
        Assert.Same(one, list.First);
        Assert.Same(otherOne, list.First!.Next);
        new MyLinkedList<int>().Sort();
    }

    [Fact]
    public void CopyToChecksInOrder()
    {
        var list = new MyLinkedList<int>();
        for (int i = 0; i < 3; i++)
            list.AddLast(i);
        Assert.Equal("array", Assert.Throws<ArgumentNullException>(() => list.CopyTo(null!, 0)).ParamName);
        var below = Assert.Throws<ArgumentOutOfRangeException>(() => list.CopyTo(new int[5], -1));
        Assert.Equal(("index", (object)(-1)), (below.ParamName, below.ActualValue));
        Assert.StartsWith("index less than 0", below.Message);
        var above = Assert.Throws<ArgumentOutOfRangeException>(() => list.CopyTo(new int[5], 6));
        Assert.StartsWith("index > array.Length", above.Message);
        // An index equal to the array's length passes the range check and fails only here, on
        // space. At index 3 of 5 there are 2 slots for 3 elements.
        Assert.Equal("Insufficient space", Assert.Throws<ArgumentException>(() => list.CopyTo(new int[5], 3)).Message);
        Assert.Equal("Insufficient space", Assert.Throws<ArgumentException>(() => list.CopyTo(new int[5], 5)).Message);
        var exact = new int[3];
        list.CopyTo(exact, 0);
        Assert.Equal([0, 1, 2], exact);
        new MyLinkedList<int>().CopyTo([], 0);
        // Empty lists return one shared array, so nothing is allocated for them.
        Assert.Same(new MyLinkedList<int>().ToArray(), new MyLinkedList<int>().ToArray());
    }

    [Fact]
    public void EnumerationSurvivesRemovingTheCurrentElement()
    {
        var list = new MyLinkedList<int>();
        // ToArray makes the lazy Select run, which fills the list. The values are 1 to 4, so value
        // − 1 is the index of its node.
        var nodes = Enumerable.Range(1, 4).Select(list.AddLast).ToArray();
        var seen = new List<int>();
        var e = list.GetEnumerator();
        while (e.MoveNext())
        {
            seen.Add(e.Current);
            // A removed node loses its value and its Next, so the enumerator must not depend on
            // the current node to find the one after it.
            list.Remove(nodes[e.Current - 1]);
        }
        Assert.Equal([1, 2, 3, 4], seen);
        Assert.Empty(list);
        // After Reset the enumerator looks at the list as it is now, which is empty.
        e.Reset();
        Assert.False(e.MoveNext());
    }
}
