using System.Diagnostics;
using System.Globalization;
using Bench.Match;
using Engine.Entities;
using MyCode.Systems;

namespace Bench.Battle;

/// <summary>
/// "battle-quick [section ...]": fast checks without BenchmarkDotNet, each a median over interleaved rounds so
/// that the two sides of a ratio share the machine's load. Sections (all when none is named):
/// baselines: the steady states as whole frames against the same per-drone work over plain arrays, jobs off
/// against one thread and jobs on against the plain passes split over as many threads;
/// dogfight: the dogfight system alone per fighting drone against the plain dogfight loop on one thread;
/// jobs: idle worlds of growing size, the frame with jobs on against jobs off;
/// parts: the largest idle worlds' frames split into the systems whose jobs run on the workers and the main thread's rest;
/// transform: the transform pass of a world of many islands and few drones against the plain matrix loop;
/// match: real levels played by their computer camps for two minutes from the start and a minute of a next
/// match in the same world, frame times and bytes per frame
/// (match-types, named on its own: the same with the types the bytes went to);
/// script: the 60-island, 6-camp match the bench script plays.
/// </summary>
internal static class BattleQuick
{
    public const string kVerb = "battle-quick";
    private const int kRounds = 31;
    private const int kFramesPerRound = 20;
    private const int kWarmFrames = 300;
    private const int kMatchFrames = 3 * 60 * 60;
    private const int kLevelFrames = 60 * 60;
    private const uint kLevelSeed = 1234;

    /// <summary>The real levels of the match section: early, middle and last ladder levels and the largest zodiac level.</summary>
    private static readonly (string Name, int? Level, int? Zodiac)[] s_levels =
        [("level 1", 1, null), ("level 30", 30, null), ("level 55", 55, null), ("zodiac 11", null, MatchSetupBenchmarks.kLargestZodiacLevel)];

    public static void Run(IReadOnlyList<string> sections)
    {
        bool All(string s) => sections.Count == 0 || sections.Contains(s);
        Console.WriteLine($"{Environment.ProcessorCount} cores, load {Load()}");
        if (All("baselines"))
            Baselines();
        if (All("dogfight"))
            Dogfight();
        if (All("jobs"))
            Jobs();
        if (All("parts"))
            Parts();
        if (All("transform"))
            Transform();
        if (All("match"))
            Levels(sample: false);
        if (sections.Contains("match-types"))
            Levels(sample: true);
        if (All("script"))
            Match();
    }

    private static void Baselines()
    {
        int threads = Environment.ProcessorCount;
        var idle = new PlainArrays(BattleScenarios.kIdleIslands * BattleScenarios.kIdlePerIsland, 1);
        var flight = new PlainArrays(BattleScenarios.kGroups * BattleScenarios.kGroupSize, BattleScenarios.kGroups);
        var battle = new PlainArrays(2 * BattleScenarios.kBattleSide, 1);
        Steady("idle 50x200", BattleScenarios.Idle(), idle.CruiseFrame, () => idle.CruiseFrameSplit(threads));
        Steady("flight 200x50", BattleScenarios.Flight(), flight.FollowFrame, () => flight.FollowFrameSplit(threads));
        Steady("battle 2x2500", BattleScenarios.Battle(), battle.DogfightFrame, battle.DogfightFrame);
    }

    /// <summary>The frame with jobs off against the one-thread plain frame, and with jobs on against the split one.</summary>
    private static void Steady(string name, BattleBenchWorld world, Func<float> plain, Func<float> plainSplit)
    {
        using var w = world;
        // Pools and buffers reach their sizes first: what is left is the steady state.
        w.Loop.RunFrames(kWarmFrames);
        foreach (bool parallel in new[] { false, true })
        {
            BattleJobs.Parallel = parallel;
            var base_ = parallel ? plainSplit : plain;
            long bytes = 0;
            var (e, b, ratio) = Interleave(() =>
            {
                long before = GC.GetTotalAllocatedBytes(true);
                w.Loop.RunFrame();
                bytes += GC.GetTotalAllocatedBytes(true) - before;
            }, () => base_());
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-15} jobs {(parallel ? "on " : "off")} frame {e,7:F3} ms   plain {(parallel ? "split" : "1 thread"),-8} {b,7:F3} ms   ratio {ratio,5:F2}   allocated {bytes / (double)(2 * kRounds * kFramesPerRound),6:F1} B/frame"));
        }
        BattleJobs.Parallel = true;
    }

    private static void Dogfight()
    {
        foreach (int side in new[] { 5_000, 50_000 })
        {
            using var w = BattleScenarios.Battle(side);
            var system = w.Boot.World.GetExistingSystem<DroneBattleSystem>()!;
            int fighting = w.Em.CreateQuery().WithAll<MyCode.Components.DroneBattle>().Build().CalculateEntityCount();
            var plain = new PlainArrays(fighting, 1);
            // The system runs on its own after each frame in which it was left out, so only its own work is timed.
            (double System, double Plain, double Ratio) Against(Func<float> plainLoop)
            {
                system.Enabled = false;
                var times = Interleave(() =>
                {
                    w.Loop.RunFrame();
                    system.Enabled = true;
                    system.Update();
                    system.Enabled = false;
                }, plainLoop, time: () =>
                {
                    w.Loop.RunFrame();
                    system.Enabled = true;
                    long t0 = Stopwatch.GetTimestamp();
                    system.Update();
                    long t = Stopwatch.GetTimestamp() - t0;
                    system.Enabled = false;
                    return t;
                });
                system.Enabled = true;
                return times;
            }
            var (e, b, ratio) = Against(plain.Dogfight);
            var (_, p, prefetchedRatio) = Against(plain.DogfightPrefetched);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"dogfight {fighting,7} drones  system {e * 1e6 / fighting,6:F1} ns/drone   plain 1 thread {b * 1e6 / fighting,6:F1} ns/drone   ratio {ratio,5:F2}   " +
                $"(plain fetching its targets ahead {p * 1e6 / fighting,6:F1} ns/drone, ratio {prefetchedRatio,5:F2})"));
        }
    }

    private static void Jobs()
    {
        foreach (var (islands, each) in new[] { (200, 5), (50, 40), (50, 200), (100, 500), (200, 1000) })
        {
            using var w = BattleScenarios.Idle(islands, each);
            w.Loop.RunFrames(kWarmFrames / 3);
            var on = new double[kRounds];
            var off = new double[kRounds];
            var ratios = new double[kRounds];
            var spikes = new List<double>();
            for (int r = 0; r < kRounds; r++)
            {
                BattleJobs.Parallel = true;
                on[r] = Frames(w, spikes);
                BattleJobs.Parallel = false;
                off[r] = Frames(w, null);
                ratios[r] = on[r] / off[r];
            }
            BattleJobs.Parallel = true;
            spikes.Sort();
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle {islands,3}x{each,-4} ({islands * each,7} drones)  jobs on {Median(on),7:F3} ms  off {Median(off),7:F3} ms  on/off {Median(ratios),5:F2}  speed-up {1 / Median(ratios),5:F2}x  jobs-on p99 frame {spikes[spikes.Count * 99 / 100],7:F3} ms  max {spikes[^1],7:F3}"));
        }
    }

    /// <summary>
    /// Jobs on and off, each frame split into the job systems and the rest; the rest is what no thread count
    /// shortens, so the bound beside it is jobs off over (the rest with jobs on + the job systems off / the threads).
    /// </summary>
    private static void Parts()
    {
        int threads = Environment.ProcessorCount;
        foreach (var (islands, each) in new[] { (100, 500), (200, 1000) })
        {
            using var w = BattleScenarios.Idle(islands, each);
            FrameParts.AddProbes(w.Boot.World);
            w.Loop.RunFrames(kWarmFrames / 3);
            var frame = new[] { new double[kRounds], new double[kRounds] };
            var jobs = new[] { new double[kRounds], new double[kRounds] };
            for (int r = 0; r < kRounds; r++)
            {
                for (int mode = 0; mode < 2; mode++)
                {
                    BattleJobs.Parallel = mode == 0;
                    long ticks = FrameParts.JobTicks;
                    frame[mode][r] = Frames(w, null);
                    jobs[mode][r] = (FrameParts.JobTicks - ticks) * 1e3 / Stopwatch.Frequency / kFramesPerRound;
                }
            }
            BattleJobs.Parallel = true;
            double onFrame = Median(frame[0]), onJobs = Median(jobs[0]), offFrame = Median(frame[1]), offJobs = Median(jobs[1]);
            double rest = onFrame - onJobs;
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"idle {islands,3}x{each,-4} ({islands * each,7} drones)  jobs on: frame {onFrame,6:F3} ms = job systems {onJobs,6:F3} + rest {rest,6:F3}   " +
                $"off: {offFrame,6:F3} = {offJobs,6:F3} + {offFrame - offJobs,6:F3}   speed-up {offFrame / onFrame,5:F2}x, job systems alone {offJobs / onJobs,5:F2}x, " +
                $"bound with this rest on {threads} threads {offFrame / (rest + offJobs / threads),5:F2}x"));
        }
    }

    private static double Frames(BattleBenchWorld w, List<double>? each)
    {
        long start = Stopwatch.GetTimestamp();
        for (int f = 0; f < kFramesPerRound; f++)
        {
            long t0 = Stopwatch.GetTimestamp();
            w.Loop.RunFrame();
            each?.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
        }
        return Stopwatch.GetElapsedTime(start).TotalMilliseconds / kFramesPerRound;
    }

    private static void Transform()
    {
        // 200 islands of six drawn entities each (body, glow, three circles, icon) and 200 idle drones.
        using var w = BattleScenarios.Idle(200, 1);
        var system = w.Boot.World.GetExistingSystem<LocalToWorld2DSystem>()!;
        int entities = w.Em.CreateQuery().WithAll<MyCode.Components.LocalTransform2D, MyCode.Components.LocalToWorld>().Build().CalculateEntityCount();
        var plain = new PlainArrays(entities, 1);
        BattleJobs.Parallel = false;
        var (e, b, ratio) = Interleave(() => w.Loop.RunFrame(), plain.Matrices, time: () =>
        {
            w.Loop.RunFrame();
            long t0 = Stopwatch.GetTimestamp();
            system.Update();
            return Stopwatch.GetTimestamp() - t0;
        });
        BattleJobs.Parallel = true;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"transform pass, {entities} transforms (200 drones moving)  system {e * 1e3,7:F1} us   plain matrices of all {b * 1e3,7:F1} us   ratio {ratio,5:F2}"));
    }

    /// <summary>
    /// After a warm-up match, the real levels, each played two minutes from the first frame after set-up and then left and started again
    /// in the same world (as the game plays one match after another) for a third minute: frame times of the first
    /// minute; bytes per frame in the three minutes, on every thread (workers and the runtime's own included), on
    /// the main thread alone and inside the world's update; what the two set-ups allocated. With
    /// <paramref name="sample"/> also which types the bytes went to (the sampling allocates itself).
    /// </summary>
    private static void Levels(bool sample)
    {
        const int kMinutes = 3;
        // A minute of a middle level in a world of its own first: what the runtime does once per process (code
        // compiled, types loaded) is not counted as the first level's.
        using (var warm = new HeadlessMatch(HeadlessMatch.FindResources(), seed: kLevelSeed, delta: BattleBenchWorld.kFrame, level: s_levels[1].Level))
            warm.RunFrames(kLevelFrames);
        foreach (var (name, level, zodiac) in s_levels)
        {
            using var m = new HeadlessMatch(HeadlessMatch.FindResources(), seed: kLevelSeed, delta: BattleBenchWorld.kFrame, level: level, zodiac: zodiac);
            using var sampler = sample ? new AllocationSampler() : null;
            WorldBytes.AddProbes(m.Boot.World);
            var times = new double[kLevelFrames];
            var all = new long[kMinutes];
            var main = new long[kMinutes];
            var inside = new long[kMinutes];
            long firstSetup = m.SetupBytes;
            for (int f = 0; f < kMinutes * kLevelFrames; f++)
            {
                int minute = f / kLevelFrames;
                if (f == 2 * kLevelFrames)
                    m.PlayAgain(kLevelSeed);
                long insideBefore = WorldBytes.Inside;
                long before = GC.GetTotalAllocatedBytes(true);
                long mainBefore = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                m.RunFrames(1);
                if (minute == 0)
                    times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                main[minute] += GC.GetAllocatedBytesForCurrentThread() - mainBefore;
                all[minute] += GC.GetTotalAllocatedBytes(true) - before;
                inside[minute] += WorldBytes.Inside - insideBefore;
            }
            Array.Sort(times);
            string PerFrame(long[] bytes) => string.Join(" / ", bytes.Select(b => (b / (double)kLevelFrames).ToString("F2", CultureInfo.InvariantCulture)));
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{name,-10} first minute: mean {times.Average(),6:F3} ms  median {times[kLevelFrames / 2],6:F3}  p99 {times[kLevelFrames * 99 / 100],6:F3}  " +
                $"B/frame in minute 1 / 2 / 1 of the next match: all threads {PerFrame(all)}, main thread {PerFrame(main)}, inside the world {PerFrame(inside)}  " +
                $"set-up {firstSetup / 1024} KB, next {m.SetupBytes / 1024} KB"));
            if (sampler is not null)
                Console.WriteLine($"           sampled: {sampler.Top(6)}");
        }
    }

    private static void Match()
    {
        using var w = BattleScenarios.Match();
        var script = new MatchScript(w);
        var times = new double[kMatchFrames];
        long frameBytes = 0, steadyBytes = 0;
        for (int f = 0; f < kMatchFrames; f++)
        {
            if (f % MatchScript.kEvery == 0)
                script.Act();
            long before = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            w.Loop.RunFrame();
            times[f] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            long used = GC.GetTotalAllocatedBytes(true) - before;
            frameBytes += used;
            if (f >= kMatchFrames / 2)
                steadyBytes += used;
        }
        var rs = w.State.RuntimeState!;
        var owners = string.Join(" ", Enumerable.Range(0, rs.CampCount + 1).Select(c => rs.GetCampIslands(c).Count));
        Array.Sort(times);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"match 60x6 3min mean {times.Average(),7:F3} ms  median {times[kMatchFrames / 2],7:F3}  p99 {times[kMatchFrames * 99 / 100],7:F3}  max {times[^1],7:F3}  " +
            $"allocated {frameBytes / (double)kMatchFrames:F1} B/frame ({steadyBytes / (double)(kMatchFrames / 2):F1} in the second half)  islands by camp {owners}"));
    }

    /// <summary>
    /// Alternates rounds of <paramref name="ecs"/> and <paramref name="plain"/> (each run <see cref="kFramesPerRound"/>
    /// times); the medians in ms per run and the median of the per-round ratios. <paramref name="time"/>, when given,
    /// runs one ECS step and returns the stopwatch ticks of the part to count.
    /// </summary>
    private static (double Ecs, double Plain, double Ratio) Interleave(Action ecs, Func<float> plain, Func<long>? time = null)
    {
        ecs();
        plain();
        var e = new double[kRounds];
        var b = new double[kRounds];
        var ratios = new double[kRounds];
        for (int r = 0; r < kRounds; r++)
        {
            long ticks = 0;
            long t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < kFramesPerRound; f++)
            {
                if (time is null)
                    ecs();
                else
                    ticks += time();
            }
            if (time is null)
                ticks = Stopwatch.GetTimestamp() - t0;
            e[r] = ticks * 1e3 / Stopwatch.Frequency / kFramesPerRound;
            t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < kFramesPerRound; f++)
                plain();
            b[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / kFramesPerRound;
            ratios[r] = e[r] / b[r];
        }
        return (Median(e), Median(b), Median(ratios));
    }

    private static string Load() =>
        File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "unknown";

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
