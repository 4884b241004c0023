using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine.Entities;

internal static class BufferStoreDefaults
{
    /// <summary>The starting size of a buffer whose type names none.</summary>
    public const int kInitialCapacity = 8;
}

/// <summary>The untyped face of a world's storage for one buffer element type.</summary>
internal interface IBufferStore
{
    int Allocate();

    int Clone(int slot);

    void Free(int slot);

    void Remap(int slot, EntityRemap map);

    void ReserveReturns();
}

/// <summary>
/// Every buffer of one element type in one world. An entity's column holds only a slot number, so the contents
/// stay put when the entity changes archetype. Arrays come from power-of-two size classes with free lists, so
/// nothing allocates once the sizes in use have been seen.
/// </summary>
internal sealed class BufferStore<T> : IBufferStore
    where T : struct
{
    private const int kSizeClasses = 31;

    private readonly int _initialCapacity;
    private readonly int[] _entityOffsets;
    private readonly Stack<T[]>?[] _pool = new Stack<T[]>?[kSizeClasses];
    private T[][] _items = new T[16][];
    private int[] _lengths = new int[16];
    private int[] _versions = new int[16];
    private int[] _free = new int[16];
    private int _freeCount;
    private int _slotCount;

    public BufferStore(int initialCapacity)
    {
        _initialCapacity = (int)BitOperations.RoundUpToPowerOf2((uint)Math.Max(1, initialCapacity));
        _entityOffsets = ComponentTypes.Info(ComponentTypes.IdOf<T>()).EntityOffsets;
    }

    public int Allocate()
    {
        int slot;
        if (_freeCount > 0)
        {
            slot = _free[--_freeCount];
        }
        else
        {
            slot = _slotCount++;
            if (slot == _items.Length)
            {
                int n = slot * 2;
                Array.Resize(ref _items, n);
                Array.Resize(ref _lengths, n);
                Array.Resize(ref _versions, n);
            }
        }
        _items[slot] = Rent(_initialCapacity);
        _lengths[slot] = 0;
        return slot;
    }

    /// <summary>
    /// Readies storage so that <paramref name="buffers"/> more buffers of the starting size come without
    /// allocating, and, at every larger size up to what holds <paramref name="elements"/>, buffers holding
    /// <paramref name="elements"/> elements in all.
    /// </summary>
    public void Reserve(int buffers, int elements)
    {
        int slots = _slotCount - _freeCount + buffers;
        if (_items.Length < slots)
        {
            int n = (int)BitOperations.RoundUpToPowerOf2((uint)slots);
            Array.Resize(ref _items, n);
            Array.Resize(ref _lengths, n);
            Array.Resize(ref _versions, n);
        }
        if (_free.Length < _items.Length)
            Array.Resize(ref _free, _items.Length);
        Fill(_initialCapacity, buffers);
        for (long size = (long)_initialCapacity * 2; size < 2L * elements && size <= Array.MaxLength; size *= 2)
            Fill((int)size, (int)((elements + size - 1) / size));
    }

    /// <summary>Readies the free list of the starting size, so that freeing any buffer that never grew allocates nothing.</summary>
    public void ReserveReturns() => Fill(_initialCapacity, 0);

    // Spare arrays of one size; the free list can take back every array of the size that buffers may hold too.
    private void Fill(int size, int count)
    {
        var stack = _pool[BitOperations.Log2((uint)size)] ??= new Stack<T[]>();
        stack.EnsureCapacity(count + _items.Length);
        while (stack.Count < count)
            stack.Push(new T[size]);
    }

    public int Clone(int slot)
    {
        int copy = Allocate();
        int n = _lengths[slot];
        EnsureCapacity(copy, n);
        Array.Copy(_items[slot], _items[copy], n);
        _lengths[copy] = n;
        return copy;
    }

    public void Free(int slot)
    {
        Return(_items[slot]);
        _items[slot] = null!;
        _lengths[slot] = 0;
        _versions[slot]++;
        if (_freeCount == _free.Length)
            Array.Resize(ref _free, _freeCount * 2);
        _free[_freeCount++] = slot;
    }

    public void Remap(int slot, EntityRemap map)
    {
        if (_entityOffsets.Length == 0)
            return;
        var items = _items[slot];
        for (int i = 0, n = _lengths[slot]; i < n; i++)
            map.RemapFields(ref items[i], _entityOffsets);
    }

    public int Version(int slot) => _versions[slot];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsCurrent(int slot, int version) => (uint)slot < (uint)_slotCount && _versions[slot] == version;

    public int Length(int slot) => _lengths[slot];

    public int Capacity(int slot) => _items[slot].Length;

    public T[] Items(int slot) => _items[slot];

    public void SetLength(int slot, int length)
    {
        EnsureCapacity(slot, length);
        _lengths[slot] = length;
    }

    public void EnsureCapacity(int slot, int capacity)
    {
        var old = _items[slot];
        if (old.Length >= capacity)
            return;
        var grown = Rent((int)BitOperations.RoundUpToPowerOf2((uint)capacity));
        Array.Copy(old, grown, _lengths[slot]);
        Return(old);
        _items[slot] = grown;
    }

    private T[] Rent(int size)
    {
        var stack = _pool[BitOperations.Log2((uint)size)];
        if (stack != null && stack.TryPop(out var array))
            return array;
        return new T[size];
    }

    private void Return(T[] array)
    {
        if (RuntimeHelpers.IsReferenceOrContainsReferences<T>())
            Array.Clear(array);
        int cls = BitOperations.Log2((uint)array.Length);
        (_pool[cls] ??= new Stack<T[]>()).Push(array);
    }
}
