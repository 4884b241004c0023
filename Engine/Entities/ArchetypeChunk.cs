using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Entities;

/// <summary>
/// One chunk, or a range of its rows, as a query sees it: spans over its component columns and, when enableable
/// components decide, the rows the query selects. Rows are counted from <see cref="FirstRow"/>: row 0 of the
/// spans is the chunk's row <see cref="FirstRow"/>. When <see cref="UseEnabledMask"/> is false every row up to
/// <see cref="Count"/> is selected and the loop can run densely.
/// </summary>
public readonly struct ArchetypeChunk
{
    internal readonly Chunk Chunk;
    private readonly ulong[]? _mask;
    private readonly int _maskOffset;
    private readonly int _first;

    internal ArchetypeChunk(Chunk chunk, int count, int selected, ulong[]? mask, int maskOffset)
        : this(chunk, 0, count, selected, mask, maskOffset)
    {
    }

    /// <param name="first">The chunk row the view starts at; a multiple of 64 when a mask is given.</param>
    internal ArchetypeChunk(Chunk chunk, int first, int count, int selected, ulong[]? mask, int maskOffset)
    {
        Chunk = chunk;
        _first = first;
        Count = count;
        SelectedCount = selected;
        _mask = mask;
        _maskOffset = maskOffset;
    }

    /// <summary>The number of rows (selected or not).</summary>
    public int Count { get; }

    /// <summary>The chunk row that row 0 of this view is: 0 for a whole chunk, the range's start for a range of one.</summary>
    public int FirstRow => _first;

    /// <summary>The number of rows the query selects.</summary>
    public int SelectedCount { get; }

    /// <summary>True when some rows are not selected; test rows with <see cref="IsSelected"/> or iterate <see cref="SelectedRows"/>.</summary>
    public bool UseEnabledMask => _mask != null;

    /// <summary>The chunk's position in its archetype's table.</summary>
    public int IndexInArchetype => Chunk.Archetype.Chunks.IndexOf(Chunk);

    /// <summary>The entities of the rows.</summary>
    public ReadOnlySpan<Entity> Entities => new(Chunk.Entities, _first, Count);

    /// <summary>Whether the query selects <paramref name="row"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool IsSelected(int row) => _mask == null || (_mask[_maskOffset + (row >> 6)] & (1UL << row)) != 0;

    /// <summary>The selected rows in order.</summary>
    public SelectedRowEnumerator SelectedRows => new(_mask, _maskOffset, Count);

    /// <summary>True when the chunk's archetype has the type.</summary>
    public bool Has<T>() => Chunk.Archetype.Has(ComponentTypes.IdOf<T>());

    /// <summary>A component column for reading and writing.</summary>
    public Span<T> GetSpan<T>()
        where T : struct => new(WrittenColumnOf<T>().Data, _first, Count);

    /// <summary>A component column for reading.</summary>
    public ReadOnlySpan<T> GetReadOnlySpan<T>()
        where T : struct => new(ColumnOf<T>().Data, _first, Count);

    /// <summary>The first element of a column, for loops that index with <see cref="Unsafe.Add{T}(ref T, int)"/>.</summary>
    public ref T GetFirst<T>()
        where T : struct => ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(WrittenColumnOf<T>().Data), _first);

    /// <summary>The managed components of the rows.</summary>
    public Span<T> GetManagedComponents<T>()
        where T : class, IComponentData
    {
        int col = ColumnIndex<T>();
        Chunk.Mark(col);
        return new Span<T>(Unsafe.As<ManagedColumn<T>>(Chunk.Columns[col]).Data, _first, Count);
    }

    /// <summary>The buffers of the rows.</summary>
    public BufferAccessor<T> GetBufferAccessor<T>()
        where T : struct, IBufferElementData
    {
        int col = ColumnIndex<T>();
        Chunk.Mark(col);
        return new BufferAccessor<T>(Unsafe.As<BufferColumn>(Chunk.Columns[col]).Slots, _first, Count, Chunk.Archetype.Manager.Store<T>());
    }

    /// <summary>Whether row's enableable component is on.</summary>
    public bool IsComponentEnabled<T>(int row) => Chunk.GetBit(SlotOf<T>(), _first + row);

    /// <summary>Switches row's enableable component on or off.</summary>
    public void SetComponentEnabled<T>(int row, bool enabled) => Chunk.SetBit(SlotOf<T>(), _first + row, enabled);

    /// <summary>
    /// True when the chunk's column of <typeparamref name="T"/> was written, or a row arrived or moved, after
    /// <paramref name="version"/> (a system's <see cref="SystemBase.LastSystemVersion"/>). Any writable access
    /// counts as a write.
    /// </summary>
    public bool DidChange<T>(uint version) => Chunk.ChangedSince(ColumnIndex<T>(), version);

    private Column<T> ColumnOf<T>()
        where T : struct => Unsafe.As<Column<T>>(Chunk.Columns[ColumnIndex<T>()]);

    private Column<T> WrittenColumnOf<T>()
        where T : struct
    {
        int col = ColumnIndex<T>();
        Chunk.Mark(col);
        return Unsafe.As<Column<T>>(Chunk.Columns[col]);
    }

    private int ColumnIndex<T>()
    {
        int col = Chunk.Archetype.ColumnOf(ComponentTypes.IdOf<T>());
        if (col < 0)
            throw new InvalidOperationException($"The chunk has no {typeof(T).Name} column.");
        return col;
    }

    private int SlotOf<T>()
    {
        int slot = Chunk.Archetype.EnableSlotOf(ComponentTypes.IdOf<T>());
        if (slot < 0)
            throw new InvalidOperationException($"The chunk has no enableable {typeof(T).Name}.");
        return slot;
    }
}

/// <summary>Enumerates the selected rows of a chunk, a word of enable bits at a time.</summary>
public struct SelectedRowEnumerator
{
    private readonly ulong[]? _mask;
    private readonly int _offset;
    private readonly int _count;
    private int _word;
    private ulong _bits;
    private int _current;

    internal SelectedRowEnumerator(ulong[]? mask, int offset, int count)
    {
        _mask = mask;
        _offset = offset;
        _count = count;
        _word = -1;
        _bits = 0;
        _current = -1;
    }

    /// <summary>The current row.</summary>
    public readonly int Current => _current;

    /// <summary>Makes the struct usable in foreach.</summary>
    public readonly SelectedRowEnumerator GetEnumerator() => this;

    /// <summary>Advances to the next selected row.</summary>
    public bool MoveNext()
    {
        if (_mask == null)
            return ++_current < _count;
        while (_bits == 0)
        {
            if (++_word << 6 >= _count)
                return false;
            _bits = _mask[_offset + _word];
        }
        _current = (_word << 6) + BitOperations.TrailingZeroCount(_bits);
        _bits &= _bits - 1;
        return true;
    }
}

/// <summary>The buffers of a chunk's rows.</summary>
public readonly struct BufferAccessor<T>
    where T : struct, IBufferElementData
{
    private readonly int[] _slots;
    private readonly int _first;
    private readonly BufferStore<T>? _store;

    internal BufferAccessor(int[] slots, int first, int count, BufferStore<T> store)
    {
        _slots = slots;
        _first = first;
        Length = count;
        _store = store;
    }

    /// <summary>The number of rows.</summary>
    public int Length { get; }

    /// <summary>The buffer of a row.</summary>
    public DynamicBuffer<T> this[int row]
    {
        get
        {
            if ((uint)row >= (uint)Length)
                throw new IndexOutOfRangeException($"Row {row} is out of range of a chunk of {Length} rows.");
            return new DynamicBuffer<T>(_store!, _slots[_first + row]);
        }
    }
}
