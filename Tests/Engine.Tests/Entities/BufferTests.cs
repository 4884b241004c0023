using Engine.Entities;

namespace Engine.Tests.Entities;

public class BufferTests : WorldTests
{
    [Fact]
    public void BufferGrowsPastItsCapacityAndSurvivesStructuralChanges()
    {
        var e = Em.CreateEntity();
        var scores = Em.AddBuffer<Score>(e);
        for (int i = 0; i < 100; i++)
            scores.Add(new Score { Value = i });
        // Move the entity through several archetypes, with other entities swapping into its old rows.
        var other = Em.CreateEntity();
        Em.AddBuffer<Score>(other).Add(new Score { Value = -1 });
        Em.AddComponent(e, TestTypes.Pos(1));
        Em.AddComponent<Marked>(e);
        Em.RemoveComponent<Position>(e);
        Em.DestroyEntity(other);
        // The handle taken before the moves still reaches the same contents, and writes through it are seen.
        Assert.Equal(100, scores.Length);
        scores[50] = new Score { Value = 500 };
        var again = Em.GetBuffer<Score>(e);
        Assert.Equal(500, again[50].Value);
        Assert.Equal(Enumerable.Range(0, 100).Select(i => i == 50 ? 500 : i), again.AsSpan().ToArray().Select(s => s.Value));
    }

    [Fact]
    public void HandleOfARemovedBufferFailsLoudly()
    {
        var e = Em.CreateEntity();
        var scores = Em.AddBuffer<Score>(e);
        scores.Add(new Score { Value = 1 });
        Em.RemoveComponent<Score>(e);
        // Another entity may now own the storage slot; the stale handle must not reach it.
        var f = Em.CreateEntity();
        Em.AddBuffer<Score>(f).Add(new Score { Value = 9 });
        Assert.False(scores.IsCreated);
        Assert.Throws<InvalidOperationException>(() => scores.Length);
        Assert.Throws<InvalidOperationException>(() => scores.Add(default));
    }

    [Fact]
    public void ListOperationsKeepOrderOrSwapAsNamed()
    {
        var b = Em.AddBuffer<Score>(Em.CreateEntity());
        foreach (int v in new[] { 0, 1, 2, 3, 4 })
            b.Add(new Score { Value = v });
        b.RemoveAt(1);
        b.Insert(0, new Score { Value = 9 });
        b.RemoveAtSwapBack(1);
        Assert.Equal([9, 4, 2, 3], b.AsSpan().ToArray().Select(s => s.Value));
        Assert.Throws<IndexOutOfRangeException>(() => b[4]);
        b.Clear();
        Assert.True(b.IsEmpty);
    }

    [Fact]
    public void GrowingTheLengthGivesDefaultElementsNotOldContents()
    {
        // The first buffer outgrows its storage (handing it back to the pool) and is then shortened.
        var a = Em.AddBuffer<Score>(Em.CreateEntity());
        for (int i = 0; i < 9; i++)
            a.Add(new Score { Value = 77 });
        a.Length = 2;
        a.Length = 5;
        Assert.Equal([77, 77, 0, 0, 0], a.AsSpan().ToArray().Select(s => s.Value));
        // A new buffer may be given the storage the first one gave up.
        var b = Em.AddBuffer<Score>(Em.CreateEntity());
        b.ResizeUninitialized(3);
        Assert.Equal([0, 0, 0], b.AsSpan().ToArray().Select(s => s.Value));
    }

    [Fact]
    public void BuffersAreReadThroughLookupsAndChunks()
    {
        var q = Em.CreateEntityQuery(ComponentType.Of<Score>());
        for (int i = 0; i < 3; i++)
        {
            var b = Em.AddBuffer<Score>(Em.CreateEntity());
            for (int k = 0; k <= i; k++)
                b.Add(new Score { Value = k });
        }
        var lengths = new List<int>();
        foreach (var chunk in q.Chunks)
        {
            var acc = chunk.GetBufferAccessor<Score>();
            for (int i = 0; i < acc.Length; i++)
                lengths.Add(acc[i].Length);
        }
        Assert.Equal([1, 2, 3], lengths);
        var lookup = Em.GetBufferLookup<Score>();
        var first = q.ToEntityArray()[0];
        Assert.True(lookup.HasBuffer(first));
        Assert.True(lookup.TryGetBuffer(first, out var buf));
        buf.Add(default);
        Assert.Equal(2, Em.GetBuffer<Score>(first).Length);
        Assert.False(lookup.TryGetBuffer(Entity.Null, out _));
    }
}
