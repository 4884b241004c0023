/*
 * Checks that switching a component off hides its entity from queries without removing the
 * component. The enabled bit is stored per row, so the tests follow it through what moves rows:
 * swap-back on destroy, archetype changes and instantiation. They also look at the chunk view,
 * where Count covers all rows, SelectedCount and IsSelected cover the matching ones, and
 * UseEnabledMask tells whether the two differ.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

public class EnableableTests : WorldTests
{
    /// <summary>
    /// Entities across several chunks and two archetypes with a pseudo-random pattern of switched-off bits, so word
    /// and chunk boundaries fall inside runs of both states. The expected sets come from a plain per-entity model.
    /// </summary>
    [Theory]
    [InlineData("all")]
    [InlineData("none")]
    [InlineData("any")]
    [InlineData("ignore")]
    public void QueriesSelectExactlyTheRowsTheModelSays(string rule)
    {
        var model = new Dictionary<Entity, (bool armed, bool shieldOn, bool hasShield)>();
        var rng = new Random(11);
        for (int i = 0; i < 700; i++)
        {
            bool hasShield = i % 3 != 0;
            var e = hasShield
                ? Em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Armed>(), ComponentType.Of<Shielded>())
                : Em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Armed>());
            bool armed = rng.Next(4) != 0;
            bool shield = hasShield && rng.Next(2) == 0;
            Em.SetComponentEnabled<Armed>(e, armed);
            if (hasShield)
                Em.SetComponentEnabled<Shielded>(e, shield);
            model[e] = (armed, shield, hasShield);
        }
        // Destroy some so swap-back carries bits into other rows.
        foreach (var e in model.Keys.Where((_, i) => i % 7 == 0).ToList())
        {
            Em.DestroyEntity(e);
            model.Remove(e);
        }
        // A switched-off Shielded counts as absent for WithNone and WithAny, and no entity has
        // Frozen, so "any" comes down to the shield bit. The last rule ignores the bits and
        // expects all 600 entities that remain after 100 of 700 were destroyed.
        var (query, expected) = rule switch
        {
            "all" => (Em.CreateQuery().WithAll<Position, Armed>().Build(), model.Where(m => m.Value.armed)),
            "none" => (Em.CreateQuery().WithAll<Position>().WithNone<Shielded>().Build(), model.Where(m => !m.Value.shieldOn)),
            "any" => (Em.CreateQuery().WithAny<Shielded, Frozen>().Build(), model.Where(m => m.Value.shieldOn)),
            _ => (Em.CreateQuery().WithAll<Armed>().WithOptions(EntityQueryOptions.IgnoreComponentEnabledState).Build(), model),
        };
        var want = expected.Select(m => m.Key).ToHashSet();
        var got = query.ToEntityArray();
        Assert.Equal(want.Count, got.Length);
        Assert.True(want.SetEquals(got));
        Assert.Equal(want.Count, query.CalculateEntityCount());
        Assert.All(got, e => Assert.True(query.Matches(e)));
    }

    [Fact]
    public void EnabledBitTravelsWithTheEntityAndSurvivesSwapBack()
    {
        var a = Em.CreateEntity(ComponentType.Of<Armed>());
        var b = Em.CreateEntity(ComponentType.Of<Armed>());
        var c = Em.CreateEntity(ComponentType.Of<Armed>());
        Em.SetComponentEnabled<Armed>(c, false);
        // Removing a, the first row, brings the last row, c, into its place. The off bit must come
        // along with c, and b, which did not move, must stay on.
        Em.DestroyEntity(a);
        Assert.False(Em.IsComponentEnabled<Armed>(c));
        Assert.True(Em.IsComponentEnabled<Armed>(b));
        // Adding a component moves c to another archetype, so its bit has to be copied to the new
        // table.
        Em.AddComponent<Marked>(c);
        Assert.False(Em.IsComponentEnabled<Armed>(c));
        var clone = Em.Instantiate(c);
        Assert.False(Em.IsComponentEnabled<Armed>(clone));
        // Position cannot be switched off, so asking for it throws instead of being ignored.
        Assert.Throws<InvalidOperationException>(() => Em.SetComponentEnabled<Position>(Em.CreateEntity(ComponentType.Of<Position>()), false));
    }

    [Fact]
    public void ASingleDisabledRowInAFullWordIsSkippedAndChunkSpansStayFull()
    {
        var q = Em.CreateQuery().WithAll<Armed>().Build();
        var es = Enumerable.Range(0, 64).Select(_ => Em.CreateEntity(ComponentType.Of<Armed>())).ToArray();
        Em.SetComponentEnabled<Armed>(es[63], false);
        // Enumerated by hand to inspect the single chunk, so it must also be disposed by hand
        // before the test goes on.
        var chunk = q.Chunks.GetEnumerator();
        Assert.True(chunk.MoveNext());
        Assert.True(chunk.Current.UseEnabledMask);
        Assert.Equal(64, chunk.Current.Count);
        Assert.Equal(63, chunk.Current.SelectedCount);
        Assert.False(chunk.Current.IsSelected(63));
        chunk.Dispose();
        // With all 64 rows on again the chunk needs no mask, and readers can take its spans whole.
        Em.SetComponentEnabled<Armed>(es[63], true);
        foreach (var c in q.Chunks)
            Assert.False(c.UseEnabledMask);
    }
}
