using System.Runtime.ExceptionServices;

namespace Engine.Entities;

internal interface IParallelWork
{
    void Execute(int index);
}

/// <summary>
/// A fixed set of worker threads for parallel jobs. A run wakes only as many helpers as it asks for, the caller
/// takes part, items are handed out by an atomic counter, and the call returns as soon as every item is done:
/// a helper that wakes late finds nothing left and goes back to sleep without holding the caller up. Nothing
/// allocates per run.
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
    private static int s_completed;
    private static int s_inside;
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
        int outer = EnterCallerLane();
        try
        {
            for (int i = 0; i < count; i++)
                work.Execute(i);
        }
        finally
        {
            LeaveLane(outer);
        }
    }

    /// <summary>Puts this thread on the caller's lane of a job; returns the lane to give back to <see cref="LeaveLane"/>.</summary>
    public static int EnterCallerLane()
    {
        int outer = t_lane;
        t_lane = Math.Max(1, outer);
        return outer;
    }

    /// <summary>Gives back the lane <see cref="EnterCallerLane"/> returned.</summary>
    public static void LeaveLane(int outer) => t_lane = outer;

    /// <summary>Runs <paramref name="count"/> items on up to <paramref name="threads"/> threads, the caller's included.</summary>
    public static void Run(IParallelWork work, int count, int threads)
    {
        int helpers = Math.Min(Math.Min(WorkerCount, threads - 1), count - 1);
        // A job started from inside a job runs on the spot: the workers are busy with the outer one.
        if (t_lane != 0 || helpers <= 0)
        {
            RunSerial(work, count);
            return;
        }
        lock (s_gate)
        {
            EnsureThreads();
            s_total = count;
            s_next = -1;
            s_completed = 0;
            s_error = null;
            s_errorIndex = int.MaxValue;
            s_done.Reset();
            // Published last: a helper that sees the work sees the counters of this run.
            Volatile.Write(ref s_work, work);
            s_wake.Release(helpers);
            t_lane = 1;
            try
            {
                Drain(work);
            }
            finally
            {
                t_lane = 0;
            }
            if (Volatile.Read(ref s_completed) < count)
                s_done.Wait();
            Volatile.Write(ref s_work, null);
            // Helpers that took the work before it was withdrawn are on their way out; the next run must not
            // hand them its items as this run's.
            var spin = new SpinWait();
            while (Volatile.Read(ref s_inside) != 0)
                spin.SpinOnce(-1);
            if (s_error != null)
                ExceptionDispatchInfo.Throw(s_error);
        }
    }

    private static void Drain(IParallelWork work)
    {
        int total = s_total;
        int i;
        while ((i = Interlocked.Increment(ref s_next)) < total)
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
            if (Interlocked.Increment(ref s_completed) == total)
                s_done.Set();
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
            Interlocked.Increment(ref s_inside);
            var work = Volatile.Read(ref s_work);
            if (work != null)
                Drain(work);
            Interlocked.Decrement(ref s_inside);
        }
    }
}
