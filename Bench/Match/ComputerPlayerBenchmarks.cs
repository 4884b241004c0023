using BenchmarkDotNet.Attributes;
using MyCode;

namespace Bench.Match;

/// <summary>
/// The computer players of a shipped ladder level with several computer camps, warmed for half a simulated
/// minute: one tick of every computer tree (the world held still), and one whole frame of the match.
/// </summary>
[MemoryDiagnoser]
public class ComputerPlayerBenchmarks
{
    /// <summary>A late ladder level: several computer camps, mostly the aggressive tree.</summary>
    public const int kLevel = 50;

    private const float kDelta = 1f / 60;
    private const int kWarmFrames = 30 * 60;

    private HeadlessMatch _match = null!;
    private Player[] _computers = [];

    [GlobalSetup]
    public void Setup()
    {
        _match = new HeadlessMatch(HeadlessMatch.FindResources(), seed: 1234, delta: kDelta, level: kLevel);
        _match.RunFrames(kWarmFrames);
        var rs = _match.Boot.GameState.RuntimeState!;
        _computers = [.. Enumerable.Range(1, rs.CampCount).Select(rs.GetPlayer).Where(p => p.IsAiPlayer)];
    }

    [GlobalCleanup]
    public void Cleanup() => _match.Dispose();

    [Benchmark]
    public void TickComputerTrees()
    {
        foreach (var p in _computers)
            p.OnUpdate(kDelta);
    }

    [Benchmark]
    public void MatchFrame() => _match.RunFrames(1);
}
