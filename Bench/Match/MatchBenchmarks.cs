using BenchmarkDotNet.Attributes;
using MyCode.Configs;

namespace Bench.Match;

/// <summary>Setting up the largest shipped level: loading, spawning, the island graph and the camera.</summary>
[MemoryDiagnoser]
public class MatchSetupBenchmarks
{
    /// <summary>The shipped level with the most islands.</summary>
    public const int kLargestZodiacLevel = 11;

    private string _resources = "";
    private HeadlessMatch? _match;

    [GlobalSetup]
    public void Setup() => _resources = HeadlessMatch.FindResources();

    [Benchmark]
    public void SetUpLargestLevel()
    {
        _match = new HeadlessMatch(_resources, seed: 1234, delta: 1f / 60, zodiac: kLargestZodiacLevel);
    }

    [IterationCleanup]
    public void Cleanup()
    {
        _match?.Dispose();
        _match = null;
    }
}

/// <summary>One frame of the idle world at 10,000 drones: the transform pass and the game groups.</summary>
[MemoryDiagnoser]
public class IdleWorldFrameBenchmarks
{
    public const int kDrones = 10_000;

    private HeadlessMatch _match = null!;

    [GlobalSetup]
    public void Setup()
    {
        _match = new HeadlessMatch(HeadlessMatch.FindResources(), seed: 1234, delta: 1f / 60, custom: HeadlessMatch.CrowdedLevel(kDrones));
        // Warm up: child lists, worker threads, pooled job state.
        _match.RunFrames(60);
    }

    [GlobalCleanup]
    public void Cleanup() => _match.Dispose();

    [Benchmark]
    public void IdleFrame() => _match.RunFrames(1);
}
