/*
 * Checks that commands recorded in an EntityCommandBuffer leave the world alone until Playback and
 * then take effect in a defined order. Tests record against real entities or against the
 * placeholders that the buffer's CreateEntity and Instantiate return, play back into Em and read
 * the outcome there. After playback they find the real entities with queries, not through the
 * placeholders. PlaybackEqualsDirectApplication is the broad check: it mirrors random commands as
 * direct calls on a second world and compares both through Snapshot.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

public class CommandBufferTests : WorldTests
{
    [Fact]
    public void PlaysBackInRecordingOrderWithTheOverwriteAndIgnoreRules()
    {
        var e = Em.CreateEntity(ComponentType.Of<Health>());
        var gone = Em.CreateEntity();
        var ecb = new EntityCommandBuffer();
        ecb.AddComponent(e, TestTypes.Pos(1));
        ecb.AddComponent(e, TestTypes.Pos(2));
        ecb.AddComponent(e, new Health { Value = 5 });
        ecb.RemoveComponent<Velocity>(e);
        ecb.RemoveComponent<Health>(e);
        ecb.AddComponent(e, new Health { Value = 8 });
        ecb.SetComponent(e, TestTypes.Pos(3));
        ecb.DestroyEntity(gone);
        ecb.AddComponent<Marked>(gone);
        ecb.DestroyEntity(gone);
        // Recording alone changes nothing: Health values 5 and 8 are already queued, yet the
        // entity still reads its initial 0.
        Assert.Equal(0, Em.GetComponent<Health>(e).Value);
        ecb.Playback(Em);
        Assert.Equal(3, Em.GetComponent<Position>(e).X);
        Assert.Equal(8, Em.GetComponent<Health>(e).Value);
        Assert.False(Em.Exists(gone));
        // The two skipped commands are those that reach gone after its first destroy: the add of
        // Marked and the second destroy. Removing the absent Velocity from the live e is not
        // counted.
        Assert.Equal(2, ecb.LastPlaybackSkipped);
        Assert.True(ecb.IsEmpty);
    }

    /// <summary>Random command sequences give the same world as applying the same changes directly.</summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void PlaybackEqualsDirectApplication(int seed)
    {
        using var direct = TestTypes.NewWorld();
        var a = Em;
        var b = direct.EntityManager;
        // Index i must name the same logical entity in both lists, so they grow together. After
        // case 5 has run, ea also holds placeholders while eb holds real handles, and later
        // commands may target entities that playback has yet to create.
        var ea = new List<Entity>();
        var eb = new List<Entity>();
        for (int i = 0; i < 50; i++)
        {
            ea.Add(a.CreateEntity(ComponentType.Of<Position>()));
            eb.Add(b.CreateEntity(ComponentType.Of<Position>()));
        }
        // Made up front in both worlds: archetype creation order decides query order.
        var withHealth = a.CreateArchetype(ComponentType.Of<Position>(), ComponentType.Of<Health>());
        b.CreateArchetype(ComponentType.Of<Position>(), ComponentType.Of<Health>());
        var rng = new Random(seed);
        var ecb = new EntityCommandBuffer();
        for (int step = 0; step < 400; step++)
        {
            int i = rng.Next(ea.Count);
            int v = rng.Next(1000);
            switch (rng.Next(7))
            {
                case 0:
                    ecb.AddComponent(ea[i], new Health { Value = v });
                    // The guard mirrors playback, which skips commands whose entity is already
                    // destroyed.
                    if (b.Exists(eb[i]))
                        b.AddComponent(eb[i], new Health { Value = v });
                    break;
                case 1:
                    ecb.RemoveComponent<Health>(ea[i]);
                    if (b.Exists(eb[i]))
                        b.RemoveComponent<Health>(eb[i]);
                    break;
                case 2:
                    ecb.AddComponent<Marked>(ea[i]);
                    if (b.Exists(eb[i]))
                        b.AddComponent<Marked>(eb[i]);
                    break;
                case 3:
                    ecb.RemoveComponent<Marked>(ea[i]);
                    if (b.Exists(eb[i]))
                        b.RemoveComponent<Marked>(eb[i]);
                    break;
                case 4:
                    ecb.DestroyEntity(ea[i]);
                    // Needs no guard, since destroying a dead handle does nothing.
                    b.DestroyEntity(eb[i]);
                    break;
                case 5:
                    ea.Add(ecb.CreateEntity(withHealth));
                    eb.Add(b.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Health>()));
                    break;
                default:
                    ecb.AppendToBuffer(ea[i], new Score { Value = v });
                    if (b.Exists(eb[i]))
                        b.BufferOrAdd<Score>(eb[i]).Add(new Score { Value = v });
                    break;
            }
        }
        ecb.Playback(a);
        // Row order is compared too, so playback has to create, move and destroy in the same
        // sequence as the direct calls did.
        Assert.Equal(Snapshot(b), Snapshot(a));
    }

    /// <summary>
    /// Renders one line per entity in query order, with "-" where Health or the Score buffer is
    /// missing; scores 4 and 9 print as "4.9". Every entity in the random test starts with Position
    /// and no command removes it, so the query reaches all that are alive.
    /// </summary>
    private static List<string> Snapshot(EntityManager em)
    {
        var rows = new List<string>();
        foreach (var e in em.CreateQuery().WithAny<Position, Health>().Build().Entities)
        {
            string hp = em.TryGetComponent<Health>(e, out var h) ? h.Value.ToString() : "-";
            string scores = em.HasBuffer<Score>(e) ? string.Join(".", em.GetBuffer<Score>(e).AsSpan().ToArray().Select(s => s.Value)) : "-";
            rows.Add($"{e} {hp} {em.HasComponent<Marked>(e)} {scores}");
        }
        return rows;
    }

    [Fact]
    public void DeferredEntitiesResolveAsTargetsAndInsideValuesAndBuffers()
    {
        var prefab = Em.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<Health>());
        var ecb = new EntityCommandBuffer();
        var a = ecb.CreateEntity();
        var b = ecb.Instantiate(prefab);
        ecb.AddComponent(a, new Target { Value = b });
        ecb.SetComponent(b, new Health { Value = 3 });
        ecb.AddComponent(b, new Link { First = a, Nested = new Pair { Other = b } });
        // The returned buffer belongs to the recording: elements added to it before Playback reach
        // the real buffer of b, with placeholders resolved and real handles such as prefab kept.
        var members = ecb.AddBuffer<Member>(b);
        members.Add(new Member { Value = a });
        members.Add(new Member { Value = prefab });
        ecb.AppendToBuffer(a, new Member { Value = b });
        ecb.Playback(Em);

        // The variables a and b still hold placeholders. Only b was given a Link, so this query
        // finds its real entity, and Link.First then leads to the real a.
        var realB = Em.CreateEntityQuery(ComponentType.Of<Link>()).GetSingletonEntity();
        var realA = Em.GetComponent<Link>(realB).First;
        Assert.True(Em.Exists(realA));
        Assert.Equal(realB, Em.GetComponent<Target>(realA).Value);
        Assert.Equal(realB, Em.GetComponent<Link>(realB).Nested.Other);
        Assert.Equal(3, Em.GetComponent<Health>(realB).Value);
        Assert.False(Em.HasComponent<Prefab>(realB));
        Assert.Equal([realA, prefab], Em.GetBuffer<Member>(realB).AsSpan().ToArray().Select(m => m.Value));
        Assert.Equal([realB], Em.GetBuffer<Member>(realA).AsSpan().ToArray().Select(m => m.Value));
    }

    [Fact]
    public void AReferenceToAnEntityCreatedLaterInPlaybackIsFixedUp()
    {
        var ecb = new EntityCommandBuffer();
        var writer = ecb.AsParallelWriter();
        // Recorded out of key order. Playback handles key 1 first, so Target and Member are
        // written while the entity of key 5 does not exist yet, and the stored placeholders have
        // to be replaced once it does.
        var later = writer.CreateEntity(sortKey: 5);
        var first = writer.CreateEntity(sortKey: 1);
        writer.AddComponent(1, first, new Target { Value = later });
        writer.AppendToBuffer(1, first, new Member { Value = later });
        writer.AddComponent(5, later, new Health { Value = 1 });
        ecb.Playback(Em);
        var realLater = Em.GetSingletonEntity<Health>();
        var realFirst = Em.GetSingletonEntity<Target>();
        Assert.Equal(realLater, Em.GetComponent<Target>(realFirst).Value);
        Assert.Equal(realLater, Em.GetBuffer<Member>(realFirst)[0].Value);
        // Sort keys order playback: in a fresh world slots are handed out in order, so key 1's entity came first.
        Assert.True(realFirst.Index < realLater.Index);
    }

    [Fact]
    public void EnableCommandsSwitchComponentsAndWholeGroups()
    {
        var child = Em.CreateEntity(ComponentType.Of<Armed>());
        var root = Em.CreateEntity(ComponentType.Of<Armed>());
        Em.AddBuffer<LinkedEntityGroup>(root).AddRange([root, child]);
        var armed = Em.CreateEntityQuery(ComponentType.Of<Armed>());
        var ecb = new EntityCommandBuffer();
        ecb.SetComponentEnabled<Armed>(child, false);
        ecb.Playback(Em);
        Assert.Equal([root], armed.ToEntityArray());
        // Disabling root switches off its whole LinkedEntityGroup, child included. The Armed bit
        // of child is turned on in the same playback, but the query shows it only once the group
        // is enabled again.
        ecb.SetEnabled(root, false);
        ecb.SetComponentEnabled<Armed>(child, true);
        ecb.Playback(Em);
        Assert.True(armed.IsEmpty);
        Assert.False(Em.IsEnabled(child));
        ecb.SetEnabled(root, true);
        ecb.Playback(Em);
        Assert.Equal(new[] { root, child }.Order(), armed.ToEntityArray().Order());
    }

    [Fact]
    public void ParallelWriterCommandsPlayInKeyOrderAfterDirectOnes()
    {
        var e = Em.CreateEntity();
        var ecb = new EntityCommandBuffer();
        var writer = ecb.AsParallelWriter();
        writer.AddComponent(3, e, new Health { Value = 3 });
        writer.AddComponent(1, e, new Health { Value = 1 });
        writer.AddComponent(2, e, new Health { Value = 2 });
        // Recorded last but played first, because direct commands precede those of the parallel
        // writer. The values land as 0, 1, 2, 3, so 3 remains; plain recording order would leave
        // 0.
        ecb.AddComponent(e, new Health { Value = 0 });
        ecb.Playback(Em);
        Assert.Equal(3, Em.GetComponent<Health>(e).Value);
    }

    [Fact]
    public void PlaybackDuringIterationIsRefusedAndAPlaceholderUsedTooEarlyIsNamed()
    {
        var e = Em.CreateEntity(ComponentType.Of<Position>());
        var ecb = new EntityCommandBuffer();
        ecb.AddComponent<Marked>(e);
        // Playback changes the structure of the world, so it throws while a chunk enumeration is
        // open, and e stays without Marked.
        foreach (var _ in Em.CreateEntityQuery(ComponentType.Of<Position>()).Chunks)
            Assert.Throws<InvalidOperationException>(() => ecb.Playback(Em));
        Assert.False(Em.HasComponent<Marked>(e));

        var other = new EntityCommandBuffer();
        var foreign = other.CreateEntity();
        // The placeholder comes from another buffer, so ecb holds no command that creates it and
        // playback has nothing to resolve it to.
        ecb.AddComponent<Marked>(foreign);
        var ex = Assert.Throws<InvalidOperationException>(() => ecb.Playback(Em));
        Assert.Contains("before the command that creates it", ex.Message);
    }
}
