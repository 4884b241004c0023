using BenchmarkDotNet.Attributes;
using MyCode.Systems;

namespace Bench.Battle;

/// <summary>
/// One whole frame of the battle world (every system, the transform pass, the playback) in the three steady
/// states, beside the same per-drone work over plain arrays (the drone's own step, its world matrix, its camp's
/// count): with jobs off against one thread, with jobs on against the plain passes split over as many threads.
/// Allocated per operation is bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    private BattleBenchWorld _world = null!;
    private PlainArrays _plain = null!;

    [Params("idle 50x200", "flight 200x50", "battle 2x2500")]
    public string Scenario = "";

    [Params(false, true)]
    public bool Jobs;

    [GlobalSetup]
    public void Setup()
    {
        BattleJobs.Parallel = Jobs;
        _world = Scenario switch
        {
            "idle 50x200" => BattleScenarios.Idle(),
            "flight 200x50" => BattleScenarios.Flight(),
            _ => BattleScenarios.Battle(),
        };
        _plain = Scenario switch
        {
            "idle 50x200" => new PlainArrays(BattleScenarios.kIdleIslands * BattleScenarios.kIdlePerIsland, 1),
            "flight 200x50" => new PlainArrays(BattleScenarios.kGroups * BattleScenarios.kGroupSize, BattleScenarios.kGroups),
            _ => new PlainArrays(2 * BattleScenarios.kBattleSide, 1),
        };
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        BattleJobs.Parallel = true;
    }

    [Benchmark(Baseline = true)]
    public float PlainArrays()
    {
        int threads = Environment.ProcessorCount;
        return Scenario switch
        {
            "idle 50x200" => Jobs ? _plain.CruiseFrameSplit(threads) : _plain.CruiseFrame(),
            "flight 200x50" => Jobs ? _plain.FollowFrameSplit(threads) : _plain.FollowFrame(),
            // The dogfight runs on the main thread only, jobs or not.
            _ => _plain.DogfightFrame(),
        };
    }

    [Benchmark]
    public void EcsFrame() => _world.Loop.RunFrame();
}
