using System.Buffers;
using System.Collections;

namespace MyCode;

/// <summary>
/// The struct list for short-lived buffers: its array is rented from the shared array pool and handed back by
/// <see cref="Dispose"/>. Exactly one copy disposes it, and no copy is used after that. Arrays go back
/// uncleared; the list never reads slots at or past <see cref="Count"/>.
/// </summary>
public struct SPooledList<T> : IList<T>, IDisposable
{
    /// <summary>Smallest array the list rents for itself.</summary>
    public const int kDefaultCapacity = 4;

    // Everything but the storage's source is the struct list's own behaviour.
    private SList<T> _list;

    /// <summary>An empty list with a rented array of at least <paramref name="cap"/> elements.</summary>
    public SPooledList(int cap) => _list = new SList<T>(ArrayPool<T>.Shared.Rent(cap), 0);

    /// <summary>A list of the given elements; a collection is copied into an array rented for its count.</summary>
    public SPooledList(IEnumerable<T> values)
    {
        _list = default;
        if (values is ICollection<T> collection)
        {
            int n = collection.Count;
            if (n <= 0)
                return;
            var items = ArrayPool<T>.Shared.Rent(n);
            collection.CopyTo(items, 0);
            _list = new SList<T>(items, n);
            return;
        }
        AddRange(values);
    }

    /// <summary>Number of elements.</summary>
    public readonly int Count => _list.Count;

    /// <summary>Always false.</summary>
    public readonly bool IsReadOnly => false;

    /// <summary>The element at <paramref name="i"/> by reference; "index out of range" outside 0 to Count - 1.</summary>
    public readonly ref T this[int i] => ref _list[i];

    readonly T IList<T>.this[int index]
    {
        get => _list[index];
        set => _list[index] = value;
    }

    /// <summary>The live elements without copying.</summary>
    public readonly Span<T> AsSpan() => _list.AsSpan();

    /// <summary>Index of the first element equal to <paramref name="item"/>, or -1.</summary>
    public readonly int IndexOf(T item) => _list.IndexOf(item);

    /// <summary>Whether an element equals <paramref name="item"/>.</summary>
    public readonly bool Contains(T item) => _list.Contains(item);

    /// <summary>Appends; without slots rents for 4, when full rents for twice the count.</summary>
    public void Add(T item)
    {
        if (IsFull)
            Regrow(_list.Count == 0 ? kDefaultCapacity : 2 * _list.Count, _list.Count, default!);
        _list.Add(item);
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
        int count = _list.Count;
        index = StructListOps.FromEnd(index, count, count + 1);
        if (index == count)
            Add(item);
        else if (IsFull)
            Regrow(2 * count, index, item);
        else
            _list.Insert(index, item);
    }

    /// <summary>Removes the element at <paramref name="index"/>; a negative index counts from the end once.</summary>
    public void RemoveAt(int index) => _list.RemoveAt(index);

    /// <summary>Removes the first element equal to <paramref name="item"/>; returns whether there was one.</summary>
    public bool Remove(T item) => _list.Remove(item);

    /// <summary>Removes every element that <paramref name="predicate"/> selects, keeping the order of the rest.</summary>
    public int RemoveAll(Predicate<T> predicate) => _list.RemoveAll(predicate);

    /// <summary>Removes every element equal to <paramref name="item"/>, keeping the order of the rest.</summary>
    public int RemoveAll(T item) => _list.RemoveAll(item);

    /// <summary>Resets the used slots and empties the list; the array stays.</summary>
    public void Clear() => _list.Clear();

    /// <summary>Copies the elements into <paramref name="array"/>; an empty list copies nothing and checks nothing.</summary>
    /// <exception cref="ArgumentException">The destination has too little room.</exception>
    public readonly void CopyTo(T[] array, int arrayIndex)
    {
        if (_list.Count > 0)
            _list.CopyTo(array, arrayIndex);
    }

    /// <summary>A new array of exactly <see cref="Count"/> elements (the shared empty array when empty).</summary>
    public readonly T[] ToArray() => _list.ToArray();

    /// <summary>A new platform list holding the elements in order.</summary>
    public readonly List<T> ToList() => _list.ToList();

    /// <summary>Unstable sort by the element type's default ordering.</summary>
    public readonly void Sort() => _list.Sort();

    /// <summary>Unstable sort by a comparer object.</summary>
    public readonly void Sort(IComparer<T>? comparer) => _list.Sort(comparer);

    /// <summary>Hands the array back to the pool uncleared; the list is then empty without storage.</summary>
    public void Dispose()
    {
        if (_list.Items != null)
            ArrayPool<T>.Shared.Return(_list.Items);
        _list = default;
    }

    /// <summary>An enumerator over a copy of this list.</summary>
    public readonly SEnumerator GetEnumerator() => new(this);

    readonly IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();

    readonly IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    private readonly bool IsFull => _list.Items == null || _list.Count == _list.Items.Length;

    /// <summary>
    /// Moves the elements into a newly rented array of <paramref name="capacity"/> slots, leaving a gap at
    /// <paramref name="gap"/> filled with <paramref name="item"/> when the gap is inside the list.
    /// </summary>
    private void Regrow(int capacity, int gap, T item)
    {
        int count = _list.Count;
        var grown = ArrayPool<T>.Shared.Rent(capacity);
        var old = _list.Items;
        if (gap < count)
        {
            StructListOps.InsertInto(old!, count, grown, gap, item);
            count++;
        }
        else if (old != null)
        {
            Array.Copy(old, grown, count);
        }
        if (old != null)
            ArrayPool<T>.Shared.Return(old);
        _list = new SList<T>(grown, count);
    }

    /// <summary>Enumerates a copy of the list; it checks nothing, so changes show by position.</summary>
    public struct SEnumerator : IEnumerator<T>
    {
        private SList<T>.SEnumerator _inner;

        /// <summary>An enumerator before the first element of <paramref name="list"/>.</summary>
        public SEnumerator(SPooledList<T> list) => _inner = list._list.GetEnumerator();

        /// <summary>The element at the current position.</summary>
        public readonly T Current => _inner.Current;

        readonly object? IEnumerator.Current => Current;

        /// <summary>Advances; true while the position is below the copied count.</summary>
        public bool MoveNext() => _inner.MoveNext();

        /// <summary>Back to before the first element.</summary>
        public void Reset() => _inner.Reset();

        /// <summary>Drops the copy (the array stays with the list).</summary>
        public void Dispose() => _inner.Dispose();
    }
}
