/*
 * Checks what becomes of a destroyed entity that holds the cleanup buffer Resource. DestroyEntity
 * strips its ordinary components but leaves the entity in existence with that buffer, and removing
 * the buffer afterwards frees it. The tests follow this state through queries, disabling, parent
 * links and instantiation, using the world and entity manager of the WorldTests base.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

public class CleanupTests : WorldTests
{
    [Fact]
    public void DestroyedEntityKeepsOnlyItsCleanupBufferUntilItIsRemoved()
    {
        var island = Em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Score>());
        Em.AddBuffer<Resource>(island).Add(new Resource { Handle = 42 });
        // One query asks for an ordinary component and the other for the cleanup buffer, so after
        // the destroy the entity must leave the first and stay in the second.
        var live = Em.CreateEntityQuery(ComponentType.Of<Position>());
        var holders = Em.CreateEntityQuery(ComponentType.Of<Resource>());

        Em.DestroyEntity(island);
        Assert.True(Em.Exists(island));
        Assert.False(Em.HasComponent<Position>(island));
        Assert.False(Em.HasBuffer<Score>(island));
        Assert.Equal(42, Em.GetBuffer<Resource>(island)[0].Handle);
        Assert.Equal(0, live.CalculateEntityCount());
        Assert.Equal([island], holders.ToEntityArray());
        // Destroying again, or instantiating, does not resurrect it.
        Em.DestroyEntity(island);
        Assert.Throws<ArgumentException>(() => Em.Instantiate(island));
        // A destroyed entity accepts no new components, as they would bring it back into ordinary
        // queries.
        Assert.Throws<InvalidOperationException>(() => Em.AddComponent(island, TestTypes.Pos(1)));

        // The teardown removes the buffer from everything that still holds one, which finally frees the slot.
        Em.RemoveComponent<Resource>(holders);
        Assert.False(Em.Exists(island));
        Assert.True(holders.IsEmptyIgnoreFilter);
        // The count takes off the entities the world keeps for itself, so 0 means that nothing of
        // the test is left.
        Assert.Equal(0, Em.EntityCount - BuiltInEntities);
    }

    [Fact]
    public void OnlyQueriesThatAskForTheCleanupBufferSeeADestroyedEntity()
    {
        var live = Em.CreateEntity(ComponentType.Of<Position>());
        var island = Em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Resource>());
        Em.DestroyEntity(island);
        // The entity has no Marked and would match by its components alone; it is left out because
        // the query does not name the cleanup buffer.
        Assert.DoesNotContain(island, Em.CreateQuery().WithNone<Marked>().Build().ToEntityArray());
        Assert.Contains(live, Em.CreateQuery().WithNone<Marked>().Build().ToEntityArray());
        // Naming Resource as one of several alternatives is enough to see the destroyed entity.
        Assert.Equal([island], Em.CreateQuery().WithAny<Resource, Health>().Build().ToEntityArray());
    }

    [Fact]
    public void SwitchingADestroyedEntityOffDoesNotKeepItAliveOrHideItFromTheTeardown()
    {
        var island = Em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Resource>());
        var icon = Em.CreateEntity(ComponentType.Of<Position>());
        // The group lists the island itself and its icon, so destroying the island takes the icon
        // along; the final count of 0 depends on that.
        Em.AddBuffer<LinkedEntityGroup>(island).AddRange([island, icon]);
        var holders = Em.CreateEntityQuery(ComponentType.Of<Resource>());
        Em.DestroyEntity(island);
        // Switching off is tried directly and through a command buffer, as both must leave the
        // destroyed entity alone. A component added to mark it as disabled would keep it in
        // existence after Resource is removed, or hide it from the holders query.
        Em.SetEnabled(island, false);
        var ecb = new EntityCommandBuffer();
        ecb.SetEnabled(island, false);
        ecb.Playback(Em);
        Assert.Equal([island], holders.ToEntityArray());
        Em.RemoveComponent<Resource>(holders);
        Assert.False(Em.Exists(island));
        Assert.Equal(0, Em.EntityCount - BuiltInEntities);
    }

    [Fact]
    public void AChildOfADestroyedParentLosesItsLinkWhileTheParentWaitsForCleanup()
    {
        var parent = Em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Resource>());
        var child = Em.CreateEntity(ComponentType.Of<Parent>());
        Em.SetComponent(child, new Parent { Value = parent });
        // The first update runs with the parent alive, so the link is in place before the parent
        // is destroyed.
        World.Update(0.1f);
        Em.DestroyEntity(parent);
        World.Update(0.1f);
        // The parent still exists at this point because of its Resource buffer, so its mere
        // existence must not be taken as a reason to keep the link.
        Assert.False(Em.HasComponent<Parent>(child));
        Assert.False(Em.HasBuffer<Child>(parent));
    }

    [Fact]
    public void RemovingTheCleanupBufferFromALiveEntityIsAPlainRemoval()
    {
        var e = Em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Resource>());
        // Removing the buffer frees an entity only after it was destroyed; a live one just loses
        // the buffer.
        Em.RemoveComponent<Resource>(e);
        Assert.True(Em.Exists(e));
        var copy = Em.Instantiate(Em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Resource>()));
        // Instantiating a live entity leaves the cleanup buffer out of the copy, so the copy has
        // nothing to tear down.
        Assert.False(Em.HasBuffer<Resource>(copy));
    }

    // The command buffer systems keep one singleton entity each.
    private const int BuiltInEntities = 2;
}
