/*
 * Compares SList<T> with List<int> and with fixed expectations. The random test applies one
 * operation to both lists, then checks contents and lookups after that step. The other tests pin
 * down what a model cannot show: capacity, exception types and messages, and what remains in slots
 * past Count. To see those slots, a test shrinks the list and then raises Count again with Resize,
 * so the order of these calls matters.
 */
using MyCode;

namespace Game.Tests.Utils;

public class SListTests
{
    /// <summary>
    /// Count is compared first, then the contents by three read routes, so a route that ignored
    /// Count and exposed spare slots would fail here.
    /// </summary>
    private static void AssertSame(List<int> model, SList<int> list)
    {
        Assert.Equal(model.Count, list.Count);
        Assert.Equal(model, list.AsSpan().ToArray());
        Assert.Equal(model, list.ToArray());
        Assert.Equal(model, list.ToList());
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void RandomOperationsMatchAListModel(int seed)
    {
        // A fixed seed replays the same sequence, so a failing step can be reproduced.
        var rng = new System.Random(seed);
        var model = new List<int>();
        var list = default(SList<int>);
        for (int step = 0; step < 4000; step++)
        {
            // Only ten values occur, so duplicates are frequent and Remove, RemoveAll and IndexOf
            // often find something.
            int v = rng.Next(10);
            // When a guarded case does not apply, the step changes nothing but the comparison
            // below still runs.
            switch (rng.Next(9))
            {
                case 0:
                case 1:
                    model.Add(v);
                    list.Add(v);
                    break;
                case 2:
                {
                    // A negative index counts from the end, and Count itself is allowed. With
                    // three elements, -1 becomes 2 and inserts before the last one. List<int> has
                    // no such rule, so the model gets the converted index.
                    int i = rng.Next(-model.Count, model.Count + 1);
                    model.Insert(i < 0 ? i + model.Count : i, v);
                    list.Insert(i, v);
                    break;
                }
                case 3 when model.Count > 0:
                {
                    // Count is excluded here because no element lives there; the guard is needed
                    // because an empty list has no valid index to draw.
                    int i = rng.Next(-model.Count, model.Count);
                    model.RemoveAt(i < 0 ? i + model.Count : i);
                    list.RemoveAt(i);
                    break;
                }
                case 4:
                    Assert.Equal(model.Remove(v), list.Remove(v));
                    break;
                case 5:
                    Assert.Equal(model.RemoveAll(x => x == v), list.RemoveAll(v));
                    break;
                case 6:
                {
                    // The length may be -1, 0 or run past the end. List<int> would throw for
                    // those, so the model skips n <= 0 and trims the rest: with five elements, s =
                    // 3 and n = 6 remove two.
                    int s = rng.Next(model.Count + 1);
                    int n = rng.Next(-1, model.Count + 2);
                    if (n > 0)
                        model.RemoveRange(s, Math.Min(n, model.Count - s));
                    list.RemoveRange(s, n);
                    break;
                }
                case 7 when model.Count > 0:
                {
                    int i = rng.Next(model.Count);
                    model[i] = v;
                    list[i] = v;
                    break;
                }
                // The guard draws a second number, so a clear comes about once in 180 steps and
                // the list has time to grow in between.
                case 8 when rng.Next(20) == 0:
                    model.Clear();
                    // Both ways of clearing must look the same from outside; they differ only in
                    // the slots past Count.
                    list.Clear(rng.Next(2) == 0);
                    break;
            }
            AssertSame(model, list);
            Assert.Equal(model.IndexOf(v), list.IndexOf(v));
            Assert.Equal(model.Contains(v), list.Contains(v));
        }
    }

    [Fact]
    public void ZeroValueIsAnEmptyListWithoutStorage()
    {
        var list = default(SList<int>);
        Assert.Equal(0, list.Capacity);
        Assert.Equal(-1, list.IndexOf(0));
        bool found = list.Contains(0);
        Assert.False(found);
        Assert.Empty(list.ToArray());
        // An empty list hands out the shared empty array instead of allocating one.
        Assert.Same(Array.Empty<int>(), list.ToArray());
        Assert.True(list.AsSpan().IsEmpty);
        // None of these calls may throw or allocate on a list without an array, which the
        // unchanged capacity of 0 below confirms.
        list.Clear();
        list.Clear(true);
        list.Sort();
        list.CopyTo(new int[1], 0);
        Assert.Equal(0, list.Capacity);
        list.Add(1);
        Assert.Equal(4, list.Capacity);
    }

    /// <summary>
    /// Requests below four, negative ones included, are raised to four; larger ones are kept
    /// exactly.
    /// </summary>
    [Theory]
    [InlineData(0, 4)]
    [InlineData(3, 4)]
    [InlineData(-5, 4)]
    [InlineData(10, 10)]
    public void CapacityConstructorKeepsTheMinimumOfFour(int cap, int expected) =>
        Assert.Equal(expected, new SList<int>(cap).Capacity);

    [Fact]
    public void GrowthAndCapacityControl()
    {
        // Copying a collection allocates exactly its length, so the minimum of four does not
        // apply; the next Add grows 2 to 4.
        var fromCollection = new SList<int>(new[] { 1, 2 });
        Assert.Equal(2, fromCollection.Capacity);
        fromCollection.Add(3);
        Assert.Equal(4, fromCollection.Capacity);
        Assert.Equal(0, new SList<int>(Array.Empty<int>()).Capacity);
        Assert.Equal([1, 2, 3], new SList<int>(Enumerable.Range(1, 3)).ToArray());

        // The fifth Add finds all four slots taken and doubles the array to eight.
        var full = new SList<int>(4);
        for (int i = 0; i < 5; i++)
            full.Add(i);
        Assert.Equal(8, full.Capacity);
        Assert.Equal([0, 1, 2, 3, 4], full.ToArray());

        var c = default(SList<int>);
        // The setter takes a request, not always an exact size: 3 on a capacity of 2 gives 4,
        // while 10 on 8 gives 10. A smaller request does not shrink, so 5 leaves 10.
        c.Capacity = 2;
        Assert.Equal(2, c.Capacity);
        c.Capacity = 3;
        Assert.Equal(4, c.Capacity);
        c.Capacity = 8;
        c.Capacity = 10;
        Assert.Equal(10, c.Capacity);
        c.Capacity = 5;
        Assert.Equal(10, c.Capacity);

        var zero = default(SList<int>);
        zero.Capacity = 0;
        Assert.Equal(0, zero.Capacity);
        zero.Add(1);
        Assert.Equal(4, zero.Capacity);
        // Resize(0) gives the storage up, unlike a smaller Capacity, and the next Add starts at
        // four again.
        zero.Resize(0);
        Assert.Equal(0, zero.Capacity);
        zero.Add(1);
        Assert.Equal(4, zero.Capacity);

        var negative = default(SList<int>);
        // OverflowException is what .NET raises for an array of negative length.
        Assert.Throws<OverflowException>(() => negative.Capacity = -1);
    }

    [Fact]
    public void InsertAndRemoveAtCountNegativeIndexesOnce()
    {
        var list = new SList<char>(new[] { 'a', 'b', 'c' });
        list.Insert(-1, 'x');
        Assert.Equal("abxc", new string(list.ToArray()));

        var four = new SList<char>(new[] { 'a', 'b', 'c', 'd' });
        four.Insert(1, 'x');
        Assert.Equal("axbcd", new string(four.ToArray()));
        Assert.Equal(8, four.Capacity);

        // Count is added to a negative index once only: -4 on three elements is still -1 and is
        // refused. Index 3 is refused by RemoveAt but would be valid for Insert.
        var abc = new SList<char>(new[] { 'a', 'b', 'c' });
        foreach (int bad in new[] { 4, -4 })
            Assert.Equal("", Assert.Throws<IndexOutOfRangeException>(() => abc.Insert(bad, 'x')).Message);
        Assert.Equal("", Assert.Throws<IndexOutOfRangeException>(() => abc.RemoveAt(3)).Message);
        var empty = default(SList<char>);
        Assert.Equal("", Assert.Throws<IndexOutOfRangeException>(() => empty.RemoveAt(0)).Message);

        // Removing the first element moves b and c left and leaves the old c in slot 2. Resize(3)
        // brings that slot back into view, hence "bcc".
        abc.RemoveAt(0);
        abc.Resize(3);
        Assert.Equal("bcc", new string(abc.ToArray()));
    }

    [Fact]
    public void IndexerReturnsAReferenceAndRejectsNegativeIndexes()
    {
        var list = new SList<int>(new[] { 1, 2, 3 });
        list[1] = 20;
        ref int slot = ref list[2];
        slot = 30;
        Assert.Equal([1, 20, 30], list.ToArray());
        // Unlike Insert and RemoveAt, the indexer does not count -1 from the end.
        foreach (int bad in new[] { -1, 3 })
            Assert.Equal("index out of range", Assert.Throws<IndexOutOfRangeException>(() => list[bad]).Message);
        IList<int> boxed = list;
        Assert.Equal("index out of range", Assert.Throws<IndexOutOfRangeException>(() => boxed[3]).Message);
    }

    [Fact]
    public void RemoveAllResetsVacatedSlots()
    {
        var list = new SList<int>(new[] { 1, 2, 3, 4, 5 });
        Assert.Equal(2, list.RemoveAll(x => x % 2 == 0));
        Assert.Equal([1, 3, 5], list.ToArray());
        // In contrast to RemoveAt, RemoveAll zeroes the slots it frees, so raising Count to five
        // shows zeros and not 4 and 5.
        list.Resize(5);
        Assert.Equal([1, 3, 5, 0, 0], list.ToArray());
        list.Resize(3);
        Assert.Equal(0, list.RemoveAll(x => x > 100));
    }

    [Fact]
    public void RemoveRangeCutsOrShifts()
    {
        var list = new SList<char>("abcde".ToCharArray());
        list.RemoveRange(1, 2);
        Assert.Equal("ade", new string(list.ToArray()));
        list = new SList<char>("abcde".ToCharArray());
        list.RemoveRange(3, 10);
        Assert.Equal("abc", new string(list.ToArray()));
        list.RemoveRange(1, 0);
        // Start plus length overflows an int here, so a plain sum would turn negative; the cut
        // must still leave only the first element.
        list.RemoveRange(1, int.MaxValue);
        Assert.Equal("a", new string(list.ToArray()));
    }

    // Regression: a start past Count raised Count beyond the live elements, a negative one made it negative.
    [Theory]
    [InlineData(4, 1)]
    [InlineData(-1, 1)]
    [InlineData(-1, 10)]
    public void RemoveRangeRefusesAStartOutsideTheList(int s, int count)
    {
        var list = new SList<int>(new[] { 1, 2, 3 });
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => list.RemoveRange(s, count));
        Assert.Equal("s", e.ParamName);
        // The check must come before any change, so a refused call leaves the list as it was.
        Assert.Equal([1, 2, 3], list.ToArray());
    }

    // Regression: a short destination used to receive what fits without an error, losing the rest silently.
    [Fact]
    public void CopyToRefusesADestinationThatIsTooShort()
    {
        var list = new SList<int>(new[] { 1, 2, 3 });
        var small = new int[2];
        Assert.Throws<ArgumentException>(() => list.CopyTo(small, 0));
        // Index 2 equals the length and is a valid start with no room behind it, hence
        // ArgumentException; 3 and -1 are no positions at all. Assert.Throws wants the exact type,
        // so the two cannot be mixed up.
        Assert.Throws<ArgumentException>(() => list.CopyTo(small, 2));
        Assert.Equal([0, 0], small);
        Assert.Throws<ArgumentOutOfRangeException>(() => list.CopyTo(small, -1));
        Assert.Throws<ArgumentOutOfRangeException>(() => list.CopyTo(small, 3));
        var exact = new int[4];
        list.CopyTo(exact, 1);
        Assert.Equal([0, 1, 2, 3], exact);
        // The List<int> constructor fills itself through ICollection<T>.CopyTo, so this covers the
        // interface route.
        Assert.Equal([1, 2, 3], new List<int>(list));
    }

    /// <summary>
    /// Equality looks at Text alone, and the hash follows it so that equal records hash alike.
    /// </summary>
    private readonly record struct Record(string Text, int Id)
    {
        public bool Equals(Record other) => Text == other.Text;
        public override int GetHashCode() => Text.GetHashCode();
    }

    [Fact]
    public void RemoveUsesTheElementTypesOwnEquality()
    {
        var list = new SList<Record>(new[] { new Record("a", 1), new Record("b", 2), new Record("b", 3) });
        // No element has Id 99, so comparing all fields would find nothing and return false.
        Assert.True(list.Remove(new Record("b", 99)));
        Assert.Equal([new Record("a", 1), new Record("b", 3)], list.ToArray());
    }

    [Fact]
    public void EnumeratorSeesTheArrayAndCountOfItsMoment()
    {
        var list = new SList<char>("abc".ToCharArray());
        var e = list.GetEnumerator();
        // The removal shifts elements inside the array the enumerator holds, while its count stays
        // three, so it reads b, c and the leftover c.
        list.RemoveAt(0);
        var seen = new List<char>();
        while (e.MoveNext())
            seen.Add(e.Current);
        Assert.Equal("bcc", new string(seen.ToArray()));
        Assert.False(e.MoveNext());

        var grow = new SList<int>(new[] { 1, 2 });
        var before = grow.GetEnumerator();
        // The array of two is full, so Add moves the list to a new one and the enumerator goes on
        // with the old.
        grow.Add(3);
        int n = 0;
        while (before.MoveNext())
            n++;
        Assert.Equal(2, n);
        before.Reset();
        before.Dispose();
        Assert.False(before.MoveNext());
    }

    [Fact]
    public void SortByComparisonIsStableAndOthersSortByValue()
    {
        // Tag records insertion order, with 100 entries for each of seven keys. OrderBy is stable,
        // so matching it on Tag too proves that Sort keeps equal keys in order.
        var pairs = new SList<(int Key, int Tag)>();
        for (int i = 0; i < 700; i++)
            pairs.Add((i % 7, i));
        pairs.Sort((x, y) => x.Key.CompareTo(y.Key));
        Assert.Equal(pairs.ToArray().OrderBy(p => p.Key).ToArray(), pairs.ToArray());

        var ints = new SList<int>(new[] { 3, 1, 2 });
        ints.Sort();
        Assert.Equal([1, 2, 3], ints.ToArray());
        ints.Sort(Comparer<int>.Create((a, b) => b.CompareTo(a)));
        Assert.Equal([3, 2, 1], ints.ToArray());
    }

    [Fact]
    public void ClearFalseKeepsTheSlots()
    {
        var list = new SList<int>(new[] { 1, 2, 3 });
        // Clear(false) resets only Count, so Resize brings the old values back; Clear() also
        // zeroes the slots.
        list.Clear(false);
        Assert.Empty(list);
        list.Resize(3);
        Assert.Equal([1, 2, 3], list.ToArray());
        list.Clear();
        list.Resize(3);
        Assert.Equal([0, 0, 0], list.ToArray());
    }
}
