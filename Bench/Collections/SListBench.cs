using BenchmarkDotNet.Attributes;
using MyCode;

namespace Bench.Collections;

/// <summary>
/// A reused buffer refilled without zeroing, read by index, searched and cut: the struct list beside the
/// platform list on the same work.
/// </summary>
[MemoryDiagnoser]
public class SListBench
{
    [Params(16, 1024)]
    public int Size;

    private readonly List<int> _platform = [];
    private SList<int> _game;

    [Benchmark(Baseline = true)]
    public int Platform()
    {
        var list = _platform;
        list.Clear();
        for (int i = 0; i < Size; i++)
            list.Add(i);
        int sum = 0;
        for (int i = 0; i < list.Count; i++)
            sum += list[i];
        sum += list.IndexOf(Size - 1);
        list.RemoveAt(0);
        list.RemoveRange(Size / 2, list.Count - Size / 2);
        return sum + list.Count;
    }

    [Benchmark]
    public int Game()
    {
        ref var list = ref _game;
        list.Clear(false);
        for (int i = 0; i < Size; i++)
            list.Add(i);
        int sum = 0;
        for (int i = 0; i < list.Count; i++)
            sum += list[i];
        sum += list.IndexOf(Size - 1);
        list.RemoveAt(0);
        list.RemoveRange(Size / 2, list.Count - Size / 2);
        return sum + list.Count;
    }
}
