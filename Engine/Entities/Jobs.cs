using System.Runtime.CompilerServices;
using System.Runtime.ExceptionServices;
using System.Runtime.InteropServices;

namespace Engine.Entities;

/// <summary>
/// Work over one chunk of a query. Passed as a generic struct argument so the JIT specialises and inlines it;
/// <paramref name="chunkIndex"/> is the chunk's position in the query's flattened chunk list, the same whether
/// the job runs serially or in parallel (use it as a command buffer sort key).
/// </summary>
public interface IJobChunk
{
    /// <summary>Processes one chunk.</summary>
    void Execute(in ArchetypeChunk chunk, int chunkIndex);
}

/// <summary>
/// Where an entity sits while a per-entity job runs on it. The entity handle is read only when asked for, so
/// jobs that do not need it do not pay for streaming the chunk's entity column.
/// </summary>
public readonly ref struct EntityContext
{
    private readonly ref readonly Entity _entity;

    /// <summary>The entity's row within its chunk.</summary>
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
        ref var e0 = ref MemoryMarshal.GetArrayDataReference(chunk.Chunk.Entities);
        var job = Job;
        foreach (int i in chunk.SelectedRows)
            job.Execute(new EntityContext(in Unsafe.Add(ref e0, i), i, chunkIndex), ref Unsafe.Add(ref a, i));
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
        ref var e0 = ref MemoryMarshal.GetArrayDataReference(chunk.Chunk.Entities);
        // A local copy keeps the job's fields in registers: writes through the component references could
        // otherwise alias them and force a reload per entity.
        var job = Job;
        if (!chunk.UseEnabledMask)
        {
            // The dense path: no mask words to test when every row is selected.
            for (int i = 0, n = chunk.Count; i < n; i++)
                job.Execute(new EntityContext(in Unsafe.Add(ref e0, i), i, chunkIndex), ref Unsafe.Add(ref a, i), ref Unsafe.Add(ref b, i));
        }
        else
        {
            foreach (int i in chunk.SelectedRows)
                job.Execute(new EntityContext(in Unsafe.Add(ref e0, i), i, chunkIndex), ref Unsafe.Add(ref a, i), ref Unsafe.Add(ref b, i));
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
        ref var e0 = ref MemoryMarshal.GetArrayDataReference(chunk.Chunk.Entities);
        var job = Job;
        foreach (int i in chunk.SelectedRows)
            job.Execute(new EntityContext(in Unsafe.Add(ref e0, i), i, chunkIndex), ref Unsafe.Add(ref a, i), ref Unsafe.Add(ref b, i), ref Unsafe.Add(ref c, i));
        Job = job;
    }
}

public sealed partial class EntityQuery
{
    /// <summary>Below this many rows a parallel job runs on the calling thread: splitting would cost more.</summary>
    public const int kParallelThreshold = 2048;

    private ArchetypeChunk[] _flat = new ArchetypeChunk[16];
    private ulong[] _flatMask = new ulong[kMaskWords];
    private bool _flatInUse;

    /// <summary>Runs a chunk job on this thread over every chunk in order; the job's own state carries over.</summary>
    public void Run<TJob>(ref TJob job)
        where TJob : struct, IJobChunk
    {
        int index = 0;
        foreach (var chunk in Chunks)
            job.Execute(in chunk, index++);
    }

    /// <summary>
    /// Runs a chunk job over the chunks on worker threads and returns when all are done. Each chunk gets its own
    /// copy of the job, so the result does not depend on which thread took which chunk. The job may write only
    /// the entities of its chunk; structural changes go through a command buffer's parallel writer.
    /// </summary>
    public void RunParallel<TJob>(in TJob job)
        where TJob : struct, IJobChunk
    {
        if (_flatInUse)
            throw new InvalidOperationException("This query is already running a parallel job.");
        _flatInUse = true;
        var em = Manager;
        em.BeginIteration();
        em.BeginParallel();
        try
        {
            int count = Flatten(out int rows);
            var work = ChunkWork<TJob>.For(job, _flat);
            if (rows < kParallelThreshold)
                JobWorkers.RunSerial(work, count);
            else
                JobWorkers.Run(work, count);
            work.Release();
        }
        finally
        {
            em.EndParallel();
            em.EndIteration();
            _flatInUse = false;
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

    /// <summary>Lists the chunks with selected rows, in iteration order, with their masks side by side.</summary>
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
                if (count == _flat.Length)
                    Array.Resize(ref _flat, count * 2);
                if (filter.IsDense)
                {
                    _flat[count++] = new ArchetypeChunk(chunk, chunk.Count, chunk.Count, null, 0);
                    rows += chunk.Count;
                    continue;
                }
                int words = (chunk.Count + 63) >> 6;
                if (maskUsed + words > _flatMask.Length)
                    Array.Resize(ref _flatMask, Math.Max(_flatMask.Length * 2, maskUsed + words));
                int selected = filter.Compute(chunk, chunk.Count, _flatMask.AsSpan(maskUsed, words));
                if (selected == 0)
                    continue;
                _flat[count++] = new ArchetypeChunk(chunk, chunk.Count, selected, selected == chunk.Count ? null : _flatMask, maskUsed);
                maskUsed += words;
                rows += selected;
            }
        }
        // A mask array replaced while growing is still referenced by the chunks listed before the growth.
        return count;
    }
}

/// <summary>One parallel chunk job: a copy of the job per chunk, so no two chunks share job state.</summary>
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

internal interface IParallelWork
{
    void Execute(int index);
}

/// <summary>
/// A fixed set of worker threads for parallel chunk jobs. The caller takes part, items are handed out by an
/// atomic counter, and the call returns when every item is done. Nothing allocates per run.
/// </summary>
internal static class JobWorkers
{
    private static readonly object s_gate = new();
    private static readonly object s_errorGate = new();
    private static readonly SemaphoreSlim s_wake = new(0);
    private static readonly ManualResetEventSlim s_done = new(false);
    private static Thread[]? s_threads;
    private static IParallelWork? s_work;
    private static int s_next;
    private static int s_total;
    private static int s_outstanding;
    private static Exception? s_error;
    private static int s_errorIndex;

    [ThreadStatic]
    private static int t_lane;

    /// <summary>The number of worker threads besides the caller.</summary>
    public static int WorkerCount { get; } = Math.Max(0, Environment.ProcessorCount - 1);

    /// <summary>The number of distinct lanes <see cref="CurrentLane"/> can return.</summary>
    public static int LaneCount => WorkerCount + 2;

    /// <summary>0 outside a job; inside one, 1 for the calling thread and 2.. for the workers.</summary>
    public static int CurrentLane => t_lane;

    public static void RunSerial(IParallelWork work, int count)
    {
        int outer = t_lane;
        t_lane = Math.Max(1, outer);
        try
        {
            for (int i = 0; i < count; i++)
                work.Execute(i);
        }
        finally
        {
            t_lane = outer;
        }
    }

    public static void Run(IParallelWork work, int count)
    {
        // A job started from inside a job runs on the spot: the workers are busy with the outer one.
        if (t_lane != 0 || WorkerCount == 0 || count < 2)
        {
            RunSerial(work, count);
            return;
        }
        lock (s_gate)
        {
            EnsureThreads();
            s_work = work;
            s_total = count;
            s_next = -1;
            s_error = null;
            s_errorIndex = int.MaxValue;
            int helpers = Math.Min(WorkerCount, count - 1);
            s_outstanding = helpers;
            s_done.Reset();
            s_wake.Release(helpers);
            t_lane = 1;
            try
            {
                Drain();
            }
            finally
            {
                t_lane = 0;
            }
            s_done.Wait();
            s_work = null;
            if (s_error != null)
                ExceptionDispatchInfo.Throw(s_error);
        }
    }

    private static void Drain()
    {
        var work = s_work!;
        int i;
        while ((i = Interlocked.Increment(ref s_next)) < s_total)
        {
            try
            {
                work.Execute(i);
            }
            catch (Exception ex)
            {
                // The failure of the lowest item wins, so the same error surfaces whatever the timing.
                lock (s_errorGate)
                {
                    if (i < s_errorIndex)
                    {
                        s_errorIndex = i;
                        s_error = ex;
                    }
                }
            }
        }
    }

    private static void EnsureThreads()
    {
        if (s_threads != null)
            return;
        s_threads = new Thread[WorkerCount];
        for (int i = 0; i < WorkerCount; i++)
        {
            int lane = i + 2;
            s_threads[i] = new Thread(() => WorkerLoop(lane)) { IsBackground = true, Name = $"Entities worker {i}" };
            s_threads[i].Start();
        }
    }

    private static void WorkerLoop(int lane)
    {
        t_lane = lane;
        while (true)
        {
            s_wake.Wait();
            Drain();
            if (Interlocked.Decrement(ref s_outstanding) == 0)
                s_done.Set();
        }
    }
}
