using Engine.Entities;
using MyCode.Components;

namespace Game.Tests.Components;

public class EntityListTests
{
    /// <summary>
    /// Lists growing from the readied spares allocate nothing, the arrays a disposed list gives back serve
    /// another list, and every list keeps its contents in order through its growths and removals.
    /// </summary>
    [Fact]
    public void ListsGrowFromTheReadiedSparesWithoutAllocatingAndKeepTheirContents()
    {
        const int kLists = 3, kEach = 100;
        EntityList.ReserveStorage(kLists, kLists * kEach);
        var lists = new[] { new EntityList(0), new EntityList(0), new EntityList(0), new EntityList(0) };
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < kEach; i++)
        {
            for (int k = 0; k < kLists; k++)
                lists[k].Add(new Entity(k * kEach + i, 1));
        }
        lists[1].RemoveAtSwapBack(0);
        lists[0].Dispose();
        // A fourth list, beyond the three readied for, grows into what the first gave back.
        for (int i = 0; i < kEach; i++)
            lists[3].Add(new Entity(3 * kEach + i, 1));
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        Assert.False(lists[0].IsCreated);
        var second = Enumerable.Range(kEach, kEach).Select(i => new Entity(i, 1)).ToList();
        second[0] = second[^1];
        second.RemoveAt(second.Count - 1);
        Assert.Equal(second, lists[1].AsSpan().ToArray());
        Assert.Equal(Enumerable.Range(2 * kEach, kEach).Select(i => new Entity(i, 1)), lists[2].AsSpan().ToArray());
        Assert.Equal(Enumerable.Range(3 * kEach, kEach).Select(i => new Entity(i, 1)), lists[3].AsSpan().ToArray());
    }
}
