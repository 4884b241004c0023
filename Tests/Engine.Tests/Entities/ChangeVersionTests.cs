/*
 * Checks when a chunk counts as changed for a component type. ChangeProbe is a system that
 * compares each Position chunk with the version of its own previous update, and the test performs
 * one kind of access between two world updates and reads the probe's answer. Asking for writable
 * access or moving rows must count, while reading, or writing another type, must not.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

/// <summary>Tells whether any chunk of Position was written since the probe's previous update.</summary>
[DisableAutoCreation]
public sealed class ChangeProbe : SystemBase
{
    private EntityQuery _query = null!;

    /// <summary>
    /// Holds the answer of the latest update only.
    /// </summary>
    public bool Changed { get; private set; }

    protected override void OnCreate() => _query = GetEntityQuery(QueryBuilder().WithAll<Position>());

    protected override void OnUpdate()
    {
        // Cleared first, so that an earlier change, or a query with no chunks left, does not leave
        // the answer true.
        Changed = false;
        foreach (var chunk in _query.Chunks)
            Changed |= chunk.DidChange<Position>(LastSystemVersion);
    }
}

public class ChangeVersionTests
{
    [Theory]
    [InlineData("nothing", false)]
    [InlineData("GetComponent", false)]
    [InlineData("lookup read", false)]
    [InlineData("read-only span", false)]
    [InlineData("another type written", false)]
    [InlineData("SetComponent", true)]
    [InlineData("GetComponentRef", true)]
    [InlineData("lookup write", true)]
    [InlineData("span", true)]
    [InlineData("rows by reference", true)]
    [InlineData("entity created", true)]
    [InlineData("entity destroyed, a row moved", true)]
    [InlineData("command buffer set", true)]
    public void AChunkCountsAsChangedAfterAWritableAccessOrARowMovingAndOnlyThen(string access, bool changed)
    {
        using var world = TestTypes.NewWorld();
        var em = world.EntityManager;
        var entities = new Entity[10];
        // The entities also carry Velocity, so a case can write to the same chunk without touching
        // Position.
        for (int i = 0; i < entities.Length; i++)
            entities[i] = em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Velocity>());
        // Created by hand because the probe is marked DisableAutoCreation.
        var probe = world.CreateSystem<ChangeProbe>();
        world.Update(0.016f);
        // The first update sees the creation of the entities as a change. The second must see
        // none, which gives a quiet baseline; otherwise the creation itself could make a case
        // pass.
        Assert.True(probe.Changed);
        world.Update(0.016f);
        Assert.False(probe.Changed);

        var query = em.CreateEntityQuery(ComponentType.Of<Position>());
        // The fourth of ten entities, so that destroying it leaves a gap with other rows behind
        // it.
        var e = entities[3];
        switch (access)
        {
            case "GetComponent": _ = em.GetComponent<Position>(e); break;
            // Passing true asks for a read-only lookup; the "lookup write" case leaves it out and
            // takes a writable reference.
            case "lookup read": _ = em.GetComponentLookup<Position>(true)[e]; break;
            case "read-only span":
                foreach (var chunk in query.Chunks)
                    _ = chunk.GetReadOnlySpan<Position>()[0];
                break;
            // Changes are tracked per component type, so a new Velocity must leave Position
            // unchanged even though both belong to the same entity.
            case "another type written": em.SetComponent(e, new Velocity { X = 2 }); break;
            case "SetComponent": em.SetComponent(e, new Position { X = 1 }); break;
            case "GetComponentRef": em.GetComponentRef<Position>(e).X = 1; break;
            case "lookup write": em.GetComponentLookup<Position>().GetRefRW(e).X = 1; break;
            case "span":
                foreach (var chunk in query.Chunks)
                    chunk.GetSpan<Position>()[0].X = 1;
                break;
            case "rows by reference":
                foreach (var row in query.Rows<Position>())
                    row.Item1.X = 1;
                break;
            case "entity created": em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Velocity>()); break;
            // No Position value is written by the test here; the change comes from another row
            // being moved into the gap.
            case "entity destroyed, a row moved": em.DestroyEntity(e); break;
            case "command buffer set":
                var ecb = new EntityCommandBuffer();
                ecb.SetComponent(e, new Position { X = 1 });
                // Recording the command changes nothing in the world; the write happens at
                // playback, which must come before the next update.
                ecb.Playback(em);
                break;
        }
        world.Update(0.016f);

        Assert.Equal(changed, probe.Changed);
    }
}
