using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Entities;

/// <summary>
/// Work over one item of a query: a chunk, or a range of rows of a large one (see
/// <see cref="ArchetypeChunk.FirstRow"/>). Passed as a generic struct argument so the JIT specialises and inlines
/// it; <paramref name="chunkIndex"/> is the item's position in the query's list of items, the same whether the
/// job runs serially or in parallel (use it as a command buffer sort key).
/// </summary>
public interface IJobChunk
{
    /// <summary>Processes one item.</summary>
    void Execute(in ArchetypeChunk chunk, int chunkIndex);
}

/// <summary>
/// Where an entity sits while a per-entity job runs on it. The entity handle is read only when asked for, so
/// jobs that do not need it do not pay for streaming the chunk's entity column.
/// </summary>
public readonly ref struct EntityContext
{
    private readonly ref readonly Entity _entity;

    /// <summary>The entity's row within its chunk (not within the item).</summary>
    public readonly int IndexInChunk;

    /// <summary>The chunk's position in the query's flattened chunk list.</summary>
    public readonly int ChunkIndex;

    internal EntityContext(ref readonly Entity entity, int indexInChunk, int chunkIndex)
    {
        _entity = ref entity;
        IndexInChunk = indexInChunk;
        ChunkIndex = chunkIndex;
    }

    /// <summary>The entity.</summary>
    public Entity Entity => _entity;
}

/// <summary>Work on each matching entity with one component.</summary>
public interface IJobEntity<T1>
    where T1 : struct
{
    /// <summary>Processes one entity.</summary>
    void Execute(in EntityContext context, ref T1 c1);
}

/// <summary>Work on each matching entity with two components.</summary>
public interface IJobEntity<T1, T2>
    where T1 : struct
    where T2 : struct
{
    /// <summary>Processes one entity.</summary>
    void Execute(in EntityContext context, ref T1 c1, ref T2 c2);
}

/// <summary>Work on each matching entity with three components.</summary>
public interface IJobEntity<T1, T2, T3>
    where T1 : struct
    where T2 : struct
    where T3 : struct
{
    /// <summary>Processes one entity.</summary>
    void Execute(in EntityContext context, ref T1 c1, ref T2 c2, ref T3 c3);
}

internal struct EntityJob<TJob, T1> : IJobChunk
    where TJob : struct, IJobEntity<T1>
    where T1 : struct
{
    public TJob Job;

    public void Execute(in ArchetypeChunk chunk, int chunkIndex)
    {
        ref var a = ref chunk.GetFirst<T1>();
        ref var e0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(chunk.Chunk.Entities), chunk.FirstRow);
        int first = chunk.FirstRow;
        var job = Job;
        foreach (int i in chunk.SelectedRows)
            job.Execute(new EntityContext(in Unsafe.Add(ref e0, i), first + i, chunkIndex), ref Unsafe.Add(ref a, i));
        Job = job;
    }
}

internal struct EntityJob<TJob, T1, T2> : IJobChunk
    where TJob : struct, IJobEntity<T1, T2>
    where T1 : struct
    where T2 : struct
{
    public TJob Job;

    public void Execute(in ArchetypeChunk chunk, int chunkIndex)
    {
        ref var a = ref chunk.GetFirst<T1>();
        ref var b = ref chunk.GetFirst<T2>();
        ref var e0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(chunk.Chunk.Entities), chunk.FirstRow);
        int first = chunk.FirstRow;
        // A local copy keeps the job's fields in registers: writes through the component references could
        // otherwise alias them and force a reload per entity.
        var job = Job;
        if (!chunk.UseEnabledMask)
        {
            // The dense path: no mask words to test when every row is selected.
            for (int i = 0, n = chunk.Count; i < n; i++)
                job.Execute(new EntityContext(in Unsafe.Add(ref e0, i), first + i, chunkIndex), ref Unsafe.Add(ref a, i), ref Unsafe.Add(ref b, i));
        }
        else
        {
            foreach (int i in chunk.SelectedRows)
                job.Execute(new EntityContext(in Unsafe.Add(ref e0, i), first + i, chunkIndex), ref Unsafe.Add(ref a, i), ref Unsafe.Add(ref b, i));
        }
        Job = job;
    }
}

internal struct EntityJob<TJob, T1, T2, T3> : IJobChunk
    where TJob : struct, IJobEntity<T1, T2, T3>
    where T1 : struct
    where T2 : struct
    where T3 : struct
{
    public TJob Job;

    public void Execute(in ArchetypeChunk chunk, int chunkIndex)
    {
        ref var a = ref chunk.GetFirst<T1>();
        ref var b = ref chunk.GetFirst<T2>();
        ref var c = ref chunk.GetFirst<T3>();
        ref var e0 = ref Unsafe.Add(ref MemoryMarshal.GetArrayDataReference(chunk.Chunk.Entities), chunk.FirstRow);
        int first = chunk.FirstRow;
        var job = Job;
        foreach (int i in chunk.SelectedRows)
            job.Execute(new EntityContext(in Unsafe.Add(ref e0, i), first + i, chunkIndex), ref Unsafe.Add(ref a, i), ref Unsafe.Add(ref b, i), ref Unsafe.Add(ref c, i));
        Job = job;
    }
}

/// <summary>One parallel chunk job: a copy of the job per item, so no two items share job state.</summary>
internal sealed class ChunkWork<TJob> : IParallelWork
    where TJob : struct, IJobChunk
{
    // One per launching thread: worlds on different threads (tests) never share one.
    [ThreadStatic]
    private static ChunkWork<TJob>? t_cached;

    private TJob _job;
    private ArchetypeChunk[]? _chunks;

    public static ChunkWork<TJob> For(in TJob job, ArchetypeChunk[] chunks)
    {
        var work = t_cached ?? new ChunkWork<TJob>();
        t_cached = null;
        work._job = job;
        work._chunks = chunks;
        return work;
    }

    public void Release()
    {
        _chunks = null;
        _job = default;
        t_cached = this;
    }

    public void Execute(int index)
    {
        var job = _job;
        job.Execute(in _chunks![index], index);
    }
}
