/*
 * Tests component access by entity handle through a lookup. Writes must show up in a running query
 * walk and in the ordinary getters, and a lookup must notice entities destroyed after it was
 * taken. The other tests cover read-only lookups, which throw on writes, and prefetching, which
 * must accept even handles that never named an entity.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

public class LookupTests : WorldTests
{
    [Fact]
    public void WritesThroughALookupAreSeenAtOnceEverywhere()
    {
        var q = Em.CreateEntityQuery(ComponentType.Of<Health>());
        var a = Em.CreateEntity(ComponentType.Of<Health>());
        var b = Em.CreateEntity(ComponentType.Of<Health>(), ComponentType.Of<Armed>());
        var hp = Em.GetComponentLookup<Health>();
        // While walking, hit the entity that comes later: the walk must see the damage when it gets there.
        var seen = new List<int>();
        // The archetype of a was created first, so a is visited before b; b then reads 0 - 3 = -3.
        foreach (var row in q.Rows<Health>())
        {
            seen.Add(row.Item1.Value);
            if (row.Entity == a)
                hp.GetRefRW(b).Value -= 3;
        }
        Assert.Equal([0, -3], seen);
        hp[a] = new Health { Value = 9 };
        Assert.Equal(9, Em.GetComponent<Health>(a).Value);
        Assert.True(hp.TryGetComponent(b, out var hb) && hb.Value == -3);
        Assert.False(hp.HasComponent(Em.CreateEntity()));
        Em.DestroyEntity(a);
        Assert.False(hp.Has(a));
        Assert.False(hp.Exists(a));
        Assert.False(hp.TryGetComponent(a, out _));
        // For a missing entity the indexer throws, where TryGetComponent returns false.
        Assert.Throws<ArgumentException>(() => hp[a]);

        var armed = Em.GetComponentLookup<Armed>();
        armed.SetComponentEnabled(b, false);
        Assert.False(armed.IsComponentEnabled(b));
        // b still has Armed, but its cleared enable bit hides it from the query.
        Assert.Equal(0, Em.CreateEntityQuery(ComponentType.Of<Armed>()).CalculateEntityCount());
    }

    [Fact]
    public void ReadOnlyLookupRefusesWrites()
    {
        var e = Em.CreateEntity(ComponentType.Of<Health>());
        var ro = Em.GetComponentLookup<Health>(isReadOnly: true);
        Assert.Equal(0, ro.GetRefRO(e).Value);
        // The entity is alive and has Health, so the refusal comes from the read-only flag alone.
        Assert.Throws<InvalidOperationException>(() => ro[e] = default);
        Assert.Throws<InvalidOperationException>(() => ro.GetRefRW(e));
    }

    [Fact]
    public void PrefetchingAnyHandleReadsNothingAndNeverFails()
    {
        var live = Em.CreateEntity(ComponentType.Of<Health>());
        var bare = Em.CreateEntity();
        var gone = Em.CreateEntity(ComponentType.Of<Health>());
        Em.DestroyEntity(gone);
        var hp = Em.GetComponentLookup<Health>(isReadOnly: true);
        // Besides a live entity: one without Health, a destroyed one, the null handle, and indices
        // below and far above the valid range.
        foreach (var e in new[] { live, bare, gone, Entity.Null, new Entity(-1, 1), new Entity(int.MaxValue, 1) })
        {
            hp.PrefetchLocation(e);
            hp.Prefetch(e);
        }
        Assert.Equal(0, Em.GetComponent<Health>(live).Value);
    }
}
