/*
 * Tests a base class that hands out one shared instance per type, and list helpers that remove
 * elements in place. The first test follows an instance through creation, destruction and a second
 * creation by counting constructor calls; the list tests check what is left, the returned count
 * and how the predicate is called.
 */
namespace SyncManager.Tests;

public class SingleInstanceTests
{
    private sealed class Counted : SingleInstance<Counted>
    {
        public static int sMade;

        public Counted() => sMade++;
    }

    [Fact]
    public void InstanceIsMadeOnceUntilDestroyed()
    {
        Counted.DestroyInstance();
        var direct = new Counted();
        Assert.False(Counted.Instanced);
        // Read after the direct construction, so that only shared instances count from here: if
        // before is 1, the first Instance makes it 2 and the one after DestroyInstance 3.
        int before = Counted.sMade;
        var first = Counted.Instance;
        Assert.NotSame(direct, first);
        Assert.Same(first, Counted.Instance);
        Assert.True(Counted.Instanced);
        Assert.Equal(before + 1, Counted.sMade);
        Counted.DestroyInstance();
        Assert.False(Counted.Instanced);
        Assert.NotSame(first, Counted.Instance);
        Assert.Equal(before + 2, Counted.sMade);
    }
}

public class ListExtensionTests
{
    [Theory]
    [InlineData("axbxc", 0, "abc", 2)]
    [InlineData("axbxc", 2, "axbc", 1)]
    [InlineData("abc", 0, "abc", 0)]
    [InlineData("xxx", 0, "", 3)]
    [InlineData("xab", 0, "ab", 1)]
    public void RemoveIsStable(string items, int from, string left, int removed)
    {
        var l = items.ToList();
        Assert.Equal(removed, ListExtension.Remove(l, c => c == 'x', from));
        Assert.Equal(left, new string([.. l]));
    }

    [Fact]
    public void RemoveFromPastTheEndAsksNothing()
    {
        // The predicate throws, so a start at or past the count must return 0 without calling it.
        var l = new List<int> { 1, 2 };
        Assert.Equal(0, ListExtension.Remove(l, _ => throw new InvalidOperationException(), 2));
        Assert.Equal(0, ListExtension.Remove(l, _ => throw new InvalidOperationException(), 5));
    }

    [Fact]
    public void RemoveCallsThePredicateOncePerElement()
    {
        var l = Enumerable.Range(0, 10).ToList();
        var seen = new List<int>();
        // The start index is 1, so 0 is neither asked about nor removed although it is a multiple
        // of 3; 3, 6 and 9 go.
        ListExtension.Remove(l, v => { seen.Add(v); return v % 3 == 0; }, 1);
        Assert.Equal(Enumerable.Range(1, 9), seen);
        Assert.Equal(new[] { 0, 1, 2, 4, 5, 7, 8 }, l);
    }

    [Fact]
    public void RemoveNullCompacts()
    {
        var one = new List<string?> { null };
        Assert.Equal(1, ListExtension.RemoveNull(one, 0));
        Assert.Empty(one);
        var l = new List<string?> { "a", null, null, "b" };
        Assert.Equal(2, ListExtension.RemoveNull(l, 0));
        Assert.Equal(new[] { "a", "b" }, l);
    }
}
