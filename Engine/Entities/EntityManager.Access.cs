using System.Runtime.CompilerServices;
using System.Runtime.Intrinsics.X86;

namespace Engine.Entities;

public sealed partial class EntityManager
{
    /// <summary>True when the entity exists and carries the component, tag or buffer.</summary>
    public bool HasComponent<T>(Entity e) => HasComponent(e, ComponentTypes.IdOf<T>());

    /// <summary>The same as <see cref="HasComponent{T}(Entity)"/>.</summary>
    public bool Has<T>(Entity e) => HasComponent(e, ComponentTypes.IdOf<T>());

    /// <summary>True when the entity exists and carries the buffer.</summary>
    public bool HasBuffer<T>(Entity e)
        where T : struct, IBufferElementData => HasComponent(e, ComponentTypes.IdOf<T>());

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool HasComponent(Entity e, int typeId) => Exists(e) && _infos[e.Index].Chunk!.Archetype.Has(typeId);

    /// <summary>A copy of a component's value.</summary>
    public T GetComponent<T>(Entity e)
        where T : struct => ReadRef<T>(e);

    /// <summary>Writes a component's value (the entity must carry it).</summary>
    public void SetComponent<T>(Entity e, T value)
        where T : struct => GetComponentRef<T>(e) = value;

    /// <summary>A component by reference; valid until the entity's next structural change.</summary>
    public ref T GetComponentRef<T>(Entity e)
        where T : struct
    {
        ref var info = ref LiveInfo(e);
        int col = info.Chunk!.Archetype.ColumnOf(ComponentTypes.IdOf<T>());
        if (col < 0)
            ThrowMissingComponent(e, typeof(T));
        info.Chunk.Mark(col);
        return ref Unsafe.As<Column<T>>(info.Chunk.Columns[col]).Data[info.Row];
    }

    /// <summary>A component by reference for reading: not counted as a write.</summary>
    private ref T ReadRef<T>(Entity e)
        where T : struct
    {
        ref var info = ref LiveInfo(e);
        int col = info.Chunk!.Archetype.ColumnOf(ComponentTypes.IdOf<T>());
        if (col < 0)
            ThrowMissingComponent(e, typeof(T));
        return ref Unsafe.As<Column<T>>(info.Chunk.Columns[col]).Data[info.Row];
    }

    /// <summary>A component's value when the entity carries it.</summary>
    public bool TryGetComponent<T>(Entity e, out T value)
        where T : struct
    {
        if (HasComponent(e, ComponentTypes.IdOf<T>()))
        {
            value = ReadRef<T>(e);
            return true;
        }
        value = default;
        return false;
    }

    /// <summary>A shared component's value (stored as a plain one).</summary>
    public T GetSharedComponent<T>(Entity e)
        where T : struct, ISharedComponentData => ReadRef<T>(e);

    /// <summary>Writes a shared component's value (stored as a plain one).</summary>
    public void SetSharedComponent<T>(Entity e, T value)
        where T : struct, ISharedComponentData => GetComponentRef<T>(e) = value;

    /// <summary>A managed component.</summary>
    public T GetComponentObject<T>(Entity e)
        where T : class, IComponentData => ManagedColumnOf<T>(e, out int row).Data[row];

    /// <summary>Replaces a managed component (the entity must carry the type).</summary>
    public void SetComponentObject<T>(Entity e, T value)
        where T : class, IComponentData => ManagedColumnOf<T>(e, out int row).Data[row] = value;

    /// <summary>An entity's buffer; the handle survives structural changes of the entity.</summary>
    public DynamicBuffer<T> GetBuffer<T>(Entity e)
        where T : struct, IBufferElementData => BufferOf<T>(e);

    internal DynamicBuffer<T> BufferOrAdd<T>(Entity e)
        where T : struct
    {
        AddComponent(e, ComponentType.Of<T>());
        return BufferOf<T>(e);
    }

    internal void SetManagedOrAdd<T>(Entity e, T value)
        where T : class
    {
        AddComponent(e, ComponentType.Of<T>());
        ManagedColumnOf<T>(e, out int row).Data[row] = value;
    }

    internal DynamicBuffer<T> BufferOf<T>(Entity e)
        where T : struct
    {
        int id = ComponentTypes.IdOf<T>();
        ref var info = ref LiveInfo(e);
        int col = info.Chunk!.Archetype.ColumnOf(id);
        if (col < 0)
            ThrowMissingComponent(e, typeof(T));
        return new DynamicBuffer<T>(Store<T>(), Unsafe.As<BufferColumn>(info.Chunk.Columns[col]).Slots[info.Row]);
    }

    /// <summary>Whether an enableable component of the entity is switched on.</summary>
    public bool IsComponentEnabled<T>(Entity e) => IsComponentEnabled(e, ComponentTypes.IdOf<T>());

    /// <summary>Switches an enableable component of the entity on or off (no structural change).</summary>
    public void SetComponentEnabled<T>(Entity e, bool enabled) => SetComponentEnabled(e, ComponentTypes.IdOf<T>(), enabled);

    internal bool IsComponentEnabled(Entity e, int typeId)
    {
        ref var info = ref LiveInfo(e);
        return info.Chunk!.GetBit(EnableSlot(e, info.Chunk.Archetype, typeId), info.Row);
    }

    internal void SetComponentEnabled(Entity e, int typeId, bool enabled)
    {
        ref var info = ref LiveInfo(e);
        info.Chunk!.SetBit(EnableSlot(e, info.Chunk.Archetype, typeId), info.Row, enabled);
    }

    /// <summary>A lookup of a component by entity, for random access from systems and jobs.</summary>
    public ComponentLookup<T> GetComponentLookup<T>(bool isReadOnly = false)
        where T : struct => new(this, ComponentTypes.IdOf<T>(), isReadOnly);

    /// <summary>A lookup of a buffer by entity.</summary>
    public BufferLookup<T> GetBufferLookup<T>(bool isReadOnly = false)
        where T : struct, IBufferElementData => new(this, ComponentTypes.IdOf<T>(), isReadOnly);

    private static int EnableSlot(Entity e, Archetype arch, int typeId)
    {
        int slot = arch.EnableSlotOf(typeId);
        if (slot >= 0)
            return slot;
        var type = ComponentTypes.TypeOf(typeId);
        if (!arch.Has(typeId))
            ThrowMissingComponent(e, type);
        throw new InvalidOperationException($"{type.Name} is not an enableable component.");
    }

    private ManagedColumn<T> ManagedColumnOf<T>(Entity e, out int row)
    {
        ref var info = ref LiveInfo(e);
        int col = info.Chunk!.Archetype.ColumnOf(ComponentTypes.IdOf<T>());
        if (col < 0)
            ThrowMissingComponent(e, typeof(T));
        row = info.Row;
        return Unsafe.As<ManagedColumn<T>>(info.Chunk.Columns[col]);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    internal static void ThrowMissingComponent(Entity e, Type type) =>
        throw new ArgumentException($"{e} has no {type.Name}.");

    // ---- internal access by type id, for lookups and command buffers -----------------------------------------

    /// <summary>Starts loading the record of where the entity lives; a hint, never a fault.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal unsafe void PrefetchInfo(Entity e)
    {
        if (Sse.IsSupported && (uint)e.Index < (uint)_slotCount)
            Sse.Prefetch0(Unsafe.AsPointer(ref _infos[e.Index]));
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal bool TryLocate(Entity e, int typeId, out Chunk chunk, out int column, out int row)
    {
        if (Exists(e))
        {
            ref var info = ref _infos[e.Index];
            chunk = info.Chunk!;
            column = chunk.Archetype.ColumnOf(typeId);
            row = info.Row;
            return column >= 0;
        }
        chunk = null!;
        column = -1;
        row = 0;
        return false;
    }
}
