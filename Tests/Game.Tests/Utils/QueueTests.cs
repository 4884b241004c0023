
/*
 * Tests the game's Queue, a ring buffer that also supports indexing, insertion, removal in the
 * middle and popping from the tail. The broadest test plays random operations against a plain List
 * at each possible head position of several ring sizes, and AssertSame compares all ways of
 * reading after each step. The other tests fix the layouts where items wrap past the end of the
 * array, the accepted index ranges, the exact error texts and the version rules of enumerators.
 */
namespace Game.Tests.Utils;

// Inside the namespace, so that the game's own Queue and PriorityQueue win over the platform's.
using MyCode;

public class QueueTests
{
    /// <summary>
    /// Reads the queue by copying, enumerating and indexing, since each could go wrong on a wrapped
    /// ring by itself.
    /// </summary>
    private static void AssertSame(List<int> model, Queue<int> q)
    {
        Assert.Equal(model.Count, q.Count);
        Assert.Equal(model, q.ToArray());
        Assert.Equal(model, (IEnumerable<int>)q);
        // The indexer accepts 1 - Count to Count - 1, so for three items the loop runs from -2 to
        // 2. For an empty model it runs from 1 and does nothing.
        for (int i = 1 - model.Count; i < model.Count; i++)
            Assert.Equal(model[i < 0 ? i + model.Count : i], q[i]);
        if (model.Count > 0)
        {
            Assert.Equal(model[0], q.Peek());
            Assert.Equal(model[^1], q.Tail());
        }
    }

    /// <summary>
    /// Gives one case for each slot the head can start in: 4 + 5 + 8 = 17 cases. The size 5 covers
    /// a capacity that is not a power of two.
    /// </summary>
    public static TheoryData<int, int> RingOffsets()
    {
        var data = new TheoryData<int, int>();
        foreach (int cap in new[] { 4, 5, 8 })
            for (int offset = 0; offset < cap; offset++)
                data.Add(cap, offset);
        return data;
    }

    [Theory]
    [MemberData(nameof(RingOffsets))]
    public void RandomOperationsMatchADequeModelAtEveryRingOffset(int cap, int offset)
    {
        // The seed depends only on the case, so a failing run can be repeated exactly.
        var rng = new System.Random(cap * 100 + offset);
        var q = new Queue<int>(cap);
        // Walk the head to the wanted slot without changing the capacity.
        for (int i = 0; i < offset; i++)
        {
            q.Enqueue(-1);
            q.Dequeue();
        }
        var model = new List<int>();
        for (int step = 0; step < 1500; step++)
        {
            int v = rng.Next(20);
            int n = model.Count;
            switch (rng.Next(10))
            {
                case 0:
                case 1:
                case 2:
                    model.Add(v);
                    q.Enqueue(v);
                    break;
                case 3 when n > 0:
                    Assert.Equal(model[0], q.Dequeue());
                    model.RemoveAt(0);
                    break;
                case 4 when n > 0:
                    Assert.Equal(model[^1], q.Pop());
                    model.RemoveAt(n - 1);
                    break;
                case 5 when n > 0:
                {
                    // Insert takes -n to n - 1. Position n, just after the tail, is refused, and
                    // an empty queue has no valid position, hence the guard.
                    int i = rng.Next(-n, n);
                    model.Insert(i < 0 ? i + n : i, v);
                    q.Insert(i, v);
                    break;
                }
                case 6 when n > 0:
                {
                    int i = rng.Next(-n, n);
                    model.RemoveAt(i < 0 ? i + n : i);
                    q.RemoveAt(i);
                    break;
                }
                case 7:
                {
                    // The start index may reach n + 1, past the end, where RemoveAll must remove
                    // nothing.
                    int idx = rng.Next(n + 2);
                    int calls = 0;
                    int removed = q.RemoveAll(x => { calls++; return x % 3 == v % 3; }, idx);
                    // The predicate must run exactly once for each item from idx on: with n = 5
                    // and idx = 3 that is 2 calls, and with idx = 6 none.
                    Assert.Equal(Math.Max(0, n - idx), calls);
                    int expected = 0;
                    // Walking backwards keeps a removal from shifting items that are still to be
                    // checked.
                    for (int i = n - 1; i >= idx; i--)
                    {
                        if (model[i] % 3 == v % 3)
                        {
                            model.RemoveAt(i);
                            expected++;
                        }
                    }
                    Assert.Equal(expected, removed);
                    break;
                }
                case 8 when n > 0:
                {
                    // The indexer's range starts at 1 - n, one higher than the -n that Insert and
                    // RemoveAt allow.
                    int i = rng.Next(1 - n, n);
                    model[i < 0 ? i + n : i] = v;
                    q[i] = v;
                    break;
                }
                case 9:
                    if (rng.Next(30) == 0)
                    {
                        model.Clear();
                        q.Clear();
                    }
                    else if (rng.Next(10) == 0)
                    {
                        q.TrimExcess();
                    }
                    else
                    {
                        // Values stay below 20, so duplicates are common and this also checks that
                        // only the first match is removed.
                        Assert.Equal(model.Remove(v), q.Remove(v));
                    }
                    break;
            }
            AssertSame(model, q);
            Assert.Equal(model.IndexOf(v), q.IndexOf(v));
            Assert.Equal(model.Contains(v), q.Contains(v));
        }
    }

    [Fact]
    public void CapacityGrowsByDoublingWithAMinimumOfFour()
    {
        var q = new Queue<int>();
        Assert.Equal(0, Capacity(q));
        int[] expected = [4, 4, 4, 4, 8, 8, 8, 8, 16];
        for (int i = 0; i < expected.Length; i++)
        {
            q.Enqueue(i);
            Assert.Equal(expected[i], Capacity(q));
        }
        Assert.Equal(0, Capacity(new Queue<int>(0)));
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new Queue<int>(-1));
        // The text sits in ParamName, because the exception's one-string constructor takes a
        // parameter name, not a message.
        Assert.Equal("Capacity must greater than 0", e.ParamName);
        Assert.Null(Assert.Throws<ArgumentNullException>(() => new Queue<int>((IEnumerable<int>)null!)).ParamName);
        Assert.Equal([1, 2, 3, 4, 5], new Queue<int>(new[] { 1, 2, 3, 4, 5 }).ToArray());
    }

    // The queue has no public capacity reader; the ring array is the capacity.
    private static int Capacity(Queue<int> q)
    {
        // Looks the field up by name, so renaming _array makes GetField return null and this
        // helper throw.
        var field = typeof(Queue<int>).GetField("_array", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!;
        return ((int[])field.GetValue(q)!).Length;
    }

    [Fact]
    public void AWrappedRingReadsInOrderAndStraightensOnGrowth()
    {
        var q = new Queue<int>(4);
        for (int i = 1; i <= 4; i++)
            q.Enqueue(i);
        q.Dequeue();
        q.Dequeue();
        q.Enqueue(5);
        q.Enqueue(6);
        // The head is now at slot 2, with 5 and 6 in slots 0 and 1, so the array holds 5, 6, 3, 4
        // while the queue reads 3, 4, 5, 6.
        Assert.Equal([3, 4, 5, 6], q.ToArray());
        Assert.Equal(6, q[-1]);
        // The ring is full, so this enqueue must grow it, and the two pieces have to be copied out
        // in queue order.
        q.Enqueue(7);
        Assert.Equal(8, Capacity(q));
        Assert.Equal([3, 4, 5, 6, 7], q.ToArray());
    }

    /// <summary>
    /// Leaves 4 to 10 in an eight-slot ring: 4 to 8 in slots 3 to 7, then 9 and 10 in slots 0 and
    /// 1. Slot 2 stays free, so one insert fits without growth.
    /// </summary>
    private static Queue<int> WrappedSeven()
    {
        var q = new Queue<int>(8);
        for (int i = 1; i <= 8; i++)
            q.Enqueue(i);
        for (int i = 0; i < 3; i++)
            q.Dequeue();
        q.Enqueue(9);
        q.Enqueue(10);
        return q;
    }

    /// <summary>
    /// The indexes fall on both sides of the wrap: 4 is the last item before it (8, in slot 7) and
    /// 5 the first after it (9, in slot 0). Index -7 means 0, the head.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 4, 0, 5, 6, 7, 8, 9, 10 })]
    [InlineData(3, new[] { 4, 5, 6, 0, 7, 8, 9, 10 })]
    [InlineData(4, new[] { 4, 5, 6, 7, 0, 8, 9, 10 })]
    [InlineData(5, new[] { 4, 5, 6, 7, 8, 0, 9, 10 })]
    [InlineData(-7, new[] { 0, 4, 5, 6, 7, 8, 9, 10 })]
    public void InsertIntoAWrappedRing(int index, int[] expected)
    {
        var q = WrappedSeven();
        q.Insert(index, 0);
        Assert.Equal(expected, q.ToArray());
    }

    [Fact]
    public void RemovalsOnAWrappedRing()
    {
        var q = WrappedSeven();
        // Index 2 is the 6 in the piece before the wrap; index 5 below is the 9 just after it.
        q.RemoveAt(2);
        Assert.Equal([4, 5, 7, 8, 9, 10], q.ToArray());
        q = WrappedSeven();
        q.RemoveAt(5);
        Assert.Equal([4, 5, 6, 7, 8, 10], q.ToArray());
        q = WrappedSeven();
        // The 4 is even too but lies before the start index, so only 6, 8 and 10 go.
        Assert.Equal(3, q.RemoveAll(x => x % 2 == 0, 2));
        Assert.Equal([4, 5, 7, 9], q.ToArray());
        q = WrappedSeven();
        var tested = new List<int>();
        Assert.Equal(1, q.RemoveAll(x => { tested.Add(x); return x > 5; }, 6));
        Assert.Equal([10], tested);
        // A start index equal to Count tests no item, so the throwing predicate never runs. Unlike
        // RemoveAt, RemoveAll refuses a negative index.
        Assert.Equal(0, q.RemoveAll(_ => throw new InvalidOperationException(), q.Count));
        Assert.Throws<IndexOutOfRangeException>(() => q.RemoveAll(_ => true, -1));
    }

    [Fact]
    public void IndexRulesDifferBetweenIndexerInsertAndRemoveAt()
    {
        var q = new Queue<int>(new[] { 1, 2, 3 });
        // With three items -3 is outside the indexer's range, yet Insert(-3, ...) below is valid
        // and puts the item at the head.
        Assert.Equal("index out of range -3/3", Assert.Throws<IndexOutOfRangeException>(() => q[-3]).Message);
        Assert.Equal("index out of range 3/3", Assert.Throws<IndexOutOfRangeException>(() => q[3]).Message);
        Assert.Equal("Cannot Insert after tail", Assert.Throws<IndexOutOfRangeException>(() => q.Insert(3, 9)).Message);
        Assert.Equal("insert out of range", Assert.Throws<IndexOutOfRangeException>(() => q.Insert(-4, 9)).Message);
        Assert.Throws<IndexOutOfRangeException>(() => q.RemoveAt(3));
        q.Insert(-3, 0);
        Assert.Equal([0, 1, 2, 3], q.ToArray());
        q.RemoveAt(-4);
        Assert.Equal([1, 2, 3], q.ToArray());
        var empty = new Queue<int>();
        Assert.Equal("Cannot Insert after tail", Assert.Throws<IndexOutOfRangeException>(() => empty.Insert(0, 9)).Message);
        // An empty queue is reported as an invalid operation, not as an index error.
        Assert.Equal("Empty Queue For Indexer", Assert.Throws<InvalidOperationException>(() => empty[0]).Message);
    }

    [Fact]
    public void EmptyQueueErrorTexts()
    {
        var q = new Queue<int>();
        Assert.Equal("Queue Empty For Dequeue", Assert.Throws<InvalidOperationException>(() => q.Dequeue()).Message);
        Assert.Equal("Queue Empty Peek", Assert.Throws<InvalidOperationException>(() => q.Peek()).Message);
        Assert.Equal("Queue Empty For RefPeek", Assert.Throws<InvalidOperationException>(() => q.RefPeek()).Message);
        Assert.Equal("Queue Empty For Tail", Assert.Throws<InvalidOperationException>(() => q.Tail()).Message);
        Assert.Equal("Queue Empty For RefTail", Assert.Throws<InvalidOperationException>(() => q.RefTail()).Message);
        Assert.Equal("Queue Empty For Pop", Assert.Throws<InvalidOperationException>(() => q.Pop()).Message);
    }

    [Fact]
    public void EnumeratorChecksTheVersion()
    {
        var q = new Queue<int>(new[] { 1, 2 });
        var e = q.GetEnumerator();
        // Current throws before the first MoveNext and again after the end, each with its own
        // text.
        Assert.Equal("Not Started", Assert.Throws<InvalidOperationException>(() => e.Current).Message);
        q[0] = 5; // writes through the indexer leave the version alone
        Assert.True(e.MoveNext());
        Assert.Equal(5, e.Current);
        Assert.True(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.Equal("Ended", Assert.Throws<InvalidOperationException>(() => e.Current).Message);
        q.Clear();
        q.Clear();
        Assert.Equal("Version Mismatch", Assert.Throws<InvalidOperationException>(() => e.MoveNext()).Message);
        Assert.Equal("Version Mismatch", Assert.Throws<InvalidOperationException>(() => e.Reset()).Message);

        var trim = new Queue<int>(4);
        trim.Enqueue(1);
        trim.Enqueue(2);
        trim.Enqueue(3);
        var unchanged = trim.GetEnumerator();
        // Three of four slots are in use, which is too full to trim: nothing changes and the
        // enumerator stays valid. With two items left the array does shrink, to 2, and that counts
        // as a change.
        trim.TrimExcess();
        Assert.True(unchanged.MoveNext());
        trim.Dequeue();
        var shrunk = trim.GetEnumerator();
        trim.TrimExcess();
        Assert.Equal(2, Capacity(trim));
        Assert.Throws<InvalidOperationException>(() => shrunk.MoveNext());
    }

    [Fact]
    public void CopyToChecksAndTexts()
    {
        var empty = new Queue<int>();
        // With no items to copy, an index equal to the array length is accepted.
        empty.CopyTo(new int[2], 2);
        var q = new Queue<int>(new[] { 7 });
        Assert.Equal("argument null", Assert.Throws<ArgumentNullException>(() => q.CopyTo(null!, 0)).ParamName);
        // As in the constructor, the whole text is in ParamName.
        Assert.Equal("ArgumentOutOfRange : 3, length : 2",
            Assert.Throws<ArgumentOutOfRangeException>(() => q.CopyTo(new int[2], 3)).ParamName);
        Assert.Equal("ArgumentOutOfRange : -1, length : 2",
            Assert.Throws<ArgumentOutOfRangeException>(() => q.CopyTo(new int[2], -1)).ParamName);
        // Index 2 is within bounds for a length of 2 but leaves no room for the one item, so the
        // error is of a different type from the one for index 3.
        Assert.Equal("No sufficent space to destination",
            Assert.Throws<ArgumentException>(() => q.CopyTo(new int[2], 2)).Message);

        // The untyped CopyTo takes any Array, so it must also reject a wrong rank, a non-zero
        // lower bound and an element type that cannot hold an int.
        System.Collections.ICollection c = q;
        Assert.Equal("argument null", Assert.Throws<ArgumentNullException>(() => c.CopyTo(null!, 0)).ParamName);
        Assert.Equal("multi dimension not supported", Assert.Throws<ArgumentException>(() => c.CopyTo(new int[1, 1], 0)).Message);
        var offset = Array.CreateInstance(typeof(int), [1], [1]);
        Assert.Equal("Non Zero Lower Bound", Assert.Throws<ArgumentException>(() => c.CopyTo(offset, 0)).Message);
        Assert.Equal("Invalid offset", Assert.Throws<ArgumentException>(() => c.CopyTo(new int[1], 1)).Message);
        Assert.Equal("Invalid Array Type", Assert.Throws<ArgumentException>(() => c.CopyTo(new string[1], 0)).Message);
        var objects = new object[2];
        c.CopyTo(objects, 1);
        Assert.Equal(7, objects[1]);
        Assert.Same(c.SyncRoot, c.SyncRoot);
        Assert.False(c.IsSynchronized);
    }
}
