using System.Diagnostics;
using System.Runtime.ExceptionServices;

namespace Engine.Entities;

internal interface IParallelWork
{
    void Execute(int index);
}

/// <summary>
/// A fixed set of worker threads for parallel jobs. A run asks for as many helpers as its rows are worth, the
/// caller takes part, and items are handed out by one claim word that holds the run's number beside the next
/// item: a helper that comes late, even from an earlier run, claims nothing, so the caller returns as soon as
/// every item is done and waits for nobody who only looked in. A helper that finished a run keeps watching for
/// the next one a little before it sleeps (the jobs of a frame come in bursts), and a sleeping helper is woken
/// by the one above it in a tree, so no single thread pays for all the wake-ups. Nothing allocates per run.
/// </summary>
internal static class JobWorkers
{
    /// <summary>
    /// How long a helper watches for the next run after its last one before it sleeps: longer than the gaps
    /// between the jobs of one frame, short enough that an idle game does not keep the cores busy.
    /// </summary>
    private const int kWatchMicroseconds = 300;

    private static readonly long s_watchTicks = Stopwatch.Frequency * kWatchMicroseconds / 1_000_000;
    private static readonly object s_gate = new();
    private static readonly object s_errorGate = new();
    private static readonly ManualResetEventSlim s_done = new(false, 0);

    // Runs take the two slots by turns: while the claim word names run N, nobody writes slot N % 2.
    private static readonly RunSlot[] s_slots = [new(), new()];
    private static Worker[]? s_workers;
    private static int s_run;

    /// <summary>The current run's number (high half) and the next item to hand out (low half).</summary>
    private static long s_claim;

    [ThreadStatic]
    private static int t_lane;

    private sealed class RunSlot
    {
        public IParallelWork? Work;
        public int Total;
        public int Helpers;
        public int Completed;
        public Exception? Error;
        public int ErrorIndex;
    }

    private sealed class Worker(int index)
    {
        public readonly int Index = index;
        public readonly ManualResetEventSlim Wake = new(false, 0);

        /// <summary>1 while the worker sleeps (or is about to) and nobody has woken it yet.</summary>
        public int Sleeping;
    }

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
            var workers = EnsureThreads();
            // 0 is the number no run has, the one every helper starts out having seen.
            int run = ++s_run == 0 ? ++s_run : s_run;
            var slot = s_slots[run & 1];
            slot.Work = work;
            slot.Total = count;
            slot.Helpers = helpers;
            slot.Completed = 0;
            slot.Error = null;
            slot.ErrorIndex = int.MaxValue;
            // Published last: a helper that sees this run's number sees its slot filled in.
            Volatile.Write(ref s_claim, (long)run << 32);
            WakeChildren(workers, 0, helpers);
            t_lane = 1;
            try
            {
                Drain(run, slot);
            }
            finally
            {
                t_lane = 0;
            }
            AwaitCompletion(slot);
            slot.Work = null;
            if (slot.Error != null)
                ExceptionDispatchInfo.Throw(slot.Error);
        }
    }

    /// <summary>Claims and runs items of <paramref name="run"/> until none is left or a later run has begun.</summary>
    private static void Drain(int run, RunSlot slot)
    {
        while (true)
        {
            long claim = Volatile.Read(ref s_claim);
            int i = (int)claim;
            // A claim of an earlier run fails here or in the exchange: its slot may already hold another run.
            if ((int)(claim >> 32) != run || i >= slot.Total)
                return;
            if (Interlocked.CompareExchange(ref s_claim, claim + 1, claim) != claim)
                continue;
            try
            {
                slot.Work!.Execute(i);
            }
            catch (Exception ex)
            {
                // The failure of the lowest item wins, so the same error surfaces whatever the timing.
                lock (s_errorGate)
                {
                    if (i < slot.ErrorIndex)
                    {
                        slot.ErrorIndex = i;
                        slot.Error = ex;
                    }
                }
            }
            if (Interlocked.Increment(ref slot.Completed) == slot.Total)
                s_done.Set();
        }
    }

    /// <summary>The caller's wait for the items that helpers still hold: a short watch, then sleep.</summary>
    private static void AwaitCompletion(RunSlot slot)
    {
        int total = slot.Total;
        long until = Stopwatch.GetTimestamp() + s_watchTicks;
        var spin = new SpinWait();
        while (Volatile.Read(ref slot.Completed) < total)
        {
            if (Stopwatch.GetTimestamp() < until)
            {
                spin.SpinOnce(-1);
                continue;
            }
            // Reset before the check: a Set from this run's last item then wakes the wait, one from an earlier
            // run only makes the loop look again.
            s_done.Reset();
            if (Volatile.Read(ref slot.Completed) < total)
                s_done.Wait();
        }
    }

    /// <summary>
    /// Wakes the sleeping helpers below a node of the wake tree (node 0 is the caller, node k + 1 worker k) among
    /// the first <paramref name="helpers"/>.
    /// </summary>
    private static void WakeChildren(Worker[] workers, int node, int helpers)
    {
        for (int k = 2 * node; k < 2 * node + 2 && k < helpers; k++)
        {
            var w = workers[k];
            if (Interlocked.Exchange(ref w.Sleeping, 0) == 1)
                w.Wake.Set();
        }
    }

    private static Worker[] EnsureThreads()
    {
        if (s_workers != null)
            return s_workers;
        var workers = new Worker[WorkerCount];
        for (int i = 0; i < WorkerCount; i++)
            workers[i] = new Worker(i);
        s_workers = workers;
        for (int i = 0; i < WorkerCount; i++)
        {
            var w = workers[i];
            new Thread(() => WorkerLoop(workers, w)) { IsBackground = true, Name = $"Entities worker {i}" }.Start();
        }
        return workers;
    }

    private static void WorkerLoop(Worker[] workers, Worker me)
    {
        t_lane = me.Index + 2;
        int seen = 0;
        long watchUntil = 0;
        while (true)
        {
            int run = AwaitRun(me, seen, watchUntil);
            seen = run;
            var slot = s_slots[run & 1];
            if (me.Index >= slot.Helpers)
                continue;
            WakeChildren(workers, me.Index + 1, slot.Helpers);
            Drain(run, slot);
            watchUntil = Stopwatch.GetTimestamp() + s_watchTicks;
        }
    }

    /// <summary>The number of the first run after <paramref name="seen"/>: watched for until <paramref name="watchUntil"/>, then slept for.</summary>
    private static int AwaitRun(Worker me, int seen, long watchUntil)
    {
        var spin = new SpinWait();
        while (true)
        {
            int run = (int)(Volatile.Read(ref s_claim) >> 32);
            if (run != seen)
                return run;
            if (Stopwatch.GetTimestamp() < watchUntil)
            {
                spin.SpinOnce(-1);
                continue;
            }
            me.Wake.Reset();
            // The exchange orders the flag before the look at the claim word; the caller publishes the run before
            // it reads the flag, so one of the two sees the other.
            Interlocked.Exchange(ref me.Sleeping, 1);
            run = (int)(Volatile.Read(ref s_claim) >> 32);
            if (run == seen)
                me.Wake.Wait();
            Interlocked.Exchange(ref me.Sleeping, 0);
        }
    }
}
