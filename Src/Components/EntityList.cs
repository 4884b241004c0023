using System.Numerics;
using Engine.Entities;

namespace MyCode.Components;

/// <summary>
/// A growable list of entities kept outside the entity world (the idle drones of an island). It is shared by
/// reference, so every copy of the buffer element that holds it sees the same contents; after
/// <see cref="Dispose"/> it is no longer created and holds nothing. A list grows into arrays of power-of-two
/// sizes taken from spares readied at match set-up (<see cref="ReserveStorage"/>) and gives back the one it
/// leaves, so lists that grow during play allocate nothing while spares last.
/// </summary>
public sealed class EntityList : IDisposable
{
    private const int kMinGrownSize = 4;

    // Spare arrays by size class, per thread: the game changes its lists on the main thread only.
    [ThreadStatic]
    private static Stack<Entity[]>?[]? t_spares;

    private Entity[] _items;
    private int _count;

    /// <summary>An empty list with room for <paramref name="capacity"/> entities.</summary>
    public EntityList(int capacity) => _items = new Entity[Math.Max(capacity, 0)];

    /// <summary>Makes room for <paramref name="capacity"/> entities, so adding up to that many allocates nothing.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (IsCreated && _items.Length < capacity)
            Grow(capacity);
    }

    /// <summary>
    /// Readies spare arrays for <paramref name="lists"/> lists holding up to <paramref name="entities"/> entities
    /// in all: at each size, as many as the lists need or as many as could be more than half full together
    /// (twice the entities over the size), whichever is fewer. A list that emptied keeps its size, so a long
    /// match can still outgrow them now and then.
    /// </summary>
    public static void ReserveStorage(int lists, int entities)
    {
        var spares = t_spares ??= new Stack<Entity[]>?[32];
        for (long size = kMinGrownSize; size <= BitOperations.RoundUpToPowerOf2((uint)Math.Max(entities, 1)) && size <= Array.MaxLength; size *= 2)
        {
            int count = (int)Math.Min(lists, (2L * entities + size - 1) / size);
            var stack = spares[BitOperations.Log2((ulong)size)] ??= new Stack<Entity[]>();
            // Arrays come back from the lists too: one each at most besides the spares.
            stack.EnsureCapacity(count + lists);
            while (stack.Count < count)
                stack.Push(new Entity[size]);
        }
    }

    /// <summary>False once disposed.</summary>
    public bool IsCreated { get; private set; } = true;

    public int Length => _count;

    public ref Entity this[int index]
    {
        get
        {
            if ((uint)index >= (uint)_count)
                throw new IndexOutOfRangeException("index out of range");
            return ref _items[index];
        }
    }

    public void Add(Entity e)
    {
        if (_count == _items.Length)
            Grow(_count + 1);
        _items[_count++] = e;
    }

    private void Grow(int capacity)
    {
        int size = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(capacity, Math.Max(kMinGrownSize, _items.Length * 2)));
        var grown = Rent(size);
        Array.Copy(_items, grown, _count);
        GiveBack(_items);
        _items = grown;
    }

    private static Entity[] Rent(int size)
    {
        var stack = t_spares?[BitOperations.Log2((uint)size)];
        return stack is not null && stack.TryPop(out var array) ? array : new Entity[size];
    }

    // Only arrays of a size class go back; a list's first array has the size it was made with.
    private static void GiveBack(Entity[] array)
    {
        if (array.Length < kMinGrownSize || !BitOperations.IsPow2(array.Length) || t_spares?[BitOperations.Log2((uint)array.Length)] is not { } stack)
            return;
        stack.Push(array);
    }

    /// <summary>Removes the element at <paramref name="index"/>, moving the last one into its place.</summary>
    public void RemoveAtSwapBack(int index)
    {
        _ = this[index];
        _items[index] = _items[--_count];
        _items[_count] = default;
    }

    public void Clear()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    public ReadOnlySpan<Entity> AsSpan() => new(_items, 0, _count);

    public void Dispose()
    {
        IsCreated = false;
        GiveBack(_items);
        _items = [];
        _count = 0;
    }
}
