using System.Buffers;
using System.Collections;

namespace MyCode;

/// <summary>
/// The struct list for short-lived buffers: its array is rented from the shared array pool and handed back by
/// <see cref="Dispose"/>. Exactly one copy disposes it, and no copy is used after that.
/// </summary>
public struct SPooledList<T> : IList<T>, IDisposable
{
    /// <summary>Smallest array the list rents for itself.</summary>
    public const int kDefaultCapacity = 4;

    private T[]? _items;
    private int _count;

    /// <summary>An empty list with a rented array of at least <paramref name="cap"/> elements.</summary>
    public SPooledList(int cap)
    {
        _items = ArrayPool<T>.Shared.Rent(cap);
        _count = 0;
    }

    /// <summary>A list of the given elements; a collection is copied into an array rented for its count.</summary>
    public SPooledList(IEnumerable<T> values)
    {
        _items = null;
        _count = 0;
        if (values is ICollection<T> collection)
        {
            int n = collection.Count;
            if (n <= 0)
                return;
            _items = ArrayPool<T>.Shared.Rent(n);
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

    /// <summary>The element at <paramref name="i"/> by reference; "index out of range" outside 0 to Count - 1.</summary>
    public readonly ref T this[int i]
    {
        get
        {
            if ((uint)i >= (uint)_count)
                throw new IndexOutOfRangeException(StructListOps.kIndexOutOfRange);
            return ref _items![i];
        }
    }

    readonly T IList<T>.this[int index]
    {
        get => this[index];
        set => this[index] = value;
    }

    /// <summary>The live elements without copying.</summary>
    public readonly Span<T> AsSpan() => _items == null ? Span<T>.Empty : _items.AsSpan(0, _count);

    /// <summary>Index of the first element equal to <paramref name="item"/>, or -1.</summary>
    public readonly int IndexOf(T item) => StructListOps.IndexOf(_items, _count, item);

    /// <summary>Whether an element equals <paramref name="item"/>.</summary>
    public readonly bool Contains(T item) => _count != 0 && IndexOf(item) >= 0;

    /// <summary>Appends; without slots rents for 4, when full rents for twice the count.</summary>
    public void Add(T item)
    {
        if (_items == null || _items.Length == 0)
        {
            Return();
            _items = ArrayPool<T>.Shared.Rent(kDefaultCapacity);
        }
        else if (_count == _items.Length)
        {
            var grown = ArrayPool<T>.Shared.Rent(2 * _count);
            Array.Copy(_items, grown, _count);
            Return();
            _items = grown;
        }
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
            var grown = ArrayPool<T>.Shared.Rent(2 * _count);
            StructListOps.InsertInto(_items, _count, grown, index, item);
            Return();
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

    /// <summary>Resets the used slots and empties the list; the array stays.</summary>
    public void Clear()
    {
        if (_items != null && _count > 0)
            Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>Copies the elements into <paramref name="array"/>; an empty list copies nothing and checks nothing.</summary>
    /// <exception cref="ArgumentException">The destination has too little room.</exception>
    public readonly void CopyTo(T[] array, int arrayIndex)
    {
        if (_count > 0)
            StructListOps.CopyTo(_items, _count, array, arrayIndex);
    }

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

    /// <summary>Hands the array back to the pool uncleared; the list is then empty without storage.</summary>
    public void Dispose()
    {
        Return();
        _count = 0;
    }

    /// <summary>An enumerator over a copy of this list.</summary>
    public readonly SEnumerator GetEnumerator() => new(this);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private void Return()
    {
        if (_items != null)
            ArrayPool<T>.Shared.Return(_items);
        _items = null;
    }

    /// <summary>Enumerates a copy of the list; it checks nothing, so changes show by position.</summary>
    public struct SEnumerator : IEnumerator<T>
    {
        private SPooledList<T> _list;
        private int _idx;

        /// <summary>An enumerator before the first element of <paramref name="list"/>.</summary>
        public SEnumerator(SPooledList<T> list)
        {
            _list = list;
            _idx = -1;
        }

        /// <summary>The element at the current position.</summary>
        public readonly T Current => _list._items![_idx];

        readonly object? IEnumerator.Current => Current;

        /// <summary>Advances; true while the position is below the copied count.</summary>
        public bool MoveNext() => ++_idx < _list._count;

        /// <summary>Back to before the first element.</summary>
        public void Reset() => _idx = -1;

        /// <summary>Drops the copy (the array stays with the list).</summary>
        public void Dispose() => _list = default;
    }
}
