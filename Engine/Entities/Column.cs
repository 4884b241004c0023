using System.Runtime.CompilerServices;

namespace Engine.Entities;

/// <summary>Maps entity handles, for remapping references when a group is cloned or placeholders resolve.</summary>
internal abstract class EntityRemap
{
    public abstract Entity Map(Entity e);

    /// <summary>Rewrites every Entity field of a value at the given byte offsets.</summary>
    public void RemapFields<T>(ref T value, int[] offsets)
    {
        ref byte start = ref Unsafe.As<T, byte>(ref value);
        foreach (int off in offsets)
        {
            ref Entity field = ref Unsafe.As<byte, Entity>(ref Unsafe.Add(ref start, off));
            field = Map(field);
        }
    }
}

/// <summary>
/// One component's storage inside one chunk. Chunks never grow, so spans handed out stay valid while entities
/// are appended elsewhere.
/// </summary>
internal abstract class Column
{
    /// <summary>Takes the value of a row of another column of the same type; buffers move their storage.</summary>
    public abstract void MoveFrom(Column src, int srcRow, int dstRow);

    /// <summary>Copies a row of another column of the same type; buffers get storage of their own.</summary>
    public abstract void CloneFrom(Column src, int srcRow, int dstRow, EntityManager em);

    /// <summary>Sets up a fresh row (an empty buffer, a null object, a default value).</summary>
    public abstract void InitRow(int row, EntityManager em);

    /// <summary>Ends the life of a row's value (frees buffer storage).</summary>
    public abstract void ReleaseRow(int row, EntityManager em);

    /// <summary>Forgets a row whose value moved elsewhere, so no reference is kept alive.</summary>
    public abstract void ForgetRow(int row);

    /// <summary>Rewrites the Entity fields of a row.</summary>
    public abstract void RemapRow(int row, EntityRemap map, EntityManager em);
}

/// <summary>A column of struct components.</summary>
internal sealed class Column<T>(int capacity, int[] entityOffsets) : Column
{
    private static readonly bool s_holdsReferences = RuntimeHelpers.IsReferenceOrContainsReferences<T>();

    public readonly T[] Data = new T[capacity];

    public override void MoveFrom(Column src, int srcRow, int dstRow) => Data[dstRow] = Unsafe.As<Column<T>>(src).Data[srcRow];

    public override void CloneFrom(Column src, int srcRow, int dstRow, EntityManager em) => MoveFrom(src, srcRow, dstRow);

    public override void InitRow(int row, EntityManager em) => Data[row] = default!;

    public override void ReleaseRow(int row, EntityManager em) => ForgetRow(row);

    public override void ForgetRow(int row)
    {
        if (s_holdsReferences)
            Data[row] = default!;
    }

    public override void RemapRow(int row, EntityRemap map, EntityManager em)
    {
        if (entityOffsets.Length > 0)
            map.RemapFields(ref Data[row], entityOffsets);
    }
}

/// <summary>A column of managed (class) components: one reference per entity.</summary>
internal sealed class ManagedColumn<T>(int capacity) : Column
{
    public readonly T[] Data = new T[capacity];

    public override void MoveFrom(Column src, int srcRow, int dstRow) => Data[dstRow] = Unsafe.As<ManagedColumn<T>>(src).Data[srcRow];

    // A clone gets its own copy when the class can make one; otherwise the instances share the object.
    public override void CloneFrom(Column src, int srcRow, int dstRow, EntityManager em)
    {
        T value = Unsafe.As<ManagedColumn<T>>(src).Data[srcRow];
        Data[dstRow] = value is ICloneable c ? (T)c.Clone() : value;
    }

    public override void InitRow(int row, EntityManager em) => Data[row] = default!;

    public override void ReleaseRow(int row, EntityManager em) => Data[row] = default!;

    public override void ForgetRow(int row) => Data[row] = default!;

    public override void RemapRow(int row, EntityRemap map, EntityManager em)
    {
    }
}

/// <summary>A column of buffer handles: slots into the world's pooled storage of that element type.</summary>
internal sealed class BufferColumn(int typeId, int capacity) : Column
{
    public readonly int[] Slots = new int[capacity];

    public override void MoveFrom(Column src, int srcRow, int dstRow) => Slots[dstRow] = Unsafe.As<BufferColumn>(src).Slots[srcRow];

    public override void CloneFrom(Column src, int srcRow, int dstRow, EntityManager em) =>
        Slots[dstRow] = em.Store(typeId).Clone(Unsafe.As<BufferColumn>(src).Slots[srcRow]);

    public override void InitRow(int row, EntityManager em) => Slots[row] = em.Store(typeId).Allocate();

    public override void ReleaseRow(int row, EntityManager em) => em.Store(typeId).Free(Slots[row]);

    public override void ForgetRow(int row)
    {
    }

    public override void RemapRow(int row, EntityRemap map, EntityManager em) => em.Store(typeId).Remap(Slots[row], map);
}
