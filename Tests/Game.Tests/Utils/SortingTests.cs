/*
 * Verifies the stable sort and the insertion sort over spans and lists, with a comparison
 * delegate, a comparer or the natural order. Elements carry a key that is compared and a tag that
 * is not, so a lost input order among equal keys shows up as a difference. Expected results come
 * from LINQ's OrderBy, which is itself stable. Further tests count writes and comparisons to pin
 * down how much work is done, and check the range rules of the list forms.
 */
using MyCode;
using MyCode.Sorting;

namespace Game.Tests.Utils;

public class SortingTests
{
    // Compared by key only, so the tag shows whether equal keys kept their input order.
    private readonly record struct Keyed(int Key, int Tag) : IComparable<Keyed>
    {
        public int CompareTo(Keyed other) => Key.CompareTo(other.Key);
    }

    private readonly struct ByKey : IComparer<Keyed>
    {
        public int Compare(Keyed x, Keyed y) => x.Key.CompareTo(y.Key);
    }

    private static readonly Comparison<Keyed> kByKey = (x, y) => x.Key.CompareTo(y.Key);

    /// <summary>
    /// Keys fall in 0 to distinctKeys - 1 and the tag is the input position. A fixed seed makes a
    /// failing case repeatable.
    /// </summary>
    private static Keyed[] Data(int n, int distinctKeys, int seed)
    {
        var rng = new System.Random(seed);
        return Enumerable.Range(0, n).Select(i => new Keyed(rng.Next(distinctKeys), i)).ToArray();
    }

    /// <summary>
    /// The lengths sit on and beside the block size of 20 and the insertion sort limit of 500,
    /// where off-by-one errors would show. 1280 and 2560 are 64 and 128 whole blocks, and 2561
    /// leaves a single element over.
    /// </summary>
    public static TheoryData<int> Lengths() =>
        [0, 1, 2, 19, 20, 21, 40, 100, 499, 500, 501, 519, 520, 521, 540, 600, 999, 1000, 1001, 1280, 2560, 2561, 5003];

    [Theory]
    [MemberData(nameof(Lengths))]
    public void EveryStableFormMatchesOrderBy(int n)
    {
        // One key makes all elements tie, 3 and 17 give long groups of ties, and n + 1 gives
        // mostly different keys.
        foreach (int keys in new[] { 1, 3, 17, n + 1 })
        {
            var input = Data(n, keys, n * 7 + keys);
            var expected = input.OrderBy(k => k.Key).ToArray();

            var a = (Keyed[])input.Clone();
            Sort.Stable(a.AsSpan(), kByKey);
            // Record equality compares the tag as well as the key, so this fails if two equal keys
            // changed places.
            Assert.Equal(expected, a);

            a = (Keyed[])input.Clone();
            Sort.Stable(a.AsSpan());
            Assert.Equal(expected, a);

            a = (Keyed[])input.Clone();
            // The cast boxes the struct, so the overload is chosen for an argument whose type is
            // the interface.
            Sort.Stable(a.AsSpan(), (IComparer<Keyed>)default(ByKey));
            Assert.Equal(expected, a);

            var list = input.ToList();
            Sort.Stable(list, kByKey);
            Assert.Equal(expected, list);

            list = input.ToList();
            Sort.Stable(list);
            Assert.Equal(expected, list);

            list = input.ToList();
            Sort.Stable(list, (IComparer<Keyed>)default(ByKey));
            Assert.Equal(expected, list);
        }
    }

    [Theory]
    [InlineData(0)]
    [InlineData(7)]
    [InlineData(600)]
    public void ListFormsSortOnlyTheRangeFromStart(int start)
    {
        var input = Data(start + 700, 5, start);
        // 300 elements stay under the insertion sort limit and leave 400 unsorted behind the
        // range, while 700 exceed the limit and reach the end of the list.
        foreach (int n in new[] { 300, 700 })
        {
            var list = input.ToList();
            Sort.Stable(list, start, n, kByKey);
            var expected = input.Take(start).Concat(input.Skip(start).Take(n).OrderBy(k => k.Key)).Concat(input.Skip(start + n));
            Assert.Equal(expected, list);
        }
    }

    [Theory]
    [InlineData(2)]
    [InlineData(500)]
    [InlineData(501)]
    [InlineData(1000)]
    [InlineData(3333)]
    public void SortedInputIsNeverWrittenAndZeroOrderChangesNothing(int n)
    {
        // Keys run 0, 0, 0, 1, 1, 1 and so on, so the input is in order but has ties. A sort that
        // copied elements out and back would be caught even though the result looked right.
        var sorted = new WriteCountingList(Enumerable.Range(0, n).Select(i => new Keyed(i / 3, i)));
        Sort.Stable(sorted, kByKey);
        Assert.Equal(0, sorted.Writes);

        var random = Data(n, 10, n);
        var tied = new WriteCountingList(random);
        Sort.Stable(tied, (_, _) => 0);
        Assert.Equal(0, tied.Writes);
        Assert.Equal(random, tied);
        var span = (Keyed[])random.Clone();
        Sort.Stable(span.AsSpan(), (_, _) => 0);
        Assert.Equal(random, span);
    }

    [Theory]
    [InlineData(500, true)]
    [InlineData(501, false)]
    public void UpToTheThresholdOneInsertionSortRunsAndBeyondItBlocksAndMerges(int n, bool oneInsertionSort)
    {
        // Descending distinct values make one insertion sort compare every pair once; blocks of 20 and merges far less.
        var data = Enumerable.Range(0, n).Reverse().ToArray();
        long compares = 0;
        Sort.Stable(data.AsSpan(), (x, y) =>
        {
            compares++;
            return x.CompareTo(y);
        });
        Assert.Equal(Enumerable.Range(0, n), data);
        // For 500 elements this is 500 * 499 / 2 = 124750. For 501 it is 125250, and the block and
        // merge path must stay below a quarter of that, 31312.
        long allPairs = (long)n * (n - 1) / 2;
        if (oneInsertionSort)
            Assert.Equal(allPairs, compares);
        else
            Assert.True(compares < allPairs / 4, $"{compares} compares for {n} elements");
    }

    [Fact]
    public void DescendingInputEndsAscendingWithCopiesInInputOrder()
    {
        var distinct = Enumerable.Range(0, 1000).Reverse().ToArray();
        Sort.Stable(distinct.AsSpan(), (x, y) => x.CompareTo(y));
        Assert.Equal(Enumerable.Range(0, 1000), distinct);

        // Keys fall from 999 to 0 in groups of three while tags rise. The result must start with
        // tags 2997, 2998, 2999, so reversing the whole input would not be a valid shortcut.
        var tripled = Enumerable.Range(0, 3000).Select(i => new Keyed(999 - i / 3, i)).ToArray();
        var expected = tripled.OrderBy(k => k.Key).ToArray();
        Sort.Stable(tripled.AsSpan());
        Assert.Equal(expected, tripled);
    }

    [Fact]
    public void ShortSequencesNeverCallTheOrder()
    {
        // Zero or one element is already sorted, so a delegate that throws shows it is not
        // consulted.
        Comparison<int> never = (_, _) => throw new InvalidOperationException("called");
        Sort.Stable(Span<int>.Empty, never);
        Sort.Stable(new[] { 1 }.AsSpan(), never);
        Sort.Stable(new List<int> { 1 }, never);
        Sort.InsertSort(new[] { 1 }.AsSpan(), never);
    }

    [Fact]
    public void ListInsertSortRangeRules()
    {
        var list = new List<int> { 5, 2, 1 };
        // The arguments are start and length: only the last two elements are sorted and the
        // leading 5 stays.
        Sort.InsertSort(list, 1, 2, (x, y) => x.CompareTo(y));
        Assert.Equal([5, 1, 2], list);

        var six = new List<int> { 6, 5, 4, 3, 2, 1 };
        // 3 + 5 runs past the six elements; the call must throw before it moves anything.
        var e = Assert.Throws<IndexOutOfRangeException>(() => Sort.InsertSort(six, 3, 5, (x, y) => x.CompareTo(y)));
        Assert.Equal("array length exceed", e.Message);
        Assert.Equal([6, 5, 4, 3, 2, 1], six);
        // A length of 1 has nothing to sort and returns without an error, even with a start far
        // outside the list.
        Sort.InsertSort(six, 100, 1, (x, y) => x.CompareTo(y));
        Assert.Throws<IndexOutOfRangeException>(() => Sort.Stable(six, 3, 5));
        // This range ends at 2, inside the list, but starts before it, and raises a different
        // exception type from a range that is too long.
        Assert.Throws<ArgumentOutOfRangeException>(() => Sort.InsertSort(six, -1, 3));
        Assert.Equal([6, 5, 4, 3, 2, 1], six);

        Sort.InsertSort(six, 0, 3, default(ReverseInt));
        Assert.Equal([6, 5, 4, 3, 2, 1], six);
        Sort.InsertSort(six);
        Assert.Equal([1, 2, 3, 4, 5, 6], six);
        var span = new[] { 1, 3, 2 };
        Sort.InsertSort(span.AsSpan(), default(ReverseInt));
        Assert.Equal([3, 2, 1], span);
    }

    private readonly struct ReverseInt : IComparer<int>
    {
        public int Compare(int x, int y) => y.CompareTo(x);
    }

    /// <summary>
    /// Setting an element through the indexer of Collection goes through SetItem, which makes it
    /// the place to count. The items are copied to a list first, so filling it adds nothing to the
    /// count.
    /// </summary>
    private sealed class WriteCountingList(IEnumerable<Keyed> items) : System.Collections.ObjectModel.Collection<Keyed>(items.ToList())
    {
        public int Writes { get; private set; }

        protected override void SetItem(int index, Keyed item)
        {
            Writes++;
            base.SetItem(index, item);
        }
    }
}
