using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>The chunks of a query, for foreach.</summary>
public readonly struct ChunkIteration
{
    private readonly EntityQuery _query;

    internal ChunkIteration(EntityQuery query) => _query = query;

    /// <summary>Starts the iteration (structural changes other than creation are refused until it ends).</summary>
    public ChunkEnumerator GetEnumerator() => new(_query);
}

/// <summary>
/// Walks a query's chunks. Each archetype's rows are counted when the walk reaches it, so entities created
/// during the walk inside an archetype already reached wait for the next iteration; archetypes created during
/// the walk are visited at the end.
/// </summary>
public struct ChunkEnumerator : IDisposable
{
    private readonly EntityQuery _query;
    private int _arch;
    private int _chunk;
    private int _chunkLimit;
    private int _lastCount;
    private ulong[]? _mask;
    private ArchetypeChunk _current;
    private bool _done;

    internal ChunkEnumerator(EntityQuery query)
    {
        _query = query;
        _arch = -1;
        _chunk = 0;
        _chunkLimit = 0;
        _lastCount = 0;
        _mask = null;
        _current = default;
        _done = false;
        query.Manager.BeginIteration();
    }

    /// <summary>The current chunk.</summary>
    public readonly ArchetypeChunk Current => _current;

    /// <summary>Moves to the next chunk with a selected row.</summary>
    public bool MoveNext()
    {
        var matched = _query.Matched;
        while (true)
        {
            if (_chunk >= _chunkLimit)
            {
                if (++_arch >= matched.Count)
                    return false;
                var chunks = matched[_arch].Chunks;
                _chunkLimit = chunks.Count;
                _lastCount = _chunkLimit > 0 ? chunks[^1].Count : 0;
                _chunk = 0;
                continue;
            }
            var chunk = matched[_arch].Chunks[_chunk];
            int count = _chunk == _chunkLimit - 1 ? _lastCount : chunk.Count;
            _chunk++;
            var filter = _query.Filters[_arch];
            if (filter.IsDense)
            {
                _current = new ArchetypeChunk(chunk, count, count, null, 0);
                return true;
            }
            _mask ??= _query.RentMask();
            int selected = filter.Compute(chunk, count, _mask);
            if (selected == 0)
                continue;
            _current = new ArchetypeChunk(chunk, count, selected, selected == count ? null : _mask, 0);
            return true;
        }
    }

    /// <summary>Ends the iteration.</summary>
    public void Dispose()
    {
        if (_done)
            return;
        _done = true;
        if (_mask != null)
            _query.ReturnMask(_mask);
        _query.Manager.EndIteration();
    }
}

/// <summary>The entities of a query, for foreach.</summary>
public readonly struct EntityIteration
{
    private readonly EntityQuery _query;

    internal EntityIteration(EntityQuery query) => _query = query;

    /// <summary>Starts the iteration.</summary>
    public EntityEnumerator GetEnumerator() => new(_query);
}

/// <summary>Walks the selected rows of a query's chunks in order.</summary>
public struct EntityEnumerator : IDisposable
{
    private RowCursor _cursor;

    internal EntityEnumerator(EntityQuery query) => _cursor = new RowCursor(query);

    /// <summary>The current entity.</summary>
    public readonly Entity Current => _cursor.Entities[_cursor.Row];

    /// <summary>Moves to the next entity.</summary>
    public bool MoveNext() => _cursor.MoveNext() != RowCursor.kDone;

    /// <summary>Ends the iteration.</summary>
    public void Dispose() => _cursor.Dispose();
}

/// <summary>The row-by-row walk shared by the entity and component enumerators.</summary>
internal struct RowCursor
{
    public const int kDone = 0;
    public const int kSameChunk = 1;
    public const int kNewChunk = 2;

    private ChunkEnumerator _chunks;
    private SelectedRowEnumerator _rows;
    private bool _started;

    public RowCursor(EntityQuery query)
    {
        _chunks = new ChunkEnumerator(query);
        _rows = default;
        _started = false;
        Entities = [];
    }

    public Entity[] Entities;

    public readonly ArchetypeChunk Chunk => _chunks.Current;

    public readonly int Row => _rows.Current;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public int MoveNext()
    {
        if (_started && _rows.MoveNext())
            return kSameChunk;
        _started = true;
        while (_chunks.MoveNext())
        {
            _rows = _chunks.Current.SelectedRows;
            if (_rows.MoveNext())
            {
                Entities = _chunks.Current.Chunk.Entities;
                return kNewChunk;
            }
        }
        return kDone;
    }

    public void Dispose() => _chunks.Dispose();
}

/// <summary>One matching entity with its component, by reference.</summary>
public readonly ref struct Row<T1>
{
    /// <summary>The entity.</summary>
    public readonly Entity Entity;

    /// <summary>The component.</summary>
    public readonly ref T1 Item1;

    internal Row(Entity entity, ref T1 item1)
    {
        Entity = entity;
        Item1 = ref item1;
    }
}

/// <summary>One matching entity with two components, by reference.</summary>
public readonly ref struct Row<T1, T2>
{
    /// <summary>The entity.</summary>
    public readonly Entity Entity;

    /// <summary>The first component.</summary>
    public readonly ref T1 Item1;

    /// <summary>The second component.</summary>
    public readonly ref T2 Item2;

    internal Row(Entity entity, ref T1 item1, ref T2 item2)
    {
        Entity = entity;
        Item1 = ref item1;
        Item2 = ref item2;
    }
}

/// <summary>One matching entity with three components, by reference.</summary>
public readonly ref struct Row<T1, T2, T3>
{
    /// <summary>The entity.</summary>
    public readonly Entity Entity;

    /// <summary>The first component.</summary>
    public readonly ref T1 Item1;

    /// <summary>The second component.</summary>
    public readonly ref T2 Item2;

    /// <summary>The third component.</summary>
    public readonly ref T3 Item3;

    internal Row(Entity entity, ref T1 item1, ref T2 item2, ref T3 item3)
    {
        Entity = entity;
        Item1 = ref item1;
        Item2 = ref item2;
        Item3 = ref item3;
    }
}

/// <summary>Rows of a query with one component, for foreach.</summary>
public readonly struct RowIteration<T1>(EntityQuery query)
    where T1 : struct
{
    /// <summary>Starts the iteration.</summary>
    public Enumerator GetEnumerator() => new(query);

    /// <summary>Walks the rows.</summary>
    public struct Enumerator(EntityQuery query) : IDisposable
    {
        private RowCursor _cursor = new(query);
        private T1[] _a = [];

        /// <summary>The current row.</summary>
        public readonly Row<T1> Current => new(_cursor.Entities[_cursor.Row], ref _a[_cursor.Row]);

        /// <summary>Moves to the next row.</summary>
        public bool MoveNext()
        {
            int step = _cursor.MoveNext();
            if (step == RowCursor.kNewChunk)
                _a = Columns.Of<T1>(_cursor.Chunk);
            return step != RowCursor.kDone;
        }

        /// <summary>Ends the iteration.</summary>
        public void Dispose() => _cursor.Dispose();
    }
}

/// <summary>Rows of a query with two components, for foreach.</summary>
public readonly struct RowIteration<T1, T2>(EntityQuery query)
    where T1 : struct
    where T2 : struct
{
    /// <summary>Starts the iteration.</summary>
    public Enumerator GetEnumerator() => new(query);

    /// <summary>Walks the rows.</summary>
    public struct Enumerator(EntityQuery query) : IDisposable
    {
        private RowCursor _cursor = new(query);
        private T1[] _a = [];
        private T2[] _b = [];

        /// <summary>The current row.</summary>
        public readonly Row<T1, T2> Current
        {
            get
            {
                int row = _cursor.Row;
                return new(_cursor.Entities[row], ref _a[row], ref _b[row]);
            }
        }

        /// <summary>Moves to the next row.</summary>
        public bool MoveNext()
        {
            int step = _cursor.MoveNext();
            if (step == RowCursor.kNewChunk)
            {
                _a = Columns.Of<T1>(_cursor.Chunk);
                _b = Columns.Of<T2>(_cursor.Chunk);
            }
            return step != RowCursor.kDone;
        }

        /// <summary>Ends the iteration.</summary>
        public void Dispose() => _cursor.Dispose();
    }
}

/// <summary>Rows of a query with three components, for foreach.</summary>
public readonly struct RowIteration<T1, T2, T3>(EntityQuery query)
    where T1 : struct
    where T2 : struct
    where T3 : struct
{
    /// <summary>Starts the iteration.</summary>
    public Enumerator GetEnumerator() => new(query);

    /// <summary>Walks the rows.</summary>
    public struct Enumerator(EntityQuery query) : IDisposable
    {
        private RowCursor _cursor = new(query);
        private T1[] _a = [];
        private T2[] _b = [];
        private T3[] _c = [];

        /// <summary>The current row.</summary>
        public readonly Row<T1, T2, T3> Current
        {
            get
            {
                int row = _cursor.Row;
                return new(_cursor.Entities[row], ref _a[row], ref _b[row], ref _c[row]);
            }
        }

        /// <summary>Moves to the next row.</summary>
        public bool MoveNext()
        {
            int step = _cursor.MoveNext();
            if (step == RowCursor.kNewChunk)
            {
                _a = Columns.Of<T1>(_cursor.Chunk);
                _b = Columns.Of<T2>(_cursor.Chunk);
                _c = Columns.Of<T3>(_cursor.Chunk);
            }
            return step != RowCursor.kDone;
        }

        /// <summary>Ends the iteration.</summary>
        public void Dispose() => _cursor.Dispose();
    }
}

internal static class Columns
{
    public static T[] Of<T>(in ArchetypeChunk chunk)
        where T : struct
    {
        int col = chunk.Chunk.Archetype.ColumnOf(ComponentTypes.IdOf<T>());
        if (col < 0)
            throw new InvalidOperationException($"The query's chunks have no {typeof(T).Name} column; add it to WithAll.");
        // The rows hand their components out by reference: a write.
        chunk.Chunk.Mark(col);
        return Unsafe.As<Column<T>>(chunk.Chunk.Columns[col]).Data;
    }
}
