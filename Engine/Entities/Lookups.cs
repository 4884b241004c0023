using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Entities;

/// <summary>
/// Random access to one component type by entity. Reads and writes go straight to the entity's storage, so a
/// write is seen at once by every later read. Safe to read from parallel jobs.
/// </summary>
public readonly struct ComponentLookup<T>
    where T : struct
{
    private readonly EntityManager _em;
    private readonly int _typeId;
    private readonly bool _readOnly;

    internal ComponentLookup(EntityManager em, int typeId, bool readOnly)
    {
        _em = em;
        _typeId = typeId;
        _readOnly = readOnly;
    }

    /// <summary>True when the entity exists and carries the component.</summary>
    public bool HasComponent(Entity e) => _em.HasComponent(e, _typeId);

    /// <summary>The same as <see cref="HasComponent"/>.</summary>
    public bool Has(Entity e) => _em.HasComponent(e, _typeId);

    /// <summary>True when the entity exists (whatever it carries).</summary>
    public bool Exists(Entity e) => _em.Exists(e);

    /// <summary>The component's value; the setter writes it (not on a read-only lookup).</summary>
    public T this[Entity e]
    {
        get => RefOf(e);
        set
        {
            AssertWritable();
            WrittenRefOf(e) = value;
        }
    }

    /// <summary>The component by reference, for writing in place.</summary>
    public ref T GetRefRW(Entity e)
    {
        AssertWritable();
        return ref WrittenRefOf(e);
    }

    /// <summary>
    /// True when the entity's component was written, or the entity's chunk gained or moved a row, after
    /// <paramref name="version"/>; the version is kept per chunk, so a write to another entity of the chunk counts.
    /// </summary>
    public bool DidChange(Entity e, uint version)
    {
        if (!_em.TryLocate(e, _typeId, out var chunk, out int col, out _))
            Throw(e);
        return chunk.ChangedSince(col, version);
    }

    /// <summary>The component by read-only reference.</summary>
    public ref readonly T GetRefRO(Entity e) => ref RefOf(e);

    /// <summary>The value when the entity carries the component.</summary>
    public bool TryGetComponent(Entity e, out T value)
    {
        if (_em.TryLocate(e, _typeId, out var chunk, out int col, out int row))
        {
            value = Unsafe.As<Column<T>>(chunk.Columns[col]).Data[row];
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>
    /// Starts loading the record of where the entity lives, so that a <see cref="Prefetch"/> of it a little later
    /// does not wait for memory. Loops that know their random accesses some entities ahead issue both: this one
    /// further ahead, <see cref="Prefetch"/> nearer. Hints only: nothing is read or checked.
    /// </summary>
    public void PrefetchLocation(Entity e) => _em.PrefetchInfo(e);

    /// <summary>Starts loading the entity's component into the cache; does nothing when it has none.</summary>
    public unsafe void Prefetch(Entity e)
    {
        if (Sse.IsSupported && _em.TryLocate(e, _typeId, out var chunk, out int col, out int row))
            Sse.Prefetch0(Unsafe.AsPointer(ref Unsafe.As<Column<T>>(chunk.Columns[col]).Data[row]));
    }

    /// <summary>Whether the entity's enableable component is on.</summary>
    public bool IsComponentEnabled(Entity e) => _em.IsComponentEnabled(e, _typeId);

    /// <summary>Switches the entity's enableable component on or off.</summary>
    public void SetComponentEnabled(Entity e, bool enabled)
    {
        AssertWritable();
        _em.SetComponentEnabled(e, _typeId, enabled);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private ref T RefOf(Entity e)
    {
        if (!_em.TryLocate(e, _typeId, out var chunk, out int col, out int row))
            Throw(e);
        return ref Unsafe.As<Column<T>>(chunk.Columns[col]).Data[row];
    }

    private ref T WrittenRefOf(Entity e)
    {
        if (!_em.TryLocate(e, _typeId, out var chunk, out int col, out int row))
            Throw(e);
        chunk.Mark(col);
        return ref Unsafe.As<Column<T>>(chunk.Columns[col]).Data[row];
    }

    private void Throw(Entity e)
    {
        if (!_em.Exists(e))
            throw EntityManager.MissingEntity(e);
        EntityManager.ThrowMissingComponent(e, typeof(T));
    }

    private void AssertWritable()
    {
        if (_readOnly)
            throw new InvalidOperationException($"This {typeof(T).Name} lookup is read-only.");
    }
}

/// <summary>Random access to one buffer type by entity; buffer writes are seen at once.</summary>
public readonly struct BufferLookup<T>
    where T : struct, IBufferElementData
{
    private readonly EntityManager _em;
    private readonly int _typeId;
    private readonly bool _readOnly;

    internal BufferLookup(EntityManager em, int typeId, bool readOnly)
    {
        _em = em;
        _typeId = typeId;
        _readOnly = readOnly;
    }

    /// <summary>True when the entity exists and carries the buffer.</summary>
    public bool HasBuffer(Entity e) => _em.HasComponent(e, _typeId);

    /// <summary>The same as <see cref="HasBuffer"/>.</summary>
    public bool Has(Entity e) => _em.HasComponent(e, _typeId);

    /// <summary>True when the entity exists.</summary>
    public bool Exists(Entity e) => _em.Exists(e);

    /// <summary>True when this lookup was made read-only (a promise; buffers are not guarded element by element).</summary>
    public bool IsReadOnly => _readOnly;

    /// <summary>The entity's buffer.</summary>
    public DynamicBuffer<T> this[Entity e] => _em.GetBuffer<T>(e);

    /// <summary>The entity's buffer when it carries one.</summary>
    public bool TryGetBuffer(Entity e, out DynamicBuffer<T> buffer)
    {
        if (_em.HasComponent(e, _typeId))
        {
            buffer = _em.GetBuffer<T>(e);
            return true;
        }
        buffer = default;
        return false;
    }
}
