using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>
/// A block of rows of one archetype. Its arrays never grow: a full chunk stays where it is and new rows go to a
/// new chunk, so spans over a chunk stay valid while entities are created.
/// </summary>
internal sealed class Chunk
{
    public readonly Archetype Archetype;
    public readonly int Capacity;
    public readonly Entity[] Entities;
    public readonly Column[] Columns;

    /// <summary>Per column, the change version of the latest write to it (or of a row arriving or moving).</summary>
    public readonly uint[] Versions;

    private readonly EntityManager _manager;

    /// <summary>One bit per row for each enableable type of the archetype, 64 rows to a word.</summary>
    public readonly ulong[][] EnableBits;

    public int Count;

    public Chunk(Archetype archetype, int capacity)
    {
        Archetype = archetype;
        Capacity = capacity;
        Entities = new Entity[capacity];
        Columns = new Column[archetype.ColumnTypes.Length];
        for (int i = 0; i < Columns.Length; i++)
            Columns[i] = archetype.ColumnTypes[i].NewColumn(capacity);
        _manager = archetype.Manager;
        Versions = new uint[Columns.Length];
        MarkAll();
        EnableBits = new ulong[archetype.EnableableTypes.Length][];
        for (int i = 0; i < EnableBits.Length; i++)
            EnableBits[i] = new ulong[(capacity + 63) >> 6];
    }

    /// <summary>Notes a write to a column.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Mark(int column)
    {
        // The items of one chunk run on several workers at once: a store of the version already there would still
        // take the line from the others.
        uint version = _manager.ChangeVersion;
        if (Versions[column] != version)
            Versions[column] = version;
    }

    /// <summary>Notes a row arriving, leaving its place or being filled: every column changed.</summary>
    public void MarkAll() => Array.Fill(Versions, _manager.ChangeVersion);

    /// <summary>True when the column was written after <paramref name="version"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool ChangedSince(int column, uint version) => (int)(Versions[column] - version) > 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool GetBit(int slot, int row) => (EnableBits[slot][row >> 6] & (1UL << row)) != 0;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void SetBit(int slot, int row, bool on)
    {
        ref ulong word = ref EnableBits[slot][row >> 6];
        word = on ? word | (1UL << row) : word & ~(1UL << row);
    }
}

/// <summary>
/// The table of all entities with exactly one set of component types. Rows are kept in chunks in order; a
/// removed row is filled by the table's last row, and an entity that arrives goes to the end.
/// </summary>
internal sealed class Archetype
{
    /// <summary>
    /// The first chunk's rows; each further chunk doubles up to <see cref="kMaxChunkRows"/>. Small, so a table of
    /// a few entities costs little; a table known to grow is given its room up front (<see cref="Reserve"/>).
    /// </summary>
    public const int kMinChunkRows = 64;

    /// <summary>Large chunks keep the per-chunk overhead of iteration negligible at a million entities.</summary>
    public const int kMaxChunkRows = 16384;

    public readonly int Index;
    public readonly EntityManager Manager;
    public readonly int[] Types;
    public readonly TypeInfo[] ColumnTypes;
    public readonly int[] EnableableTypes;
    public readonly List<Chunk> Chunks = [];
    public readonly bool IsPrefab;
    public readonly bool IsDisabled;
    public readonly bool IsCleanupPending;
    public readonly bool HasCleanupTypes;
    public readonly Dictionary<int, Archetype> AddEdges = [];
    public readonly Dictionary<int, Archetype> RemoveEdges = [];
    public Archetype? InstantiateEdge;
    public Archetype? DestroyEdge;
    public int EntityCount;

    // type id -> column index (or -1) and enable slot (or -1); ids registered later are simply absent.
    private readonly int[] _columnOf;
    private readonly int[] _enableSlotOf;
    private readonly bool[] _has;
    // Emptied chunks by position: a table that shrinks and grows again (entities moving out and back every
    // frame) reuses its chunks instead of allocating new ones.
    private Chunk?[] _spares = new Chunk?[4];

    public Archetype(EntityManager manager, int index, int[] sortedTypes)
    {
        Manager = manager;
        Index = index;
        Types = sortedTypes;
        int span = sortedTypes.Length == 0 ? 0 : sortedTypes[^1] + 1;
        _columnOf = new int[span];
        _enableSlotOf = new int[span];
        _has = new bool[span];
        Array.Fill(_columnOf, -1);
        Array.Fill(_enableSlotOf, -1);
        var columns = new List<TypeInfo>();
        var enableable = new List<int>();
        foreach (int id in sortedTypes)
        {
            var info = ComponentTypes.Info(id);
            _has[id] = true;
            if (info.HasColumn)
            {
                _columnOf[id] = columns.Count;
                columns.Add(info);
            }
            if (info.IsEnableable)
            {
                _enableSlotOf[id] = enableable.Count;
                enableable.Add(id);
            }
            HasCleanupTypes |= info.IsCleanup;
        }
        ColumnTypes = [.. columns];
        EnableableTypes = [.. enableable];
        IsPrefab = Has(ComponentTypes.IdOf<Prefab>());
        IsDisabled = Has(ComponentTypes.IdOf<Disabled>());
        IsCleanupPending = Has(ComponentTypes.IdOf<CleanupEntity>());
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool Has(int typeId) => (uint)typeId < (uint)_has.Length && _has[typeId];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int ColumnOf(int typeId) => (uint)typeId < (uint)_columnOf.Length ? _columnOf[typeId] : -1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int EnableSlotOf(int typeId) => (uint)typeId < (uint)_enableSlotOf.Length ? _enableSlotOf[typeId] : -1;

    /// <summary>Appends a row for <paramref name="e"/>; the caller fills the columns.</summary>
    public (Chunk chunk, int row) AddRow(Entity e)
    {
        Chunk chunk;
        if (Chunks.Count == 0 || Chunks[^1].Count == Chunks[^1].Capacity)
        {
            int position = Chunks.Count;
            if (position < _spares.Length && _spares[position] != null)
            {
                chunk = _spares[position]!;
                _spares[position] = null;
            }
            else
            {
                chunk = new Chunk(this, RowsAt(position));
            }
            Chunks.Add(chunk);
        }
        else
        {
            chunk = Chunks[^1];
        }
        int row = chunk.Count++;
        chunk.Entities[row] = e;
        chunk.MarkAll();
        for (int s = 0; s < EnableableTypes.Length; s++)
            chunk.SetBit(s, row, true);
        EntityCount++;
        return (chunk, row);
    }

    /// <summary>
    /// Gives back the emptied chunks kept for reuse that lie beyond the table's first <paramref name="keepRows"/>
    /// rows (chunks in use counted first), so one outsized table does not hold its memory for ever. Returns how many.
    /// </summary>
    public int ReleaseSpares(int keepRows)
    {
        long rows = 0;
        foreach (var chunk in Chunks)
            rows += chunk.Capacity;
        int released = 0;
        for (int position = Chunks.Count; position < _spares.Length; position++)
        {
            if (_spares[position] is not { } spare)
                continue;
            rows += spare.Capacity;
            if (rows <= keepRows)
                continue;
            _spares[position] = null;
            released++;
        }
        return released;
    }

    /// <summary>
    /// Makes room for <paramref name="rows"/> rows in all, in chunks of the usual sizes kept aside, so that the
    /// table grows to that size without allocating.
    /// </summary>
    public void Reserve(int rows)
    {
        int room = 0;
        int position = 0;
        for (; position < Chunks.Count; position++)
            room += Chunks[position].Capacity;
        for (; room < rows; position++)
        {
            if (position >= _spares.Length)
                Array.Resize(ref _spares, Math.Max(position + 1, _spares.Length * 2));
            _spares[position] ??= new Chunk(this, RowsAt(position));
            room += _spares[position]!.Capacity;
        }
        // The list of chunks in use grows to hold them all now, too.
        if (Chunks.Capacity < position)
            Chunks.Capacity = position;
    }

    /// <summary>Positions of the chunks the table holds, in use or spare (some may be empty).</summary>
    public int ChunkPositions => Math.Max(Chunks.Count, _spares.Length);

    /// <summary>The rows of the chunk the table holds at <paramref name="position"/>, in use or spare; 0 for none.</summary>
    public int CapacityAt(int position) =>
        (position < Chunks.Count ? Chunks[position] : _spares[position])?.Capacity ?? 0;

    /// <summary>The rows of the chunk at a position of the table.</summary>
    private static int RowsAt(int position) => Math.Min(kMinChunkRows << Math.Min(position, 16), kMaxChunkRows);

    /// <summary>
    /// Removes a row whose values were already moved or released: the table's last row moves into the hole.
    /// Returns the entity that moved, or Null when the removed row was the last one.
    /// </summary>
    public Entity RemoveRow(Chunk chunk, int row)
    {
        var last = Chunks[^1];
        int lastRow = last.Count - 1;
        Entity moved = Entity.Null;
        if (last != chunk || lastRow != row)
        {
            moved = last.Entities[lastRow];
            chunk.Entities[row] = moved;
            chunk.MarkAll();
            for (int c = 0; c < chunk.Columns.Length; c++)
                chunk.Columns[c].MoveFrom(last.Columns[c], lastRow, row);
            for (int s = 0; s < EnableableTypes.Length; s++)
                chunk.SetBit(s, row, last.GetBit(s, lastRow));
        }
        for (int c = 0; c < last.Columns.Length; c++)
            last.Columns[c].ForgetRow(lastRow);
        for (int s = 0; s < EnableableTypes.Length; s++)
            last.SetBit(s, lastRow, false);
        last.Entities[lastRow] = Entity.Null;
        last.Count--;
        EntityCount--;
        if (last.Count == 0)
        {
            Chunks.RemoveAt(Chunks.Count - 1);
            if (Chunks.Count >= _spares.Length)
                Array.Resize(ref _spares, Math.Max(Chunks.Count + 1, _spares.Length * 2));
            _spares[Chunks.Count] = last;
        }
        return moved;
    }
}
