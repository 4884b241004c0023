namespace MyCode.Sorting;

/// <summary>
/// Stable in-place sorts without a buffer: insertion sort up to <see cref="kInsertSortThreshold"/> elements,
/// above that insertion-sorted blocks of 20 merged pairwise by SymMerge (binary searches and block rotations).
/// </summary>
public static class Sort
{
    /// <summary>Longest sequence sorted by a single insertion sort.</summary>
    public const int kInsertSortThreshold = 500;

    // Length of the insertion-sorted blocks of the block algorithm; independent of the threshold.
    private const int kBlockSize = 20;

    // ---- stable sorts ----

    /// <summary>Stable sort of the span by the elements' own compare-to.</summary>
    public static void Stable<T>(Span<T> data) where T : IComparable<T>
    {
        var seq = new SpanSeq<T>(data);
        StableCore<T, SpanSeq<T>, ComparableOrder<T>>(ref seq, 0, data.Length, default);
    }

    /// <summary>Stable sort of the span; x goes before y when <paramref name="comparison"/>(x, y) is negative.</summary>
    public static void Stable<T>(Span<T> data, Comparison<T> comparison)
    {
        var seq = new SpanSeq<T>(data);
        StableCore<T, SpanSeq<T>, ComparisonOrder<T>>(ref seq, 0, data.Length, new ComparisonOrder<T>(comparison));
    }

    /// <summary>Stable sort of the span by a comparer object (wrapped as one comparison function per call).</summary>
    public static void Stable<T>(Span<T> data, IComparer<T> comparer) => Stable(data, comparer.Compare);

    /// <summary>Stable sort of the whole list by the elements' own compare-to.</summary>
    public static void Stable<T>(IList<T> data) where T : IComparable<T> => Stable(data, 0, data.Count);

    /// <summary>Stable sort of the whole list by a comparison function.</summary>
    public static void Stable<T>(IList<T> data, Comparison<T> comparison) => Stable(data, 0, data.Count, comparison);

    /// <summary>Stable sort of the whole list by a comparer object.</summary>
    public static void Stable<T>(IList<T> data, IComparer<T> comparer) => Stable(data, 0, data.Count, comparer.Compare);

    /// <summary>
    /// Stable sort of the <paramref name="n"/> elements from <paramref name="start"/> by the elements' own compare-to.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> is negative.</exception>
    /// <exception cref="IndexOutOfRangeException">The range passes the end of the list ("array length exceed").</exception>
    public static void Stable<T>(IList<T> data, int start, int n) where T : IComparable<T>
    {
        var seq = new ListSeq<T>(data);
        if (n >= 2)
            CheckRange(data, start, n);
        StableCore<T, ListSeq<T>, ComparableOrder<T>>(ref seq, start, n, default);
    }

    /// <summary>
    /// Stable sort of the <paramref name="n"/> elements from <paramref name="start"/> by a comparison function.
    /// </summary>
    /// <exception cref="ArgumentOutOfRangeException"><paramref name="start"/> is negative.</exception>
    /// <exception cref="IndexOutOfRangeException">The range passes the end of the list ("array length exceed").</exception>
    public static void Stable<T>(IList<T> data, int start, int n, Comparison<T> comparison)
    {
        var seq = new ListSeq<T>(data);
        if (n >= 2)
            CheckRange(data, start, n);
        StableCore<T, ListSeq<T>, ComparisonOrder<T>>(ref seq, start, n, new ComparisonOrder<T>(comparison));
    }

    // ---- insertion sorts ----

    /// <summary>Insertion sort of the span by the elements' own compare-to (stable).</summary>
    public static void InsertSort<T>(Span<T> arr) where T : IComparable<T> => InsertSort(arr, default(ComparableOrder<T>));

    /// <summary>Insertion sort of the span by a comparison function (stable).</summary>
    public static void InsertSort<T>(Span<T> arr, Comparison<T> comparison) =>
        InsertSort(arr, new ComparisonOrder<T>(comparison));

    /// <summary>Insertion sort of the span by a comparer type called directly, without a function object.</summary>
    public static void InsertSort<T, C>(Span<T> arr, C comparer) where C : IComparer<T>
    {
        var seq = new SpanSeq<T>(arr);
        InsertCore<T, SpanSeq<T>, C>(ref seq, 0, arr.Length, comparer);
    }

    /// <summary>Insertion sort of the whole list by the elements' own compare-to.</summary>
    public static void InsertSort<T>(IList<T> list) where T : IComparable<T> => InsertSort(list, 0, list.Count);

    /// <summary>Insertion sort of the whole list by a comparison function.</summary>
    public static void InsertSort<T>(IList<T> list, Comparison<T> comparison) => InsertSort(list, 0, list.Count, comparison);

    /// <summary>Insertion sort of the whole list by a comparer type called directly.</summary>
    public static void InsertSort<T, C>(IList<T> list, C comparer) where C : IComparer<T> =>
        InsertSort(list, 0, list.Count, comparer);

    /// <summary>Insertion sort of the <paramref name="count"/> elements from <paramref name="start"/>.</summary>
    /// <exception cref="IndexOutOfRangeException">The range passes the end of the list ("array length exceed").</exception>
    public static void InsertSort<T>(IList<T> arr, int start, int count) where T : IComparable<T> =>
        InsertSort(arr, start, count, default(ComparableOrder<T>));

    /// <summary>Insertion sort of the <paramref name="count"/> elements from <paramref name="start"/>.</summary>
    /// <exception cref="IndexOutOfRangeException">The range passes the end of the list ("array length exceed").</exception>
    public static void InsertSort<T>(IList<T> arr, int start, int count, Comparison<T> comparison) =>
        InsertSort(arr, start, count, new ComparisonOrder<T>(comparison));

    /// <summary>Insertion sort of the <paramref name="count"/> elements from <paramref name="start"/>.</summary>
    /// <exception cref="IndexOutOfRangeException">The range passes the end of the list ("array length exceed").</exception>
    public static void InsertSort<T, C>(IList<T> arr, int start, int count, C comparer) where C : IComparer<T>
    {
        if (count < 2)
            return;
        CheckRange(arr, start, count);
        var seq = new ListSeq<T>(arr);
        InsertCore<T, ListSeq<T>, C>(ref seq, start, count, comparer);
    }

    // ---- the one implementation behind every form ----

    private static void CheckRange<T>(IList<T> list, int start, int count)
    {
        // A negative start would sort elements before the range; refuse it before anything moves.
        ArgumentOutOfRangeException.ThrowIfNegative(start);
        if ((long)start + count > list.Count)
            throw new IndexOutOfRangeException("array length exceed");
    }

    private static void StableCore<T, S, C>(ref S data, int start, int n, C order)
        where S : ISeq<T>, allows ref struct
        where C : IComparer<T>
    {
        if (n <= kInsertSortThreshold)
        {
            InsertCore<T, S, C>(ref data, start, n, order);
            return;
        }
        int end = start + n;
        int a = start;
        for (; a + kBlockSize <= end; a += kBlockSize)
            InsertCore<T, S, C>(ref data, a, kBlockSize, order);
        InsertCore<T, S, C>(ref data, a, end - a, order);
        for (int r = kBlockSize; r < n; r *= 2)
        {
            a = start;
            for (; a + 2 * r <= end; a += 2 * r)
                symMerge<T, S, C>(ref data, a, a + r, a + 2 * r, order);
            if (a + r < end)
                symMerge<T, S, C>(ref data, a, a + r, end, order);
        }
    }

    private static void InsertCore<T, S, C>(ref S arr, int start, int count, C order)
        where S : ISeq<T>, allows ref struct
        where C : IComparer<T>
    {
        for (int i = start; i < start + count - 1; i++)
        {
            T key = arr.Get(i + 1);
            int j = i;
            while (j >= start && order.Compare(key, arr.Get(j)) < 0)
            {
                arr.Set(j + 1, arr.Get(j));
                j--;
            }
            // An element already in place is never written, so sorted input stays untouched.
            if (j < i)
                arr.Set(j + 1, key);
        }
    }

    private static int midpoint(int i, int j) => (int)(((uint)i + (uint)j) >> 1);

    /// <summary>Merges the sorted runs [a, m) and [m, b) in place, stably.</summary>
    private static void symMerge<T, S, C>(ref S data, int a, int m, int b, C order)
        where S : ISeq<T>, allows ref struct
        where C : IComparer<T>
    {
        while (true)
        {
            if (m - a == 1)
            {
                // One element on the left: it goes ahead of every equal element of the right run.
                int lo = m, hi = b;
                while (lo < hi)
                {
                    int h = midpoint(lo, hi);
                    if (order.Compare(data.Get(h), data.Get(a)) < 0) lo = h + 1;
                    else hi = h;
                }
                for (int k = a; k < lo - 1; k++)
                    data.Swap(k, k + 1);
                return;
            }
            if (b - m == 1)
            {
                // One element on the right: it goes behind every equal element of the left run.
                int lo = a, hi = m;
                while (lo < hi)
                {
                    int h = midpoint(lo, hi);
                    if (order.Compare(data.Get(m), data.Get(h)) >= 0) lo = h + 1;
                    else hi = h;
                }
                for (int k = m; k > lo; k--)
                    data.Swap(k, k - 1);
                return;
            }
            int mid = midpoint(a, b);
            int s = mid + m;
            int from, to;
            if (m > mid) { from = s - b; to = mid; }
            else { from = a; to = m; }
            while (from < to)
            {
                int c = midpoint(from, to);
                if (order.Compare(data.Get(s - 1 - c), data.Get(c)) >= 0) from = c + 1;
                else to = c;
            }
            int start = from;
            int end = s - start;
            if (start < m && m < end)
                rotate<T, S>(ref data, start, m, end);
            if (a < start && start < mid)
                symMerge<T, S, C>(ref data, a, start, mid, order);
            if (!(mid < end && end < b))
                return;
            // The last merge as a loop keeps the recursion to one branch.
            a = mid;
            m = end;
        }
    }

    /// <summary>Exchanges the non-empty blocks [a, m) and [m, b) by block swaps.</summary>
    private static void rotate<T, S>(ref S data, int a, int m, int b) where S : ISeq<T>, allows ref struct
    {
        int i = m - a, j = b - m;
        while (i != j)
        {
            if (i > j)
            {
                swapRange<T, S>(ref data, m - i, m, j);
                i -= j;
            }
            else
            {
                swapRange<T, S>(ref data, m - i, m + j - i, i);
                j -= i;
            }
        }
        swapRange<T, S>(ref data, m - i, m, i);
    }

    private static void swapRange<T, S>(ref S data, int a, int b, int n) where S : ISeq<T>, allows ref struct
    {
        for (int k = 0; k < n; k++)
            data.Swap(a + k, b + k);
    }

    // ---- sequence and order strategies (structs, so every combination is compiled on its own) ----

    private interface ISeq<T>
    {
        T Get(int i);
        void Set(int i, T value);
        void Swap(int i, int j);
    }

    private readonly ref struct SpanSeq<T>(Span<T> span) : ISeq<T>
    {
        private readonly Span<T> _span = span;
        public T Get(int i) => _span[i];
        public void Set(int i, T value) => _span[i] = value;
        public void Swap(int i, int j) => (_span[i], _span[j]) = (_span[j], _span[i]);
    }

    private readonly struct ListSeq<T>(IList<T> list) : ISeq<T>
    {
        private readonly IList<T> _list = list;
        public T Get(int i) => _list[i];
        public void Set(int i, T value) => _list[i] = value;
        public void Swap(int i, int j) => (_list[i], _list[j]) = (_list[j], _list[i]);
    }

    private readonly struct ComparableOrder<T> : IComparer<T> where T : IComparable<T>
    {
        public int Compare(T? x, T? y) => x!.CompareTo(y);
    }

    private readonly struct ComparisonOrder<T>(Comparison<T> comparison) : IComparer<T>
    {
        private readonly Comparison<T> _comparison = comparison;
        public int Compare(T? x, T? y) => _comparison(x!, y!);
    }
}
