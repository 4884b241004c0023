/*
 * Hands the shared workloads to BenchmarkDotNet in two classes, one for iterating over entities
 * and one for structural changes. Setup builds the plain arrays and the worlds outside the
 * measured time, and the benchmarks then reuse them, so state carries over from one call to the
 * next.
 */
using BenchmarkDotNet.Attributes;
using Engine.Entities;

namespace Bench.Entities;

/// <summary>pos += vel * dt: the plain array-of-structs loop beside the runtime's ways to run it.</summary>
[MemoryDiagnoser]
public class EntitiesIterationBenchmarks
{
    private Body[] _bodies = [];
    private World _world = null!;
    private World _shardedWorld = null!;
    /// <summary>
    /// This query and the active one come from the same world, while the sharded query has a world
    /// of its own.
    /// </summary>
    private EntityQuery _query = null!;
    private EntityQuery _active = null!;
    private EntityQuery _sharded = null!;

    [Params(100_000, 1_000_000)]
    public int N;

    [GlobalSetup]
    public void Setup()
    {
        _bodies = Workloads.NewBodies(N);
        (_world, _query, _active) = Workloads.NewMovers(N);
        (_shardedWorld, _sharded, _) = Workloads.NewMovers(N, sharded: true);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _world.Dispose();
        _shardedWorld.Dispose();
    }

    [Benchmark(Baseline = true)]
    public float PlainArrayOfStructs() => Workloads.MovePlain(_bodies);

    [Benchmark]
    public void ChunkJob() => Workloads.MoveChunks(_query);

    [Benchmark]
    public void EntityJob() => Workloads.MoveEntities(_query);

    [Benchmark]
    public void ChunkJobWithEnableBits() => Workloads.MoveChunks(_active);

    [Benchmark]
    public void ChunkJob32Archetypes() => Workloads.MoveChunks(_sharded);

    [Benchmark]
    public void ChunkJobParallel() => Workloads.MoveParallel(_query);
}

/// <summary>Structural changes: 100,000 adds and removes through a command buffer; 10,000 prefab groups of 5.</summary>
[MemoryDiagnoser]
public class EntitiesStructuralBenchmarks
{
    private StructuralWorkloads _work = null!;

    [GlobalSetup]
    public void Setup()
    {
        _work = new StructuralWorkloads(movers: 100_000, prefabs: 10_000);
        // Running both runtime paths once here keeps their first-use costs out of the
        // measurements.
        _work.AddRemoveThroughCommandBuffer();
        _work.InstantiateAndDestroy();
    }

    /// <summary>
    /// The only baseline in the class, so BenchmarkDotNet's ratios for the instantiate pair also
    /// refer to this method. Compare those two by their times.
    /// </summary>
    [Benchmark(Baseline = true)]
    public int AddRemovePlainCopy() => _work.AddRemovePlain();

    [Benchmark]
    public int AddRemoveCommandBuffer() => _work.AddRemoveThroughCommandBuffer();

    [Benchmark]
    public int InstantiatePlainCopy() => _work.InstantiatePlain();

    [Benchmark]
    public int InstantiateAndDestroyGroups() => _work.InstantiateAndDestroy();
}
