using System.Diagnostics;
using System.Globalization;

namespace Bench.Battle;

/// <summary>
/// "battle-quick": a fast check without BenchmarkDotNet. The three steady states as interleaved rounds of ECS
/// frames and plain-array passes (medians), and the 60-island, 6-camp match played for 3 simulated minutes;
/// bytes allocated per frame counted over all threads.
/// </summary>
internal static class BattleQuick
{
    public const string kVerb = "battle-quick";
    private const int kRounds = 31;
    private const int kFramesPerRound = 20;
    private const int kWarmFrames = 300;
    private const int kMatchFrames = 3 * 60 * 60;

    public static void Run()
    {
        Steady("idle 50x200", BattleScenarios.Idle(), new PlainArrays(10_000, 1).Cruise);
        Steady("flight 200x50", BattleScenarios.Flight(), new PlainArrays(10_000, BattleScenarios.kGroups).Follow);
        Steady("battle 2x2500", BattleScenarios.Battle(), new PlainArrays(5_000, 1).Dogfight);
        Match();
    }

    private static void Steady(string name, BattleBenchWorld world, Func<float> plain)
    {
        using var w = world;
        // Pools and buffers reach their sizes first: what is left is the steady state.
        w.Loop.RunFrames(kWarmFrames);
        var ecs = new double[kRounds];
        var baseline = new double[kRounds];
        long bytes = 0;
        for (int r = 0; r < kRounds; r++)
        {
            long before = GC.GetTotalAllocatedBytes(true);
            long t0 = Stopwatch.GetTimestamp();
            w.Loop.RunFrames(kFramesPerRound);
            ecs[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / kFramesPerRound;
            bytes += GC.GetTotalAllocatedBytes(true) - before;
            t0 = Stopwatch.GetTimestamp();
            for (int f = 0; f < kFramesPerRound; f++)
                plain();
            baseline[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds / kFramesPerRound;
        }
        double e = Median(ecs), b = Median(baseline);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{name,-15} frame {e,7:F3} ms   plain arrays {b,7:F3} ms   ratio {e / b,5:F2}   allocated {bytes / (double)(kRounds * kFramesPerRound),8:F1} B/frame"));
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

    private static double Median(double[] values)
    {
        var sorted = (double[])values.Clone();
        Array.Sort(sorted);
        return sorted[sorted.Length / 2];
    }
}
