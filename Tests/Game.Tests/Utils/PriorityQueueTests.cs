/*
 * Tests the game's PriorityQueue, above all the order in which equal priorities leave, which
 * follows from the exact layout of its 4-ary heap array. A seeded random run applies the same
 * operations to the platform's queue and compares both arrays after each step, and small worked
 * cases pin down particular layouts. Other tests cover capacity, argument errors, the version
 * check of enumerators and the UnorderedItems view. Drain empties a queue to show its leaving
 * order, while Array reads the heap without changing it.
 */
using System.Collections;
using NetQueue = System.Collections.Generic.PriorityQueue<int, float>;

namespace Game.Tests.Utils;

// Inside the namespace, so that the game's own Queue and PriorityQueue win over the platform's.
using MyCode;

public class PriorityQueueTests
{
    /// <summary>
    /// Empties the queue it is given, so a layout check with Array has to come first.
    /// </summary>
    private static string Drain<TP>(PriorityQueue<char, TP> q)
    {
        var s = new System.Text.StringBuilder();
        while (q.Count > 0)
            s.Append(q.Dequeue());
        return s.ToString();
    }

    private static string Array<TP>(PriorityQueue<char, TP> q) =>
        new(q.UnorderedItems.Select(p => p.Element).ToArray());

    /// <summary>
    /// Compares element and priority slot by slot, so a different but still valid heap fails too.
    /// </summary>
    private static void AssertSameHeap(NetQueue expected, PriorityQueue<int, float> actual)
    {
        Assert.Equal(expected.Count, actual.Count);
        Assert.Equal(expected.UnorderedItems, actual.UnorderedItems);
    }

    // The platform's queue follows the same 4-ary sift rules, so the arrays must match pair for pair.
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TieOrderMatchesThePlatformQueue(int seed)
    {
        var rng = new System.Random(seed);
        var expected = new NetQueue();
        var actual = new PriorityQueue<int, float>();
        for (int step = 0; step < 5000; step++)
        {
            // The step number serves as the element, which lets items with tied priorities be told
            // apart.
            int e = step;
            float p = rng.Next(6); // few priorities: many ties
            switch (rng.Next(12))
            {
                case < 5:
                    expected.Enqueue(e, p);
                    actual.Enqueue(e, p);
                    break;
                case < 8:
                    // No guard is needed on an empty queue: both return false and set the outputs
                    // to their defaults, and that is compared as well.
                    Assert.Equal(expected.TryDequeue(out int x, out float xp), actual.TryDequeue(out int y, out float yp));
                    Assert.Equal((x, xp), (y, yp));
                    break;
                case 8:
                    Assert.Equal(expected.EnqueueDequeue(e, p), actual.EnqueueDequeue(e, p));
                    break;
                // DequeueEnqueue throws on an empty queue, so such steps are skipped.
                case 9 when expected.Count > 0:
                    Assert.Equal(expected.DequeueEnqueue(e, p), actual.DequeueEnqueue(e, p));
                    break;
                case 10:
                {
                    // ToList matters: the priorities come from rng, and a lazy sequence enumerated
                    // once per queue would give the two queues different values.
                    var pairs = Enumerable.Range(0, rng.Next(12)).Select(i => (e * 100 + i, (float)rng.Next(4))).ToList();
                    if (rng.Next(2) == 0)
                    {
                        expected.EnqueueRange(pairs);
                        actual.EnqueueRange(pairs);
                    }
                    else
                    {
                        expected.EnqueueRange(pairs.Select(t => t.Item1), p);
                        actual.EnqueueRange(pairs.Select(t => t.Item1), p);
                    }
                    break;
                }
                case 11:
                    // Clearing happens in about one of 25 such steps, so the heaps have time to
                    // grow; the other steps trim, which makes later enqueues grow the array again.
                    if (rng.Next(25) == 0)
                    {
                        expected.Clear();
                        actual.Clear();
                    }
                    else
                    {
                        expected.TrimExcess();
                        actual.TrimExcess();
                    }
                    break;
            }
            AssertSameHeap(expected, actual);
        }
    }

    /// <summary>
    /// Removing the root moves the last item into its place, and a tie does not sift it down. From
    /// abcde, a leaves and e becomes the root, giving ebcd; then e, d, c and b leave in turn.
    /// </summary>
    [Theory]
    [InlineData("abcde", "aedcb")]
    [InlineData("abcdef", "afedcb")]
    public void EqualPrioritiesLeaveFirstThenInReverse(string input, string output)
    {
        var byEnqueue = new PriorityQueue<char, int>();
        foreach (char c in input)
            byEnqueue.Enqueue(c, 0);
        Assert.Equal(input, Array(byEnqueue));
        Assert.Equal(output, Drain(byEnqueue));
        var byRange = new PriorityQueue<char, int>();
        byRange.EnqueueRange(input.ToCharArray(), 0);
        Assert.Equal(output, Drain(byRange));
    }

    [Fact]
    public void TieExamples()
    {
        var q = new PriorityQueue<char, int>();
        foreach (char c in "abc")
            q.Enqueue(c, 0);
        Assert.Equal('a', q.Dequeue());
        q.Enqueue('d', 0);
        q.Enqueue('e', 0);
        // Removing a moved c to the root, giving cb, and d and e were appended. Draining cbde
        // takes c, then e, the last item, then d and b.
        Assert.Equal("cbde", Array(q));
        Assert.Equal("ced" + "b", Drain(q));

        var mixed = new PriorityQueue<char, int>();
        foreach (var (c, p) in new[] { ('a', 2), ('b', 1), ('c', 2), ('d', 1), ('e', 2), ('f', 1) })
            mixed.Enqueue(c, p);
        // f lands in slot 5, whose parent is slot (5 - 1) / 4 = 1. Its priority 1 beats a's 2, so
        // they swap; it then ties with b at the root and stops.
        Assert.Equal("bfcdea", Array(mixed));
        Assert.Equal([('b', 1), ('f', 1), ('c', 2), ('d', 1), ('e', 2), ('a', 2)], mixed.UnorderedItems.ToArray());
        // After b leaves, a is sifted from the root. f and d tie as the smallest children and the
        // first one, f, moves up, so f leaves before d.
        Assert.Equal("bfdeca", Drain(mixed));

        (char, int)[] four = [('a', 3), ('b', 2), ('c', 1), ('d', 3)];
        var one = new PriorityQueue<char, int>();
        foreach (var (c, p) in four)
            one.Enqueue(c, p);
        // One by one, b and then c rise to the root as they arrive, leaving a in slot 1 and b in
        // slot 2.
        Assert.Equal("cabd", Array(one));
        Assert.Equal("cbda", Drain(one));
        var bulk = new PriorityQueue<char, int>();
        bulk.EnqueueRange(four);
        // The bulk path appends all four and then builds the heap, so c swaps once with a at the
        // root. The same input thus gives cbad, not cabd, and the tied a and d leave in the other
        // order.
        Assert.Equal("cbad", Array(bulk));
        Assert.Equal("cbad", Drain(bulk));
    }

    [Fact]
    public void FloatPrioritiesPutNaNFirst()
    {
        // float.CompareTo ranks NaN below all other values, even negative infinity. A heap using
        // the < operator would fail here, since comparisons with NaN are false.
        var q = new PriorityQueue<int, float>();
        q.Enqueue(1, 1f);
        q.Enqueue(2, float.NaN);
        q.Enqueue(3, float.NegativeInfinity);
        q.Enqueue(4, 0f);
        Assert.Equal([2, 3, 4, 1], new[] { q.Dequeue(), q.Dequeue(), q.Dequeue(), q.Dequeue() });
    }

    [Fact]
    public void CombinedOperations()
    {
        PriorityQueue<char, int> Make()
        {
            var q = new PriorityQueue<char, int>();
            q.Enqueue('a', 1);
            q.Enqueue('b', 2);
            return q;
        }
        var q1 = Make();
        var e = q1.UnorderedItems.GetEnumerator();
        // x ties with the root's priority 1, so it is handed straight back and the heap is not
        // touched.
        Assert.Equal('x', q1.EnqueueDequeue('x', 1));
        Assert.Equal("ab", Array(q1));
        Assert.True(e.MoveNext()); // refused: no change counted

        var q2 = Make();
        // Here the root leaves whatever the new priority is. x with 1 then stays at the root,
        // since b has 2.
        Assert.Equal('a', q2.DequeueEnqueue('x', 1));
        Assert.Equal("xb", Array(q2));

        // With priority 3 the new item ranks behind both others, so the two operations agree: a
        // leaves, b moves up and x takes slot 1.
        var q3 = Make();
        Assert.Equal('a', q3.EnqueueDequeue('x', 3));
        var q4 = Make();
        Assert.Equal('a', q4.DequeueEnqueue('x', 3));
        Assert.Equal([('b', 2), ('x', 3)], q3.UnorderedItems.ToArray());
        Assert.Equal([('b', 2), ('x', 3)], q4.UnorderedItems.ToArray());
    }

    [Fact]
    public void CapacityGrowthAndTrim()
    {
        var q = new PriorityQueue<int, int>();
        // Asking for a capacity of 0 never forces growth, so EnsureCapacity(0) serves as a
        // capacity reader throughout this test.
        Assert.Equal(0, q.EnsureCapacity(0));
        int[] expected = [4, 4, 4, 4, 8, 8, 8, 8, 16];
        for (int i = 0; i < expected.Length; i++)
        {
            q.Enqueue(i, i);
            Assert.Equal(expected[i], q.EnsureCapacity(0));
        }
        // Growth takes the larger of doubling and adding 4: 1 becomes 5, 3 becomes 7 and 4 becomes
        // 8.
        Assert.Equal(5, new PriorityQueue<int, int>(1).EnqueueAndCapacity(2));
        Assert.Equal(7, new PriorityQueue<int, int>(3).EnqueueAndCapacity(4));
        Assert.Equal(8, new PriorityQueue<int, int>(4).EnsureCapacity(5));

        // Trimming leaves a nearly full array alone. The results fit a limit of 90 percent of
        // capacity, rounded down: for 8 slots that is 7, so 7 items keep the array and 6 shrink
        // it.
        Assert.Equal(8, Filled(8, 7).TrimmedCapacity());
        Assert.Equal(6, Filled(8, 6).TrimmedCapacity());
        Assert.Equal(4, Filled(4, 3).TrimmedCapacity());
        Assert.Equal(0, Filled(4, 0).TrimmedCapacity());
    }

    /// <summary>
    /// Callers keep count below capacity, so the array does not grow while it is being filled.
    /// </summary>
    private static PriorityQueue<int, int> Filled(int capacity, int count)
    {
        var q = new PriorityQueue<int, int>(capacity);
        for (int i = 0; i < count; i++)
            q.Enqueue(i, i);
        return q;
    }

    [Fact]
    public void EmptyQueueAndArgumentErrors()
    {
        var q = new PriorityQueue<int, float>();
        Assert.Equal("Empty queue", Assert.Throws<InvalidOperationException>(() => q.Peek()).Message);
        Assert.Equal("Empty queue", Assert.Throws<InvalidOperationException>(() => q.Dequeue()).Message);
        Assert.Equal("Empty queue", Assert.Throws<InvalidOperationException>(() => q.DequeueEnqueue(1, 1)).Message);
        Assert.False(q.TryPeek(out int e, out float p));
        Assert.Equal((0, 0f), (e, p));
        Assert.False(q.TryDequeue(out e, out p));
        Assert.Equal((0, 0f), (e, p));
        // With no root to compare against, the new element itself comes back and nothing is
        // stored.
        Assert.Equal(7, q.EnqueueDequeue(7, 1));
        Assert.Equal(0, q.Count);

        var ctor = Assert.Throws<ArgumentOutOfRangeException>(() => new PriorityQueue<int, float>(-1));
        AssertOutOfRange(ctor, "initialCapacity", -1, "initial capacity is negative");
        AssertOutOfRange(Assert.Throws<ArgumentOutOfRangeException>(() => q.EnsureCapacity(-2)), "capacity", -2, "capacity is negative");

        var huge = new HugeCollection();
        // One stored item is needed: 1 + int.MaxValue overflows, while 0 + int.MaxValue would not.
        // The count must stay at 1 after the failure.
        q.Enqueue(1, 1);
        Assert.Throws<OverflowException>(() => q.EnqueueRange(huge));
        Assert.Equal(1, q.Count);
    }

    private static void AssertOutOfRange(ArgumentOutOfRangeException e, string param, object actual, string text)
    {
        Assert.Equal(param, e.ParamName);
        Assert.Equal(actual, e.ActualValue);
        Assert.Equal(text, Text(e));
    }

    /// <summary>
    /// Claims int.MaxValue items but yields none, so the overflow can only come from adding up the
    /// counts, without allocating anything large.
    /// </summary>
    private sealed class HugeCollection : ICollection<(int, float)>
    {
        public int Count => int.MaxValue;
        public bool IsReadOnly => true;
        public void Add((int, float) item) => throw new NotSupportedException();
        public void Clear() => throw new NotSupportedException();
        public bool Contains((int, float) item) => false;
        public void CopyTo((int, float)[] array, int arrayIndex) => throw new NotSupportedException();
        public bool Remove((int, float) item) => false;
        public IEnumerator<(int, float)> GetEnumerator() => Enumerable.Empty<(int, float)>().GetEnumerator();
        IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
    }

    [Fact]
    public void RangeVersionRules()
    {
        var q = new PriorityQueue<int, int>();
        var e = q.UnorderedItems.GetEnumerator();
        // A null range is ignored and counts as no change, so the enumerator taken before it still
        // works.
        q.EnqueueRange(null);
        q.EnqueueRange(null, 1);
        Assert.False(e.MoveNext());
        // An empty list counts as a change when the queue is empty, and the older enumerator is
        // refused. On a queue that holds an item, as below, it does not.
        q.EnqueueRange(new List<(int, int)>());
        Assert.Equal(0, q.Count);
        Assert.Throws<InvalidOperationException>(() => e.MoveNext());

        q.Enqueue(1, 1);
        var f = q.UnorderedItems.GetEnumerator();
        q.EnqueueRange(new List<(int, int)>());
        Assert.True(f.MoveNext());
    }

    [Fact]
    public void ViewEnumeratesInArrayOrderAndChecksTheVersion()
    {
        var q = new PriorityQueue<char, int>();
        Assert.Same(q.UnorderedItems, q.UnorderedItems);
        q.Enqueue('a', 1);
        var e = q.UnorderedItems.GetEnumerator();
        // Current gives the default value before the first item and after the last, where the
        // game's Queue enumerator throws instead.
        Assert.Equal(default, e.Current);
        Assert.True(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.False(e.MoveNext());
        Assert.Equal(default, e.Current);
        q.Peek();
        Assert.False(e.MoveNext());
        q.Enqueue('b', 2);
        // The version is checked first, so even an enumerator that had already reached its end
        // throws after a change.
        Assert.Equal("enumerator version mismatch!!", Assert.Throws<InvalidOperationException>(() => e.MoveNext()).Message);
        Assert.Equal("enumerator version mismatch!!", Assert.Throws<InvalidOperationException>(() => e.Reset()).Message);
    }

    [Fact]
    public void ViewCopyToChecks()
    {
        var q = new PriorityQueue<int, int>();
        ICollection view = q.UnorderedItems;
        // With nothing to copy, a null array and an index equal to the length are both accepted; a
        // wrong rank, a non-zero lower bound or a negative index is still refused.
        view.CopyTo(null!, 0);
        view.CopyTo(new (int, int)[2], 2);
        var multi = Assert.Throws<ArgumentException>(() => view.CopyTo(new (int, int)[1, 1], 0));
        Assert.Equal(("array", "not support multi dimension array"), (multi.ParamName, Text(multi)));
        // The type is written as System.Array because the Array helper of this class hides the
        // short name.
        var bounded = Assert.Throws<ArgumentException>(() => view.CopyTo(System.Array.CreateInstance(typeof((int, int)), [1], [1]), 0));
        Assert.Equal(("array", "LowerBound is not zero"), (bounded.ParamName, Text(bounded)));
        AssertOutOfRange(Assert.Throws<ArgumentOutOfRangeException>(() => view.CopyTo(new (int, int)[2], -1)), "index", -1, "index out of range");
        q.Enqueue(1, 1);
        Assert.Equal("invalid off len", Assert.Throws<ArgumentException>(() => view.CopyTo(new (int, int)[2], 2)).Message);
        var type = Assert.Throws<ArgumentException>(() => view.CopyTo(new string[1], 0));
        Assert.Equal(("array", "invalid array type"), (type.ParamName, Text(type)));
        // An object array is accepted, and each pair is boxed into it.
        var objects = new object[1];
        view.CopyTo(objects, 0);
        Assert.Equal((1, 1), objects[0]);
    }

    /// <summary>
    /// .NET appends the parameter name to Message when one is set. This cuts that suffix off, and
    /// throws if there is none, so it suits only exceptions that carry a parameter name.
    /// </summary>
    private static string Text(ArgumentException e) => e.Message[..e.Message.IndexOf(" (Parameter", StringComparison.Ordinal)];

    [Fact]
    public void ComparerIsEmptyForTheDefaultOrderingOfAValueType()
    {
        Assert.Same(Comparer<float>.Default, new PriorityQueue<int, float>().Comparer);
        Assert.Same(Comparer<float>.Default, new PriorityQueue<int, float>(Comparer<float>.Default).Comparer);
        // Reversing the comparison makes the largest priority leave first, so 2 comes out before
        // 1.
        var reverse = Comparer<float>.Create((a, b) => b.CompareTo(a));
        var q = new PriorityQueue<int, float>(reverse);
        Assert.Same(reverse, q.Comparer);
        q.Enqueue(1, 1);
        q.Enqueue(2, 2);
        Assert.Equal(2, q.Dequeue());
        Assert.Same(Comparer<string>.Default, new PriorityQueue<int, string>().Comparer);
    }
}

internal static class PriorityQueueTestExtensions
{
    /// <summary>
    /// Overfills a small queue and returns the capacity it grew to; EnsureCapacity(0) only reads
    /// it.
    /// </summary>
    public static int EnqueueAndCapacity(this PriorityQueue<int, int> q, int count)
    {
        for (int i = 0; i < count; i++)
            q.Enqueue(i, i);
        return q.EnsureCapacity(0);
    }

    public static int TrimmedCapacity(this PriorityQueue<int, int> q)
    {
        q.TrimExcess();
        return q.EnsureCapacity(0);
    }
}
