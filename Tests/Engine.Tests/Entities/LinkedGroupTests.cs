/*
 * Tests that entities tied together by a LinkedEntityGroup buffer or by Parent components are
 * cloned, destroyed, disabled and tracked together. Three tests build the same small prefab family
 * through MakePrefab and then work on a clone of its root, so the templates double as a control
 * that must stay unchanged. The last test uses plain entities and calls World.Update after each
 * change, because the child lists are brought up to date during an update.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

public class LinkedGroupTests : WorldTests
{
    /// <summary>A prefab root with two prefab children that point at each other, at the root and outside.</summary>
    private (Entity root, Entity a, Entity b, Entity outside) MakePrefab()
    {
        // Neither a prefab nor a group member, so references to it must survive cloning unchanged.
        var outside = Em.CreateEntity(ComponentType.Of<Position>());
        var root = Em.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<Position>());
        var a = Em.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<Link>());
        var b = Em.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<Link>(), ComponentType.Of<Member>());
        // The reference to b points forward in the group, so a's copy can only be patched
        // correctly once b's copy is known.
        Em.SetComponent(a, new Link { Tag = 1, First = b, Nested = new Pair { Other = outside } });
        Em.SetComponent(b, new Link { Tag = 2, First = root, Nested = new Pair { Other = a } });
        Em.GetBuffer<Member>(b).AddRange([new Member { Value = a }, new Member { Value = outside }, new Member { Value = root }]);
        var group = Em.AddBuffer<LinkedEntityGroup>(root);
        // The root stands first in its own group. The tests rely on this order: in a clone, index
        // 0 is the new root, 1 the copy of a and 2 the copy of b.
        group.AddRange([root, a, b]);
        return (root, a, b, outside);
    }

    [Fact]
    public void InstantiateClonesTheGroupAndRemapsReferencesInsideIt()
    {
        var (root, a, b, outside) = MakePrefab();
        var clone = Em.Instantiate(root);
        var members = Em.GetBuffer<LinkedEntityGroup>(clone).AsSpan().ToArray().Select(m => m.Value).ToArray();
        Assert.Equal(3, members.Length);
        Assert.Equal(clone, members[0]);
        var (ca, cb) = (members[1], members[2]);
        Assert.DoesNotContain(ca, new[] { root, a, b });
        Assert.False(Em.HasComponent<Prefab>(clone));
        Assert.False(Em.HasComponent<Prefab>(ca));
        Assert.Equal(cb, Em.GetComponent<Link>(ca).First);
        Assert.Equal(outside, Em.GetComponent<Link>(ca).Nested.Other);
        Assert.Equal(clone, Em.GetComponent<Link>(cb).First);
        // Entity fields inside a nested struct must be remapped like top-level ones.
        Assert.Equal(ca, Em.GetComponent<Link>(cb).Nested.Other);
        Assert.Equal([ca, outside, clone], Em.GetBuffer<Member>(cb).AsSpan().ToArray().Select(m => m.Value));
        // The template is untouched and its buffer storage is not shared with the copy.
        Assert.Equal(b, Em.GetComponent<Link>(a).First);
        Em.GetBuffer<Member>(cb).Clear();
        Assert.Equal(3, Em.GetBuffer<Member>(b).Length);
        // Templates are skipped by queries; the copies are found.
        Assert.Equal(2, Em.CreateEntityQuery(ComponentType.Of<Link>()).CalculateEntityCount());
        // Four are the templates a and b plus their two copies; neither root carries Link.
        Assert.Equal(4, Em.CreateQuery().WithAll<Link>().WithOptions(EntityQueryOptions.IncludePrefab).Build().CalculateEntityCount());
    }

    [Fact]
    public void DestroyingTheRootDestroysTheGroupEvenWhenPartlyGoneAlready()
    {
        var (root, _, _, outside) = MakePrefab();
        var clone = Em.Instantiate(root);
        // The handles are copied out because the buffer goes away with its entity, while they are
        // still needed for the checks after the destroy.
        var members = Em.GetBuffer<LinkedEntityGroup>(clone).AsSpan().ToArray().Select(m => m.Value).ToArray();
        // Leaves a stale handle in the clone's group, which the later destroy of the root has to
        // step over.
        Em.DestroyEntity(members[1]);
        // A newer entity may take the destroyed member's slot; the group's stale handle must not destroy it.
        var bystander = Em.CreateEntity(ComponentType.Of<Position>());
        Em.DestroyEntity(clone);
        Assert.All(members, m => Assert.False(Em.Exists(m)));
        Assert.True(Em.Exists(bystander));
        Assert.True(Em.Exists(outside));
        Assert.True(Em.Exists(root));
    }

    [Fact]
    public void DisablingTheRootDisablesTheGroup()
    {
        var (root, _, _, _) = MakePrefab();
        var clone = Em.Instantiate(root);
        // Built before the change and used again after it, so one query must follow the group out
        // of view and back.
        var q = Em.CreateEntityQuery(ComponentType.Of<Link>());
        Em.SetEnabled(clone, false);
        Assert.Equal(0, q.CalculateEntityCount());
        Assert.False(Em.IsEnabled(clone));
        // Still two and not four: IncludeDisabled does not bring in the prefab templates.
        Assert.Equal(2, Em.CreateQuery().WithAll<Link>().WithOptions(EntityQueryOptions.IncludeDisabled).Build().CalculateEntityCount());
        Em.SetEnabled(clone, true);
        Assert.Equal(2, q.CalculateEntityCount());
    }

    [Fact]
    public void ParentSystemBuildsChildListsInOrderAndDropsDeadLinks()
    {
        var parent = Em.CreateEntity(ComponentType.Of<Position>());
        var kids = Enumerable.Range(0, 3).Select(_ => Em.CreateEntity(ComponentType.Of<Parent>())).ToArray();
        foreach (var k in kids)
            Em.SetComponent(k, new Parent { Value = parent });
        var orphan = Em.CreateEntity(ComponentType.Of<Parent>());
        World.Update(0.1f);
        Assert.Equal(kids, Em.GetBuffer<Child>(parent).AsSpan().ToArray().Select(c => c.Value));
        Assert.True(Em.HasComponent<Parent>(orphan));
        Em.DestroyEntity(kids[0]);
        // After this the parent has lost one child to destruction and one to a move, so just
        // kids[2] may remain in its list.
        Em.SetComponent(kids[1], new Parent { Value = orphan });
        World.Update(0.1f);
        Assert.Equal([kids[2]], Em.GetBuffer<Child>(parent).AsSpan().ToArray().Select(c => c.Value));
        Assert.Equal([kids[1]], Em.GetBuffer<Child>(orphan).AsSpan().ToArray().Select(c => c.Value));
        Em.DestroyEntity(orphan);
        World.Update(0.1f);
        // A Parent naming a destroyed entity is removed by the update, whereas the unset one on
        // orphan was kept above.
        Assert.False(Em.HasComponent<Parent>(kids[1]));
    }
}
