/*
 * Prints a console comparison of plain loops and the entity runtime without a benchmark framework.
 * Run goes through iteration at two sizes, then structural changes, then a whole world frame.
 * Iteration and structural cases pass through Interleave, which warms both sides, times them round
 * by round and takes medians. Allocation is measured in separate passes after a warm-up, so
 * reading the counters does not disturb the timings.
 */
using System.Diagnostics;
using Engine.Entities;

namespace Bench.Entities;

/// <summary>
/// A quick, noise-tolerant check: the plain loop and the runtime alternate for many rounds in one process and
/// the median of the per-round ratios is reported, with ns per entity and bytes allocated per frame.
/// Run with: dotnet run -c Release --project Bench -- entities-quick [rounds]
/// </summary>
public static class EntitiesQuick
{
    private const int kDefaultRounds = 41;
    private const int kAllocationFrames = 1000;
    private const int kStructuralRounds = 11;
    private const int kStructuralWarmup = 20;

    public static void Run(string[] args)
    {
        // A missing or non-numeric argument falls back to the default.
        int rounds = args.Length > 0 && int.TryParse(args[0], out int r) ? r : kDefaultRounds;
        Console.WriteLine($"Interleaved medians over {rounds} rounds ({Environment.ProcessorCount} cores)");
        foreach (int n in new[] { 100_000, 1_000_000 })
            Iteration(n, rounds);
        Structural();
        Frame();
    }

    private static void Frame()
    {
        using var world = FrameWorkload.Build();
        // Warm-up frames, so that first-use allocations and early JIT work stay out of the
        // figures.
        for (int i = 0; i < 100; i++)
            world.Update(Workloads.kDt);
        // The world runs a parallel job, so the count must cover all threads. It is read before
        // the clock starts, which keeps its cost out of the time.
        long before = GC.GetTotalAllocatedBytes(true);
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < kAllocationFrames; i++)
            world.Update(Workloads.kDt);
        double ms = (Stopwatch.GetTimestamp() - start) * 1e3 / Stopwatch.Frequency / kAllocationFrames;
        long bytes = (GC.GetTotalAllocatedBytes(true) - before) / kAllocationFrames;
        Console.WriteLine($"-- world frame ({FrameWorkload.kMovers:N0} movers in a parallel job, tags toggled through both buffers, parent system): " +
            $"{ms:F3} ms/frame, allocated {bytes} B/frame");
    }

    private static void Iteration(int n, int rounds)
    {
        // Keeps a round at 20 million entity updates whatever the size: 200 frames for 100,000
        // entities, 20 for 1,000,000. The floor of 4 matters only above 5,000,000.
        int frames = Math.Max(4, 20_000_000 / n);
        var bodies = Workloads.NewBodies(n);
        var (world, query, active) = Workloads.NewMovers(n);
        var (sharded, shardedQuery, _) = Workloads.NewMovers(n, sharded: true);
        // Parallel only selects the allocation counter, and must be true for a case that works on
        // other threads.
        var cases = new (string Name, Action Frame, bool Parallel)[]
        {
            ("chunk job", () => Workloads.MoveChunks(query), false),
            ("entity job", () => Workloads.MoveEntities(query), false),
            ("chunk job, enable bits", () => Workloads.MoveChunks(active), false),
            ("chunk job, 32 archetypes", () => Workloads.MoveChunks(shardedQuery), false),
            ("chunk job, parallel", () => Workloads.MoveParallel(query), true),
        };
        Console.WriteLine($"-- pos += vel * dt, {n:N0} entities, {frames} frames a round");
        foreach (var c in cases)
        {
            Action plain = () => Workloads.MovePlain(bodies);
            var (plainNs, ecsNs, ratio) = Interleave(plain, c.Frame, frames, rounds, n);
            long bytes = AllocatedPerFrame(c.Frame, c.Parallel);
            Console.WriteLine($"{c.Name,-26} plain {plainNs,6:F3} ns/entity  ecs {ecsNs,6:F3} ns/entity  ratio {ratio:F2}  allocated {bytes} B/frame");
        }
        world.Dispose();
        sharded.Dispose();
    }

    /// <summary>Median ns per entity of each side and the median of the per-round ratios.</summary>
    private static (double plain, double ecs, double ratio) Interleave(Action plain, Action ecs, int frames, int rounds, int n)
    {
        // One untimed round of both sides before measuring.
        for (int i = 0; i < frames; i++)
        {
            plain();
            ecs();
        }
        var p = new double[rounds];
        var e = new double[rounds];
        var ratios = new double[rounds];
        for (int round = 0; round < rounds; round++)
        {
            // Alternate which side goes first, so neither always runs on a warmer cache or clock.
            if (round % 2 == 0)
            {
                p[round] = Time(plain, frames);
                e[round] = Time(ecs, frames);
            }
            else
            {
                e[round] = Time(ecs, frames);
                p[round] = Time(plain, frames);
            }
            // Taken within a round, so a slowdown that hits both sides cancels out: 1 s against 2
            // s and 2 s against 4 s both give 2.
            ratios[round] = e[round] / p[round];
        }
        // Converts seconds a round to nanoseconds an entity: 0.02 s over 200 frames of 100,000
        // entities is 1 ns. The cast makes the product a double, so it cannot overflow an int.
        double perEntity = 1e9 / ((double)frames * n);
        return (Median(p) * perEntity, Median(e) * perEntity, Median(ratios));
    }

    private static double Time(Action frame, int frames)
    {
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < frames; i++)
            frame();
        // Seconds for the whole batch of frames. The cast avoids an integer division that would
        // drop the fraction.
        return (Stopwatch.GetTimestamp() - start) / (double)Stopwatch.Frequency;
    }

    private static long AllocatedPerFrame(Action frame, bool parallel)
    {
        frame();
        // The per-thread counter would miss what worker threads allocate, so parallel cases read
        // the precise process-wide total.
        long before = parallel ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < kAllocationFrames; i++)
            frame();
        long after = parallel ? GC.GetTotalAllocatedBytes(true) : GC.GetAllocatedBytesForCurrentThread();
        // Integer division rounds down, so fewer than 1,000 bytes over the 1,000 frames shows as
        // 0.
        return (after - before) / kAllocationFrames;
    }

    private static void Structural()
    {
        var work = new StructuralWorkloads(movers: 100_000, prefabs: 10_000);
        Console.WriteLine("-- structural changes");
        Report("add + remove via command buffer", work.Movers, () => work.AddRemovePlain(), () => work.AddRemoveThroughCommandBuffer());
        // Counts entities, not groups: 10,000 prefabs of 5 make 50,000, the divisor for the ns
        // figures.
        Report("instantiate + destroy 10k groups of 5", work.Prefabs * StructuralWorkloads.kGroupSize,
            () => work.InstantiatePlain(), () => work.InstantiateAndDestroy());
        var instantiate = new double[kStructuralRounds];
        // Warmed by the interleaved report just above.
        for (int i = 0; i < kStructuralRounds; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            work.InstantiateGroups();
            instantiate[i] = (Stopwatch.GetTimestamp() - t0) / (double)Stopwatch.Frequency;
            // Outside the timed span, but needed in each round: the next InstantiateGroups
            // overwrites the stored roots, and the old copies would stay in the world.
            work.DestroyGroups();
        }
        Console.WriteLine($"instantiate alone: {Median(instantiate) * 1e3:F2} ms for {work.Prefabs:N0} groups " +
            $"({Median(instantiate) * 1e9 / (work.Prefabs * StructuralWorkloads.kGroupSize):F1} ns per entity)");
        // Measured last, when the rounds above have already run both paths many times.
        long before = GC.GetAllocatedBytesForCurrentThread();
        work.AddRemoveThroughCommandBuffer();
        long addRemove = GC.GetAllocatedBytesForCurrentThread() - before;
        before = GC.GetAllocatedBytesForCurrentThread();
        work.InstantiateAndDestroy();
        long inst = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.WriteLine($"allocated after warm-up: add+remove {addRemove} B, instantiate+destroy {inst} B");
    }

    private static void Report(string name, int entities, Func<int> plain, Func<int> ecs)
    {
        // Enough calls for the tiered JIT to replace the first, unoptimised code of every method on the path.
        for (int i = 0; i < kStructuralWarmup; i++)
        {
            plain();
            ecs();
        }
        var (plainNs, ecsNs, ratio) = Interleave(() => plain(), () => ecs(), 1, kStructuralRounds, entities);
        Console.WriteLine($"{name,-38} plain {plainNs,7:F1} ns/entity  ecs {ecsNs,7:F1} ns/entity  ratio {ratio:F1}");
    }

    private static double Median(double[] values)
    {
        // Sorts a copy, so the caller's array keeps its round order. Needs at least one value; an
        // even count yields the upper middle, 3 for 1, 2, 3, 4.
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
