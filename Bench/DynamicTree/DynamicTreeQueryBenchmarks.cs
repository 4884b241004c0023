/*
 * Times a spatial tree against a linear scan. Setup puts the same boxes into the tree and a plain
 * array and draws the query boxes and points, so both sides answer identical questions. A
 * benchmark runs the whole query set and returns the summed hits, which keeps the work from being
 * optimised away.
 */
using BenchmarkDotNet.Attributes;
using Engine.Mathematics;
using MyCode.Collision;

namespace Bench.DynamicTree;

/// <summary>
/// Box and point queries over 10,000 proxies, each beside a brute-force scan of the same boxes doing the same work
/// in the same run. The boxes are island-sized squares spread over a square map; the query boxes are search boxes
/// a few islands wide, as the path graph makes them.
/// </summary>
[MemoryDiagnoser]
public class DynamicTreeQueryBenchmarks
{
    private const int kProxyCount = 10_000;
    private const int kQueryCount = 1_000;
    private const float kMapSize = 1_000f;
    private const float kProxyRadius = 2f;
    private const float kQueryRadius = 15f;
    /// <summary>
    /// The fixed seed repeats the same map in every run. The draws share one generator, so adding a
    /// draw in Setup shifts the ones after it.
    /// </summary>
    private const int kSeed = 1234;

    private readonly MyCode.Collision.DynamicTree<int> _tree = new();
    private readonly AABB[] _boxes = new AABB[kProxyCount];
    private readonly AABB[] _queryBoxes = new AABB[kQueryCount];
    private readonly float2[] _queryPoints = new float2[kQueryCount];

    /// <summary>
    /// A mutable struct handed over by ref, so that Hits adds up across the queries. A copy would
    /// lose the count.
    /// </summary>
    private struct Count : IQueryCallback
    {
        public int Hits;

        public bool Query(int i)
        {
            Hits++;
            return true;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        var rng = new System.Random(kSeed);
        for (var i = 0; i < kProxyCount; i++)
        {
            _boxes[i] = AABB.FromRadiusPosition(RandomPoint(rng), kProxyRadius);
            _tree.CreateProxy(_boxes[i], i);
        }
        for (var i = 0; i < kQueryCount; i++)
        {
            _queryBoxes[i] = AABB.FromRadiusPosition(RandomPoint(rng), kQueryRadius);
            _queryPoints[i] = RandomPoint(rng);
        }
    }

    private static float2 RandomPoint(System.Random rng) =>
        new((float)rng.NextDouble() * kMapSize, (float)rng.NextDouble() * kMapSize);

    /// <summary>
    /// One call answers 1,000 queries, and OperationsPerInvoke divides by that, so the reported
    /// time is for a single query.
    /// </summary>
    [Benchmark(OperationsPerInvoke = kQueryCount)]
    public int TreeBoxQuery()
    {
        var count = new Count();
        foreach (var box in _queryBoxes)
        {
            _tree.Query(ref count, box);
        }
        return count.Hits;
    }

    [Benchmark(OperationsPerInvoke = kQueryCount)]
    public int BruteForceBoxQuery()
    {
        var hits = 0;
        foreach (var query in _queryBoxes)
        {
            // Iterating by readonly reference avoids copying a box per test, which counts here:
            // one call makes 10,000,000 tests.
            foreach (ref readonly var box in _boxes.AsSpan())
            {
                // Boxes overlap when their intervals overlap on both axes. The comparisons are
                // inclusive, so boxes that only touch count as hits.
                if (box.lowerBound.x <= query.upperBound.x && query.lowerBound.x <= box.upperBound.x &&
                    box.lowerBound.y <= query.upperBound.y && query.lowerBound.y <= box.upperBound.y)
                {
                    hits++;
                }
            }
        }
        return hits;
    }

    [Benchmark(OperationsPerInvoke = kQueryCount)]
    public int TreePointQuery()
    {
        var count = new Count();
        foreach (var point in _queryPoints)
        {
            _tree.Query(ref count, point);
        }
        return count.Hits;
    }

    [Benchmark(OperationsPerInvoke = kQueryCount)]
    public int BruteForcePointQuery()
    {
        var hits = 0;
        foreach (var point in _queryPoints)
        {
            foreach (ref readonly var box in _boxes.AsSpan())
            {
                if (box.Contains(point))
                {
                    hits++;
                }
            }
        }
        return hits;
    }
}
