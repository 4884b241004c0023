using System.Collections;
using System.Runtime.CompilerServices;

namespace MyCode;

/// <summary>
/// Growable list held by value: an array and a count. The zero value is a ready empty list; copies share the
/// array (not the count), so the holder keeps one copy and mutates it in place.
/// </summary>
public struct SList<T> : IList<T>
{
    /// <summary>Smallest array the list makes for itself.</summary>
    public const int kDefaultCapacity = 4;

    private T[]? _items;
    private int _count;

    /// <summary>An empty list with max(<paramref name="cap"/>, 4) slots.</summary>
    public SList(int cap)
    {
        _items = new T[Math.Max(cap, kDefaultCapacity)];
        _count = 0;
    }

    // A list over an array that someone else provides (the pooled list's rented arrays).
    internal SList(T[]? items, int count)
    {
        _items = items;
        _count = count;
    }

    internal readonly T[]? Items => _items;

    /// <summary>A list of the given elements; a collection is copied into an array of exactly its count.</summary>
    public SList(IEnumerable<T> values)
    {
        _items = null;
        _count = 0;
        if (values is ICollection<T> collection)
        {
            int n = collection.Count;
            if (n <= 0)
                return;
            _items = new T[n];
            collection.CopyTo(_items, 0);
            _count = n;
            return;
        }
        AddRange(values);
    }

    /// <summary>Number of elements.</summary>
    public readonly int Count => _count;

    /// <summary>Always false.</summary>
    public readonly bool IsReadOnly => false;

    /// <summary>
    /// Length of the array (0 without storage). Setting it without storage makes exactly that many slots; with
    /// storage a larger value grows the array to max(4, value); it never shrinks.
    /// </summary>
    public int Capacity
    {
        readonly get => _items?.Length ?? 0;
        set
        {
            if (_items == null)
                _items = new T[value];
            else if (value > _items.Length)
                Array.Resize(ref _items, Math.Max(kDefaultCapacity, value));
        }
    }

    /// <summary>Replaces the array by one of exactly <paramref name="s"/> slots and makes <see cref="Count"/> s.</summary>
    public void Resize(int s)
    {
        Array.Resize(ref _items, s);
        _count = s;
    }

    /// <summary>The element at <paramref name="i"/> by reference; "index out of range" outside 0 to Count - 1.</summary>
    public readonly ref T this[int i]
    {
        get
        {
            if ((uint)i >= (uint)_count)
                StructListOps.ThrowIndexOutOfRange();
            return ref _items![i];
        }
    }

    readonly T IList<T>.this[int index]
    {
        get => this[index];
        set => this[index] = value;
    }

    /// <summary>The live elements without copying; valid until the array is replaced.</summary>
    public readonly Span<T> AsSpan() => _items == null ? Span<T>.Empty : _items.AsSpan(0, _count);

    /// <summary>Index of the first element equal to <paramref name="item"/>, or -1.</summary>
    public readonly int IndexOf(T item) => StructListOps.IndexOf(_items, _count, item);

    /// <summary>Whether an element equals <paramref name="item"/>.</summary>
    public readonly bool Contains(T item) => _count != 0 && IndexOf(item) >= 0;

    /// <summary>Appends; a list without slots gets 4, a full one doubles.</summary>
    public void Add(T item)
    {
        T[]? items = _items;
        int count = _count;
        if (items != null && (uint)count < (uint)items.Length)
        {
            items[count] = item;
            _count = count + 1;
            return;
        }
        AddWithResize(item);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private void AddWithResize(T item)
    {
        if (_items == null || _items.Length == 0)
            _items = new T[kDefaultCapacity];
        else
            Array.Resize(ref _items, 2 * _count);
        _items[_count++] = item;
    }

    /// <summary>Appends every element of <paramref name="values"/> in order.</summary>
    public void AddRange(IEnumerable<T> values)
    {
        foreach (var v in values)
            Add(v);
    }

    /// <summary>Inserts at <paramref name="index"/>; a negative index counts from the end once.</summary>
    public void Insert(int index, T item)
    {
        index = StructListOps.FromEnd(index, _count, _count + 1);
        if (index == _count)
        {
            Add(item);
            return;
        }
        if (_count == _items!.Length)
        {
            var grown = new T[2 * _count];
            StructListOps.InsertInto(_items, _count, grown, index, item);
            _items = grown;
        }
        else
        {
            StructListOps.InsertInPlace(_items, _count, index, item);
        }
        _count++;
    }

    /// <summary>Removes the element at <paramref name="index"/>; a negative index counts from the end once.</summary>
    public void RemoveAt(int index)
    {
        index = StructListOps.FromEnd(index, _count, _count);
        StructListOps.RemoveAt(_items!, ref _count, index);
    }

    /// <summary>Removes the first element equal to <paramref name="item"/>; returns whether there was one.</summary>
    public bool Remove(T item)
    {
        int i = IndexOf(item);
        if (i < 0)
            return false;
        RemoveAt(i);
        return true;
    }

    /// <summary>Removes every element that <paramref name="predicate"/> selects, keeping the order of the rest.</summary>
    public int RemoveAll(Predicate<T> predicate) =>
        StructListOps.RemoveAll(_items, ref _count, new StructListOps.ByPredicate<T>(predicate));

    /// <summary>Removes every element equal to <paramref name="item"/>, keeping the order of the rest.</summary>
    public int RemoveAll(T item) => StructListOps.RemoveAll(_items, ref _count, new StructListOps.ByItem<T>(item));

    /// <summary>
    /// Removes <paramref name="count"/> elements from <paramref name="s"/>, or everything from s on when the range
    /// reaches the end. <paramref name="s"/> must lie in 0 to Count.
    /// </summary>
    public void RemoveRange(int s, int count)
    {
        if (count <= 0)
            return;
        // Outside 0..Count the cut would leave a count past the live elements or a negative one.
        if ((uint)s > (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(s), s, "start out of range");
        if (count < _count - s)
        {
            Array.Copy(_items!, s + count, _items!, s, _count - s - count);
            _count -= count;
        }
        else
        {
            _count = s;
        }
    }

    /// <summary>Resets the used slots and empties the list.</summary>
    public void Clear() => Clear(true);

    /// <summary>Empties the list; the used slots are reset only when <paramref name="needClear"/> is true.</summary>
    public void Clear(bool needClear)
    {
        if (needClear && _items != null && _count > 0)
            Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>Copies the elements into <paramref name="array"/> from <paramref name="arrayIndex"/> on.</summary>
    /// <exception cref="ArgumentException">The destination has too little room.</exception>
    public readonly void CopyTo(T[] array, int arrayIndex) => StructListOps.CopyTo(_items, _count, array, arrayIndex);

    /// <summary>A new array of exactly <see cref="Count"/> elements (the shared empty array when empty).</summary>
    public readonly T[] ToArray() => _count == 0 ? [] : AsSpan().ToArray();

    /// <summary>A new platform list holding the elements in order.</summary>
    public readonly List<T> ToList() => StructListOps.ToList<T>(AsSpan());

    /// <summary>Unstable sort by the element type's default ordering.</summary>
    public readonly void Sort()
    {
        if (_items != null)
            Array.Sort(_items, 0, _count);
    }

    /// <summary>Unstable sort by a comparer object.</summary>
    public readonly void Sort(IComparer<T>? comparer)
    {
        if (_items != null)
            Array.Sort(_items, 0, _count, comparer);
    }

    /// <summary>Stable sort by a comparison function: equal elements keep their order.</summary>
    public readonly void Sort(Comparison<T> comparison) => Sorting.Sort.Stable(AsSpan(), comparison);

    /// <summary>An enumerator over a copy of this list (array and count of this moment).</summary>
    public readonly SEnumerator GetEnumerator() => new(this);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>Enumerates a copy of the list; it checks nothing, so changes show by position.</summary>
    public struct SEnumerator : IEnumerator<T>
    {
        private SList<T> _list;
        private int _idx;

        /// <summary>An enumerator before the first element of <paramref name="list"/>.</summary>
        public SEnumerator(SList<T> list)
        {
            _list = list;
            _idx = -1;
        }

        /// <summary>The element at the current position of the copied array.</summary>
        public readonly T Current => _list._items![_idx];

        readonly object? IEnumerator.Current => Current;

        /// <summary>Advances; true while the position is below the copied count.</summary>
        public bool MoveNext() => ++_idx < _list._count;

        /// <summary>Back to before the first element.</summary>
        public void Reset() => _idx = -1;

        /// <summary>Drops the copy; <see cref="MoveNext"/> then returns false.</summary>
        public void Dispose() => _list = default;
    }
}
