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

public sealed partial class EntityQuery
{
    /// <summary>
    /// Rows of one work item: a chunk larger than this is cut into ranges of this many rows, the same cut serially
    /// and in parallel. A multiple of 64, so a range's enable bits start on a word.
    /// </summary>
    public const int kItemRows = 1024;

    /// <summary>
    /// Rows each thread of a parallel job is given at least: a job of fewer than twice this many runs on the
    /// calling thread, and a larger one wakes one helper per this many rows beyond the first.
    /// </summary>
    public const int kRowsPerThread = 8192;

    private ArchetypeChunk[] _flat = new ArchetypeChunk[16];
    private ulong[] _flatMask = new ulong[kMaskWords];
    private bool _flatInUse;

    /// <summary>Runs a chunk job on this thread over every item in order; the job's own state carries over.</summary>
    public void Run<TJob>(ref TJob job)
        where TJob : struct, IJobChunk
    {
        using var items = TakeItems(out int count, out _);
        for (int i = 0; i < count; i++)
            job.Execute(in _flat[i], i);
    }

    /// <summary>
    /// Runs a chunk job over the items on worker threads, as many as the rows are worth, and returns when all are
    /// done. Each item gets its own copy of the job, so the result does not depend on which thread took which
    /// item. The job may write only the entities of its item; structural changes go through a command buffer's
    /// parallel writer.
    /// </summary>
    public void RunParallel<TJob>(in TJob job)
        where TJob : struct, IJobChunk
    {
        using var items = TakeItems(out int count, out int rows);
        var em = Manager;
        em.BeginParallel();
        try
        {
            var work = ChunkWork<TJob>.For(job, _flat);
            int threads = rows / kRowsPerThread;
            if (threads < 2)
                JobWorkers.RunSerial(work, count);
            else
                JobWorkers.Run(work, count, threads);
            work.Release();
        }
        finally
        {
            em.EndParallel();
        }
    }

    /// <summary>Runs a per-entity job on this thread, in order.</summary>
    public void ForEach<TJob, T1>(ref TJob job)
        where TJob : struct, IJobEntity<T1>
        where T1 : struct
    {
        var adapter = new EntityJob<TJob, T1> { Job = job };
        Run(ref adapter);
        job = adapter.Job;
    }

    /// <summary>Runs a per-entity job on this thread, in order.</summary>
    public void ForEach<TJob, T1, T2>(ref TJob job)
        where TJob : struct, IJobEntity<T1, T2>
        where T1 : struct
        where T2 : struct
    {
        var adapter = new EntityJob<TJob, T1, T2> { Job = job };
        Run(ref adapter);
        job = adapter.Job;
    }

    /// <summary>Runs a per-entity job on this thread, in order.</summary>
    public void ForEach<TJob, T1, T2, T3>(ref TJob job)
        where TJob : struct, IJobEntity<T1, T2, T3>
        where T1 : struct
        where T2 : struct
        where T3 : struct
    {
        var adapter = new EntityJob<TJob, T1, T2, T3> { Job = job };
        Run(ref adapter);
        job = adapter.Job;
    }

    /// <summary>Runs a per-entity job over the chunks in parallel (see <see cref="RunParallel{TJob}"/>).</summary>
    public void ForEachParallel<TJob, T1>(in TJob job)
        where TJob : struct, IJobEntity<T1>
        where T1 : struct => RunParallel(new EntityJob<TJob, T1> { Job = job });

    /// <summary>Runs a per-entity job over the chunks in parallel (see <see cref="RunParallel{TJob}"/>).</summary>
    public void ForEachParallel<TJob, T1, T2>(in TJob job)
        where TJob : struct, IJobEntity<T1, T2>
        where T1 : struct
        where T2 : struct => RunParallel(new EntityJob<TJob, T1, T2> { Job = job });

    /// <summary>Runs a per-entity job over the chunks in parallel (see <see cref="RunParallel{TJob}"/>).</summary>
    public void ForEachParallel<TJob, T1, T2, T3>(in TJob job)
        where TJob : struct, IJobEntity<T1, T2, T3>
        where T1 : struct
        where T2 : struct
        where T3 : struct => RunParallel(new EntityJob<TJob, T1, T2, T3> { Job = job });

    /// <summary>Lists the work items and holds the query and the world's iteration until disposed.</summary>
    private ItemLease TakeItems(out int count, out int rows)
    {
        if (_flatInUse)
            throw new InvalidOperationException("This query is already running a job over its items.");
        _flatInUse = true;
        Manager.BeginIteration();
        try
        {
            count = Flatten(out rows);
        }
        catch
        {
            Manager.EndIteration();
            _flatInUse = false;
            throw;
        }
        return new ItemLease(this);
    }

    private readonly struct ItemLease(EntityQuery query) : IDisposable
    {
        public void Dispose()
        {
            query.Manager.EndIteration();
            query._flatInUse = false;
        }
    }

    /// <summary>
    /// Lists the items with selected rows in iteration order: each chunk, cut into ranges of <see cref="kItemRows"/>,
    /// with the chunk's mask words side by side.
    /// </summary>
    private int Flatten(out int rows)
    {
        int count = 0;
        int maskUsed = 0;
        rows = 0;
        for (int a = 0; a < Matched.Count; a++)
        {
            var filter = Filters[a];
            foreach (var chunk in Matched[a].Chunks)
            {
                int n = chunk.Count;
                if (n == 0)
                    continue;
                ulong[]? mask = null;
                int maskAt = 0;
                if (!filter.IsDense)
                {
                    int words = (n + 63) >> 6;
                    if (maskUsed + words > _flatMask.Length)
                        Array.Resize(ref _flatMask, Math.Max(_flatMask.Length * 2, maskUsed + words));
                    int selected = filter.Compute(chunk, n, _flatMask.AsSpan(maskUsed, words));
                    if (selected == 0)
                        continue;
                    if (selected < n)
                    {
                        mask = _flatMask;
                        maskAt = maskUsed;
                    }
                    maskUsed += words;
                }
                for (int first = 0; first < n; first += kItemRows)
                {
                    int length = Math.Min(kItemRows, n - first);
                    int wordAt = maskAt + (first >> 6);
                    int selected = mask == null ? length : CountBits(mask, wordAt, length);
                    if (selected == 0)
                        continue;
                    if (count == _flat.Length)
                        Array.Resize(ref _flat, count * 2);
                    _flat[count++] = new ArchetypeChunk(chunk, first, length, selected, mask, wordAt);
                    rows += selected;
                }
            }
        }
        // A mask array replaced while growing is still referenced by the items listed before the growth.
        return count;
    }

    private static int CountBits(ulong[] mask, int wordAt, int length)
    {
        int bits = 0;
        int full = length >> 6;
        for (int w = 0; w < full; w++)
            bits += BitOperations.PopCount(mask[wordAt + w]);
        if ((length & 63) != 0)
            bits += BitOperations.PopCount(mask[wordAt + full] & ((1UL << (length & 63)) - 1));
        return bits;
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
