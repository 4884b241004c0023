using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// An entity's list of elements. Writes go straight to the world's storage, so every holder of the same buffer
/// sees them at once; the handle stays valid across structural changes of the entity and fails loudly once the
/// buffer has been removed or its entity destroyed. Resizing happens on the main thread only.
/// </summary>
public readonly struct DynamicBuffer<T>
    where T : struct
{
    private readonly BufferStore<T>? _store;
    private readonly int _slot;
    private readonly int _version;

    internal DynamicBuffer(BufferStore<T> store, int slot)
    {
        _store = store;
        _slot = slot;
        _version = store.Version(slot);
    }

    /// <summary>False for a default handle and for a buffer that no longer exists.</summary>
    public bool IsCreated => _store != null && _store.IsCurrent(_slot, _version);

    /// <summary>The number of elements.</summary>
    public int Length
    {
        get => Store.Length(_slot);
        set
        {
            var store = Store;
            int old = store.Length(_slot);
            store.SetLength(_slot, value);
            // Pooled storage still holds what an earlier buffer (or this one, before shrinking) left there.
            if (value > old)
                Array.Clear(store.Items(_slot), old, value - old);
        }
    }

    /// <summary>The number of elements the current storage holds before it grows.</summary>
    public int Capacity => Store.Capacity(_slot);

    /// <summary>True when the buffer has no elements.</summary>
    public bool IsEmpty => Length == 0;

    /// <summary>The element at <paramref name="index"/>, by reference.</summary>
    public ref T this[int index]
    {
        get
        {
            var store = Store;
            if ((uint)index >= (uint)store.Length(_slot))
                ThrowIndex(index, store.Length(_slot));
            return ref store.Items(_slot)[index];
        }
    }

    private BufferStore<T> Store
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if (_store == null || !_store.IsCurrent(_slot, _version))
                ThrowGone();
            return _store!;
        }
    }

    /// <summary>The elements as a span; valid until the buffer is resized.</summary>
    public Span<T> AsSpan()
    {
        var store = Store;
        return new Span<T>(store.Items(_slot), 0, store.Length(_slot));
    }

    /// <summary>Appends an element and returns its index.</summary>
    public int Add(T element)
    {
        var store = Store;
        int n = store.Length(_slot);
        store.SetLength(_slot, n + 1);
        store.Items(_slot)[n] = element;
        return n;
    }

    /// <summary>Appends elements.</summary>
    public void AddRange(ReadOnlySpan<T> elements)
    {
        var store = Store;
        int n = store.Length(_slot);
        store.SetLength(_slot, n + elements.Length);
        elements.CopyTo(store.Items(_slot).AsSpan(n));
    }

    /// <summary>Inserts an element at <paramref name="index"/>, moving the later ones up.</summary>
    public void Insert(int index, T element)
    {
        var store = Store;
        int n = store.Length(_slot);
        if ((uint)index > (uint)n)
            ThrowIndex(index, n);
        store.SetLength(_slot, n + 1);
        var items = store.Items(_slot);
        Array.Copy(items, index, items, index + 1, n - index);
        items[index] = element;
    }

    /// <summary>Removes the element at <paramref name="index"/>, keeping the order of the rest.</summary>
    public void RemoveAt(int index) => RemoveRange(index, 1);

    /// <summary>Removes <paramref name="count"/> elements from <paramref name="index"/>, keeping the order.</summary>
    public void RemoveRange(int index, int count)
    {
        var store = Store;
        int n = store.Length(_slot);
        if (index < 0 || count < 0 || index + count > n)
            ThrowIndex(index + count, n);
        var items = store.Items(_slot);
        Array.Copy(items, index + count, items, index, n - index - count);
        Array.Clear(items, n - count, count);
        store.SetLength(_slot, n - count);
    }

    /// <summary>Removes the element at <paramref name="index"/> by moving the last element into its place.</summary>
    public void RemoveAtSwapBack(int index)
    {
        var store = Store;
        int n = store.Length(_slot);
        if ((uint)index >= (uint)n)
            ThrowIndex(index, n);
        var items = store.Items(_slot);
        items[index] = items[n - 1];
        items[n - 1] = default;
        store.SetLength(_slot, n - 1);
    }

    /// <summary>Removes every element; the storage is kept.</summary>
    public void Clear()
    {
        var store = Store;
        Array.Clear(store.Items(_slot), 0, store.Length(_slot));
        store.SetLength(_slot, 0);
    }

    /// <summary>Makes room for at least <paramref name="capacity"/> elements.</summary>
    public void EnsureCapacity(int capacity) => Store.EnsureCapacity(_slot, capacity);

    /// <summary>Sets the length; new elements are default.</summary>
    public void ResizeUninitialized(int length) => Length = length;

    /// <summary>Replaces the contents with a copy of <paramref name="elements"/>.</summary>
    public void CopyFrom(ReadOnlySpan<T> elements)
    {
        Clear();
        AddRange(elements);
    }

    /// <summary>Enumerates the elements by reference.</summary>
    public Span<T>.Enumerator GetEnumerator() => AsSpan().GetEnumerator();

    private static void ThrowGone() =>
        throw new InvalidOperationException($"The {typeof(T).Name} buffer no longer exists (removed, or its entity destroyed).");

    private static void ThrowIndex(int index, int length) =>
        throw new IndexOutOfRangeException($"Index {index} is out of range of a {typeof(T).Name} buffer of length {length}.");
}
