using Engine.Entities;

namespace MyCode.Components;

/// <summary>
/// A growable list of entities kept outside the entity world (the idle drones of an island). It is shared by
/// reference, so every copy of the buffer element that holds it sees the same contents; after
/// <see cref="Dispose"/> it is no longer created and holds nothing.
/// </summary>
public sealed class EntityList : IDisposable
{
    private Entity[] _items;
    private int _count;

    /// <summary>An empty list with room for <paramref name="capacity"/> entities.</summary>
    public EntityList(int capacity) => _items = new Entity[Math.Max(capacity, 0)];

    /// <summary>Makes room for <paramref name="capacity"/> entities, so adding up to that many allocates nothing.</summary>
    public void EnsureCapacity(int capacity)
    {
        if (IsCreated && _items.Length < capacity)
            Array.Resize(ref _items, capacity);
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
            Array.Resize(ref _items, Math.Max(4, _items.Length * 2));
        _items[_count++] = e;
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
        _items = [];
        _count = 0;
    }
}
