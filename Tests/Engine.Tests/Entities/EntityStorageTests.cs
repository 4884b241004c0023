/*
 * Checks how entities and their components are stored: handles, archetype tables, chunks and row
 * order. An entity is an index plus a version, and its components sit in a row of the table for
 * its exact set of types, so adding or removing a type moves the row. Destroying or moving an
 * entity fills the gap with the last row, which makes order depend on history yet repeat exactly
 * for the same calls. The later tests pin how chunks grow, are reserved and are given back.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

public class EntityStorageTests : WorldTests
{
    [Fact]
    public void StaleHandleNeverAnswersForTheReusedSlot()
    {
        var a = Em.CreateEntity(ComponentType.Of<Position>());
        Em.DestroyEntity(a);
        // Churn until the slot of a is handed out again.
        Entity reused = Entity.Null;
        // Entities that land in another slot are destroyed again so that free slots keep
        // circulating. The limit of 5000 ends the loop if the slot never returns, and the IsNull
        // check below then fails.
        for (int i = 0; i < 5000 && reused.IsNull; i++)
        {
            var e = Em.CreateEntity(ComponentType.Of<Position>());
            if (e.Index == a.Index)
                reused = e;
            else
                Em.DestroyEntity(e);
        }
        Assert.False(reused.IsNull);
        Assert.NotEqual(a.Version, reused.Version);
        Assert.False(Em.Exists(a));
        Assert.True(Em.Exists(reused));
        Assert.False(Em.HasComponent<Position>(a));
        Assert.False(Em.GetComponentLookup<Position>().HasComponent(a));
        // Queries about a stale handle answer false, but reading or writing a value through it
        // throws, since there is no row to use.
        Assert.Throws<ArgumentException>(() => Em.GetComponent<Position>(a));
        Assert.Throws<ArgumentException>(() => Em.SetComponent(a, TestTypes.Pos(1)));
        // A second destroy through the stale handle must do nothing; it must not hit the new owner
        // of the slot.
        Em.DestroyEntity(a);
        Assert.True(Em.Exists(reused));
    }

    [Fact]
    public void NullEntityNeverExists()
    {
        // Gives the world a live entity, so that Null is tested against occupied storage and not
        // just an empty world.
        Em.CreateEntity();
        Assert.True(Entity.Null.IsNull);
        Assert.False(Em.Exists(Entity.Null));
        Assert.False(Em.HasComponent<Position>(Entity.Null));
    }

    [Fact]
    public void AddOverwritesRemoveOfAbsentDoesNothingAndValuesSurviveMoves()
    {
        var e = Em.CreateEntity();
        Em.AddComponent(e, TestTypes.Pos(1, 2));
        Em.AddComponent(e, new Health { Value = 7 });
        Em.AddComponent(e, TestTypes.Pos(3, 4));
        Assert.Equal(3, Em.GetComponent<Position>(e).X);
        // The return value tells whether something was removed, so an absent component gives false
        // and no exception.
        Assert.False(Em.RemoveComponent<Velocity>(e));
        Em.AddComponent<Frozen>(e);
        Assert.True(Em.RemoveComponent<Position>(e));
        Assert.Equal(7, Em.GetComponent<Health>(e).Value);
        Assert.True(Em.HasComponent<Frozen>(e));
        Assert.False(Em.HasComponent<Position>(e));
    }

    [Fact]
    public void RemovalSwapsTheLastRowInAndAMovedEntityGoesToTheEnd()
    {
        var q = Em.CreateQuery().WithAll<Position>().WithNone<Frozen>().Build();
        var es = new Entity[5];
        for (int i = 0; i < es.Length; i++)
            es[i] = Em.CreateEntity(ComponentType.Of<Position>());
        // Row 1 is freed and the last row, es[4], drops into it, giving 0, 4, 2, 3. Later es[0]
        // leaves row 0 and es[3] fills that gap, which explains the order after its return.
        Em.DestroyEntity(es[1]);
        Assert.Equal([es[0], es[4], es[2], es[3]], q.ToEntityArray());
        // es[0] moves to another archetype and back: it returns at the end of the table.
        Em.AddComponent<Marked>(es[0]);
        Em.RemoveComponent<Marked>(es[0]);
        Assert.Equal([es[3], es[4], es[2], es[0]], q.ToEntityArray());
    }

    [Fact]
    public void IterationOrderIsArchetypeCreationThenChunkThenRowAndRepeatsExactly()
    {
        // Static, so it captures nothing from the test: each run has its own world and a generator
        // with the same seed. Storing the step in X ties every row to the entity it was created
        // for.
        static List<(Entity, float)> Run()
        {
            using var world = TestTypes.NewWorld();
            var em = world.EntityManager;
            var rng = new Random(5);
            var live = new List<Entity>();
            for (int step = 0; step < 3000; step++)
            {
                int op = rng.Next(4);
                if (op < 2 || live.Count == 0)
                {
                    var e = em.CreateEntity(ComponentType.Of<Position>());
                    em.SetComponent(e, TestTypes.Pos(step));
                    if (rng.Next(3) == 0)
                        em.AddComponent<Marked>(e);
                    live.Add(e);
                }
                else if (op == 2)
                {
                    int i = rng.Next(live.Count);
                    em.DestroyEntity(live[i]);
                    live.RemoveAt(i);
                }
                else
                {
                    var e = live[rng.Next(live.Count)];
                    if (!em.RemoveComponent<Health>(e))
                        em.AddComponent(e, new Health());
                }
            }
            var result = new List<(Entity, float)>();
            foreach (var row in em.CreateEntityQuery(ComponentType.Of<Position>()).Rows<Position>())
                result.Add((row.Entity, row.Item1.X));
            return result;
        }
        var first = Run();
        // Guards against a hollow comparison. Half the steps create and a quarter destroy, so
        // about 750 entities should be left.
        Assert.True(first.Count > 500);
        Assert.Equal(first, Run());
    }

    [Fact]
    public void ChunksFillInOrderAndGrowUpToTheLargestSize()
    {
        var q = Em.CreateEntityQuery(ComponentType.Of<Position>());
        // Enough rows for every chunk size and two chunks of the largest.
        var expected = new List<int>();
        int total = 0;
        // Capacities double from the smallest to the largest, and the loop stops when the largest
        // has been listed twice. The last entry is then cut to 7 rows. Bounds of 64 and 256, for
        // example, would give 64, 128, 256, 7 and a total of 704 - 249 = 455.
        for (int cap = Archetype.kMinChunkRows; ; cap = Math.Min(cap * 2, Archetype.kMaxChunkRows))
        {
            expected.Add(cap);
            total += cap;
            if (cap == Archetype.kMaxChunkRows && expected.Count(c => c == cap) == 2)
                break;
        }
        expected[^1] = 7;
        total -= Archetype.kMaxChunkRows - 7;
        for (int i = 0; i < total; i++)
            Em.SetComponent(Em.CreateEntity(ComponentType.Of<Position>()), TestTypes.Pos(i));
        var sizes = new List<int>();
        float next = 0;
        foreach (var chunk in q.Chunks)
        {
            sizes.Add(chunk.Count);
            // The running counter carries on across chunks, so rows must come back in creation
            // order over chunk boundaries as well.
            foreach (var p in chunk.GetReadOnlySpan<Position>())
                Assert.Equal(next++, p.X);
        }
        Assert.Equal(expected, sizes);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ATableGivenItsRoomGrowsToItWithoutAllocating(bool reserved)
    {
        const int kRows = 3000;
        // Entity slots for all of them exist already, so only the table's storage can allocate.
        var scratch = new List<Entity>();
        for (int i = 0; i < kRows; i++)
            scratch.Add(Em.CreateEntity(ComponentType.Of<Health>()));
        foreach (var e in scratch)
            Em.DestroyEntity(e);
        var archetype = Em.CreateArchetype(ComponentType.Of<Position>(), ComponentType.Of<Velocity>());
        if (reserved)
            Em.Reserve(archetype, kRows);

        // Counts this thread only, so other threads do not disturb it. The archetype is created
        // before and the query after the measured stretch, which leaves just the entity creation
        // inside.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < kRows; i++)
            Em.CreateEntity(archetype);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(kRows, Em.CreateEntityQuery(ComponentType.Of<Velocity>()).CalculateEntityCount());
        if (reserved)
            Assert.Equal(0, allocated);
        else
            Assert.True(allocated > kRows * 16, $"{allocated} bytes");
    }

    [Fact]
    public void SpareChunksBeyondTheKeptRowsAreGivenBackAndTheRestReused()
    {
        var type = ComponentType.Of<Position>();
        const int kOutsized = 100_000, kLeft = 10;
        var made = new List<Entity>();
        for (int i = 0; i < kOutsized; i++)
            made.Add(Em.CreateEntity(type));
        var table = Em.Archetypes.Single(a => a.EntityCount == kOutsized);
        // Copied, because the table's own list shrinks below and the old chunk objects are needed
        // for the comparison at the end.
        var chunks = table.Chunks.ToList();
        foreach (var e in made.Skip(kLeft))
            Em.DestroyEntity(e);
        Assert.Single(table.Chunks);

        // The chunk in use and the next two spares fit in the kept rows; the spares after them go.
        int keepRows = chunks[0].Capacity + chunks[1].Capacity + chunks[2].Capacity;
        // keepRows covers exactly three chunks, counting the one in use, so the others are
        // released. A second call finds nothing more to give back.
        Assert.Equal(chunks.Count - 3, Em.ReleaseSpareChunks(keepRows));
        Assert.Equal(0, Em.ReleaseSpareChunks(keepRows));

        for (int i = kLeft; i < kOutsized; i++)
            Em.CreateEntity(type);
        Assert.Equal(chunks.Count, table.Chunks.Count);
        // After refilling to the same size, the first three chunks must be the same objects as
        // before and the rest newly made ones.
        for (int i = 0; i < chunks.Count; i++)
            Assert.Equal(i < 3, ReferenceEquals(chunks[i], table.Chunks[i]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Em.ReleaseSpareChunks(-1));
    }

    [Fact]
    public void ManagedSharedAndBlobComponents()
    {
        var e = Em.CreateEntity();
        var config = new Config { Name = "rules" };
        Em.AddComponentObject(e, config);
        Em.AddSharedComponent(e, new Team { Id = 3 });
        Em.AddComponent(e, new Settings { Speeds = BlobArray<float>.Create([1f, 2.5f]) });
        Em.AddComponent<Marked>(e);
        // The adds after AddComponentObject moved the entity between archetypes, and the managed
        // component must still be the very same instance.
        Assert.Same(config, Em.GetComponentObject<Config>(e));
        Assert.Same(config, Em.GetManagedSingleton<Config>());
        Assert.Equal(3, Em.GetSharedComponent<Team>(e).Id);
        Assert.Equal(2.5f, Em.GetComponent<Settings>(e).Speeds[1]);
        var team3 = Em.CreateQuery().WithAll<Team, Config>().Build();
        Assert.Equal([e], team3.ToEntityArray());
    }

    [Fact]
    public void UnregisteredTypesFailWithTheirName()
    {
        var ex = Assert.Throws<InvalidOperationException>(() => Em.CreateEntity(ComponentType.Of<Unregistered>()));
        Assert.Contains("Unregistered", ex.Message);
    }
}
