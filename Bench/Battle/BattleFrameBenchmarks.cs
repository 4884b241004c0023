using BenchmarkDotNet.Attributes;

namespace Bench.Battle;

/// <summary>
/// One whole frame of the battle world (every system, the transform pass, the playback) in the three steady
/// states, beside the same per-drone work over plain arrays. Allocated per operation is bytes per frame.
/// </summary>
[MemoryDiagnoser]
public class BattleFrameBenchmarks
{
    private BattleBenchWorld _world = null!;
    private PlainArrays _plain = null!;

    [Params("idle 50x200", "flight 200x50", "battle 2x2500")]
    public string Scenario = "";

    [GlobalSetup]
    public void Setup()
    {
        _world = Scenario switch
        {
            "idle 50x200" => BattleScenarios.Idle(),
            "flight 200x50" => BattleScenarios.Flight(),
            _ => BattleScenarios.Battle(),
        };
        _plain = new PlainArrays(Scenario.StartsWith("battle") ? 2 * BattleScenarios.kBattleSide : BattleScenarios.kIdleIslands * BattleScenarios.kIdlePerIsland,
            BattleScenarios.kGroups);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark(Baseline = true)]
    public float PlainArrays() => Scenario switch
    {
        "idle 50x200" => _plain.Cruise(),
        "flight 200x50" => _plain.Follow(),
        _ => _plain.Dogfight(),
    };

    [Benchmark]
    public void EcsFrame() => _world.Loop.RunFrame();
}
