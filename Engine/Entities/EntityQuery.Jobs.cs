using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Entities;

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

    /// <summary>Sizes the item lists for every chunk the matched tables hold now, in use or spare.</summary>
    internal void ReserveItems()
    {
        int items = 0, words = 0;
        foreach (var arch in Matched)
        {
            for (int p = 0; p < arch.ChunkPositions; p++)
            {
                int rows = arch.CapacityAt(p);
                items += (rows + kItemRows - 1) / kItemRows;
                words += (rows + 63) >> 6;
            }
        }
        if (_flat.Length < items)
            Array.Resize(ref _flat, items);
        if (_flatMask.Length < words)
            Array.Resize(ref _flatMask, words);
    }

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
            int threads = rows / kRowsPerThread;
            if (threads < 2)
            {
                // Too small to share: straight on this thread, a copy per item as on the workers. Going through the
                // workers' dispatch here made a 2,000-drone frame 1.7x slower than jobs off.
                int outer = JobWorkers.EnterCallerLane();
                try
                {
                    for (int i = 0; i < count; i++)
                    {
                        var copy = job;
                        copy.Execute(in _flat[i], i);
                    }
                }
                finally
                {
                    JobWorkers.LeaveLane(outer);
                }
                return;
            }
            var work = ChunkWork<TJob>.For(job, _flat);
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
