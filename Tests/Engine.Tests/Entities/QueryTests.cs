/*
 * Tests how queries match, iterate and guard entities. The first test compares a combined filter
 * with a brute-force model and checks result order and query reuse. The next two cover changes
 * during a walk: creating entities is allowed and has a fixed outcome, while adding or removing
 * components and destroying entities throw until the loop ends. The last covers the singleton
 * accessors, which build on the same matching rules.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

public class QueryTests : WorldTests
{
    [Fact]
    public void AllNoneAnyMatchABruteForceModel()
    {
        var types = new[] { ComponentType.Of<Position>(), ComponentType.Of<Velocity>(), ComponentType.Of<Health>(), ComponentType.Of<Marked>() };
        var rng = new Random(3);
        // The flags use the index of types: 0 Position, 1 Velocity, 2 Health, 3 Marked.
        var sets = new Dictionary<Entity, bool[]>();
        for (int i = 0; i < 400; i++)
        {
            var has = types.Select(_ => rng.Next(2) == 0).ToArray();
            var e = Em.CreateEntity([.. types.Where((_, k) => has[k])]);
            sets[e] = has;
        }
        var q = Em.CreateQuery().WithAll<Position>().WithNone<Marked>().WithAny<Velocity, Health>().Build();
        // Position with Health matches; adding Marked to it, or leaving out both Velocity and
        // Health, does not.
        var expected = sets.Where(s => s.Value[0] && !s.Value[3] && (s.Value[1] || s.Value[2])).Select(s => s.Key).ToHashSet();
        var got = q.ToEntityArray();
        Assert.Equal(expected.Count, got.Length);
        Assert.True(expected.SetEquals(got));
        // Iteration order is archetype creation order, then row order.
        var archetypeOrder = got.Select(e => string.Join(",", Em.GetComponentTypes(e))).Distinct().ToList();
        // Walks the entities in creation order, so the first sight of each component set gives the
        // order in which the matching archetypes were made.
        var firstSeen = sets.Keys.Where(expected.Contains).Select(e => string.Join(",", Em.GetComponentTypes(e))).Distinct().ToList();
        Assert.Equal(firstSeen, archetypeOrder);
        // The same filter built in another order must give back the same query object.
        Assert.Same(q, Em.CreateQuery().WithAny<Health, Velocity>().WithNone<Marked>().WithAll<Position>().Build());
    }

    [Fact]
    public void CreatingEntitiesWhileIteratingIsSafeAndDeterministic()
    {
        var q = Em.CreateEntityQuery(ComponentType.Of<Position>());
        for (int i = 0; i < 60; i++)
            Em.SetComponent(Em.CreateEntity(ComponentType.Of<Position>()), TestTypes.Pos(i));
        var seen = new List<float>();
        foreach (var row in q.Rows<Position>())
        {
            seen.Add(row.Item1.X);
            // Each visit appends to the table being walked (filling the chunk, then starting a new one) and
            // creates a new archetype that also matches; the row reference held must stay the live value.
            var e = Em.CreateEntity(ComponentType.Of<Position>());
            Em.SetComponent(e, TestTypes.Pos(1000 + row.Item1.X));
            row.Item1.Y = 5;
            // True once, since the appended rows have X of 1000 or more and are not visited.
            if (row.Item1.X == 10)
                Em.SetComponent(Em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Velocity>()), TestTypes.Pos(-1));
        }
        // The rows present when the walk reached the table, then the archetype made during the walk.
        Assert.Equal([.. Enumerable.Range(0, 60).Select(i => (float)i), -1f], seen);
        // 60 starting rows, 61 appended (one per visited row, the -1 row included), and the one
        // entity with Velocity.
        Assert.Equal(60 + 61 + 1, q.CalculateEntityCount());
        // The Y write came after the table had grown, so a reference into moved storage would have
        // lost it.
        Assert.All(q.ToEntityArray().Take(60), e => Assert.Equal(5, Em.GetComponent<Position>(e).Y));
    }

    [Fact]
    public void StructuralChangesDuringIterationAreRefusedAndTheGuardEndsWithTheLoop()
    {
        var q = Em.CreateEntityQuery(ComponentType.Of<Position>());
        var e = Em.CreateEntity(ComponentType.Of<Position>());
        // The guard is held by the running enumeration, even though the loop body makes no use of
        // the chunk.
        foreach (var _ in q.Chunks)
        {
            Assert.Throws<InvalidOperationException>(() => Em.AddComponent<Marked>(e));
            Assert.Throws<InvalidOperationException>(() => Em.DestroyEntity(e));
            Assert.Throws<InvalidOperationException>(() => Em.RemoveComponent<Position>(e));
            // Value writes and enable bits are not structural.
            Em.SetComponent(e, TestTypes.Pos(2));
        }
        // Leaves the loop by an exception. The foreach still disposes its enumerator, which has to
        // release the guard or the AddComponent below would throw.
        try
        {
            foreach (var _ in q.Entities)
                throw new TimeoutException();
        }
        catch (TimeoutException)
        {
        }
        Em.AddComponent<Marked>(e);
        Assert.True(Em.HasComponent<Marked>(e));
    }

    [Fact]
    public void SingletonsNeedExactlyOneEntity()
    {
        Assert.Throws<InvalidOperationException>(() => Em.GetSingleton<Health>());
        Assert.False(Em.TryGetSingleton<Health>(out _));
        var e = Em.CreateEntity(ComponentType.Of<Health>());
        Em.SetSingleton(new Health { Value = 4 });
        // Returns a reference, so the increment changes the stored value from 4 to 5.
        Em.GetSingletonRW<Health>().Value++;
        Assert.Equal(5, Em.GetSingleton<Health>().Value);
        Assert.Equal(e, Em.GetSingletonEntity<Health>());
        Em.CreateEntity(ComponentType.Of<Health>());
        var ex = Assert.Throws<InvalidOperationException>(() => Em.GetSingletonEntity<Health>());
        Assert.Contains("found 2", ex.Message);
        // A template does not count.
        var prefabOnly = Em.CreateEntity(ComponentType.Of<Score>(), ComponentType.Of<Prefab>());
        Assert.False(Em.TryGetSingletonBuffer<Score>(out _));
        // The clone loses the Prefab tag and so becomes the single visible match.
        Em.Instantiate(prefabOnly);
        Assert.True(Em.TryGetSingletonBuffer<Score>(out _));
    }
}
