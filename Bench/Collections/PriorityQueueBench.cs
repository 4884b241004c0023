using BenchmarkDotNet.Attributes;
using GameQueue = MyCode.PriorityQueue<int, float>;
using PlatformQueue = System.Collections.Generic.PriorityQueue<int, float>;

namespace Bench.Collections;

/// <summary>
/// The route search's use of the queue (Enqueue, Dequeue, Clear on a reused queue, float costs with ties),
/// the game's queue beside the platform's on the same work.
/// </summary>
[MemoryDiagnoser]
public class PriorityQueueBench
{
    private const int kSeed = 42;
    private const int kDistinctCosts = 64;

    [Params(64, 4096)]
    public int Size;

    private float[] _costs = [];
    private readonly GameQueue _game = new();
    private readonly PlatformQueue _platform = new();

    [GlobalSetup]
    public void Setup()
    {
        var rng = new Random(kSeed);
        _costs = new float[Size * 2];
        for (int i = 0; i < _costs.Length; i++)
            _costs[i] = rng.Next(kDistinctCosts) * 0.5f;
    }

    [Benchmark(Baseline = true)]
    public int Platform()
    {
        var q = _platform;
        q.Clear();
        int sum = 0;
        // Two in, one out, as a search relaxes edges; then drain.
        for (int i = 0; i < _costs.Length; i += 2)
        {
            q.Enqueue(i, _costs[i]);
            q.Enqueue(i + 1, _costs[i + 1]);
            sum += q.Dequeue();
        }
        while (q.Count > 0)
            sum += q.Dequeue();
        return sum;
    }

    [Benchmark]
    public int Game()
    {
        var q = _game;
        q.Clear();
        int sum = 0;
        for (int i = 0; i < _costs.Length; i += 2)
        {
            q.Enqueue(i, _costs[i]);
            q.Enqueue(i + 1, _costs[i + 1]);
            sum += q.Dequeue();
        }
        while (q.Count > 0)
            sum += q.Dequeue();
        return sum;
    }
}
