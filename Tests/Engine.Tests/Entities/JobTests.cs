/*
 * Checks that jobs over a query give the same result on worker threads as on the calling thread.
 * Build makes identical worlds on each call, so a test can run one serially, the other with
 * RunParallel or ForEachParallel, and compare them through State or Targets. MarkJob and StampJob
 * record structural changes in an EntityCommandBuffer with the chunk index as sort key, and
 * Playback applies them after the job. StampJob and RowJob report the lanes that ran through
 * static fields, which a test must set to zero before relying on them.
 */
using Engine.Entities;

namespace Engine.Tests.Entities;

public class JobTests
{
    private const int kEntities = 60_000;

    /// <summary>Moves by velocity and stirs in the chunk-local index, as the cruise job seeds from it.</summary>
    private struct MoveJob : IJobEntity<Position, Velocity>
    {
        public float Dt;

        public void Execute(in EntityContext ctx, ref Position p, ref Velocity v)
        {
            p.X += v.X * Dt;
            // Depends on both indices, so a wrong row or chunk number shows up in the comparison:
            // row 2 of chunk 1 gives 2 * 31 + 1 = 63.
            p.Y = ctx.IndexInChunk * 31 + ctx.ChunkIndex;
        }
    }

    /// <summary>Records through a parallel writer, keyed by chunk.</summary>
    private struct MarkJob : IJobChunk
    {
        public EntityCommandBuffer.ParallelWriter Writer;
        public Entity Prefab;

        public void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            var hp = chunk.GetReadOnlySpan<Health>();
            var entities = chunk.Entities;
            foreach (int i in chunk.SelectedRows)
            {
                // The argument is evaluated first, so Instantiate is recorded ahead of the
                // AddComponent that stores its placeholder. Both use the same key and keep that
                // order in playback.
                if (hp[i].Value % 5 == 0)
                    Writer.AddComponent(chunkIndex, entities[i], new Target { Value = Writer.Instantiate(chunkIndex, Prefab) });
                // A Health of 35 meets both conditions: the entity gets its Target and is then
                // destroyed, while the prefab instance stays.
                if (hp[i].Value % 7 == 0)
                    Writer.DestroyEntity(chunkIndex, entities[i]);
            }
        }
    }

    /// <summary>
    /// Writes its value to the target of the item's index (the first items only), keyed by item. The chunk the calling thread takes waits until a
    /// worker thread has recorded its own, so at least one chunk is recorded on a worker, whatever the timing.
    /// </summary>
    private struct StampJob : IJobChunk
    {
        /// <summary>
        /// Static, so that all copies of the job see the same flag. It must be 0 before a run that
        /// holds the caller, or the caller would not wait.
        /// </summary>
        public static int WorkerRecorded;

        public EntityCommandBuffer.ParallelWriter Writer;
        public Entity[] Targets;
        public int Value;
        public bool HoldCaller;

        public void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            if (chunkIndex < Targets.Length)
                Writer.AddComponent(chunkIndex, Targets[chunkIndex], new Health { Value = Value });
            // The calling thread runs as lane 1 and workers from 2 up. The flag is raised after
            // the command above is recorded, so a caller that sees it knows a worker's chunk is
            // done.
            if (JobWorkers.CurrentLane >= 2)
                Volatile.Write(ref WorkerRecorded, 1);
            else if (HoldCaller)
            {
                var spin = new SpinWait();
                // Never ends if no worker takes a chunk, so HoldCaller needs at least one worker
                // and a query large enough to be shared out.
                while (Volatile.Read(ref WorkerRecorded) == 0)
                    spin.SpinOnce();
            }
        }
    }

    /// <summary>Marks every row it is given with its row within the chunk, and notes the lanes that ran it.</summary>
    private struct RowJob : IJobEntity<Position, Velocity>
    {
        /// <summary>
        /// One bit per lane, gathered from all threads. The tests using it are in one class, which
        /// xUnit runs one after another, so they do not mix their bits.
        /// </summary>
        public static int Lanes;

        public void Execute(in EntityContext ctx, ref Position p, ref Velocity v)
        {
            // Adds instead of assigning, so a row handed out twice would show 2.
            p.X += 1;
            p.Y = ctx.IndexInChunk;
            int bit = 1 << Math.Min(JobWorkers.CurrentLane, 30);
            int seen;
            // Sets the bit without a lock. If lane 3 reads 2 and tries to store 10, but another
            // thread has stored 6 meanwhile, the exchange returns 6 instead of 2 and the loop
            // retries, storing 14. It also ends as soon as the bit is already there.
            while (((seen = Volatile.Read(ref Lanes)) & bit) == 0 && Interlocked.CompareExchange(ref Lanes, seen | bit, seen) != seen)
            {
            }
        }
    }

    private struct ThrowJob : IJobChunk
    {
        public void Execute(in ArchetypeChunk chunk, int chunkIndex) =>
            throw new InvalidOperationException($"chunk {chunkIndex}");
    }

    private struct CreateJob : IJobChunk
    {
        public EntityManager Em;

        /// <summary>
        /// Changes the world from inside the job instead of recording a command, which a parallel
        /// run must refuse.
        /// </summary>
        public void Execute(in ArchetypeChunk chunk, int chunkIndex) => Em.CreateEntity();
    }

    /// <summary>Three archetypes, some entities destroyed and some switched off, the same in every call.</summary>
    private static (World world, EntityQuery query) Build()
    {
        var world = TestTypes.NewWorld();
        var em = world.EntityManager;
        var rng = new Random(9);
        var all = new List<Entity>();
        for (int i = 0; i < kEntities; i++)
        {
            var e = (i % 3) switch
            {
                0 => em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Velocity>(), ComponentType.Of<Health>(), ComponentType.Of<Armed>()),
                1 => em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Velocity>(), ComponentType.Of<Health>(), ComponentType.Of<Armed>(), ComponentType.Of<Marked>()),
                _ => em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Velocity>(), ComponentType.Of<Health>(), ComponentType.Of<Armed>(), ComponentType.Of<Frozen>()),
            };
            em.SetComponent(e, new Velocity { X = rng.Next(100) });
            em.SetComponent(e, new Health { Value = i });
            em.SetComponentEnabled<Armed>(e, rng.Next(10) != 0);
            all.Add(e);
        }
        // Every 13th entity goes, 4616 in all, so swap-back mixes the rows and the enabled bits
        // before a job sees them.
        for (int i = 0; i < all.Count; i += 13)
            em.DestroyEntity(all[i]);
        return (world, em.CreateQuery().WithAll<Position, Velocity, Health, Armed>().Build());
    }

    /// <summary>
    /// Asks for Position alone, so rows with Armed switched off are listed too and a job that
    /// wrongly touched them would be noticed.
    /// </summary>
    private static List<(Entity, float, float)> State(EntityManager em) =>
        [.. em.CreateQuery().WithAll<Position>().Build().Rows<Position>().ToList(r => (r.Entity, r.Item1.X, r.Item1.Y))];

    [Fact]
    public void ParallelJobEqualsSequentialJob()
    {
        var (serialWorld, serialQuery) = Build();
        var (parallelWorld, parallelQuery) = Build();
        using (serialWorld)
        using (parallelWorld)
        {
            var job = new MoveJob { Dt = 0.5f };
            for (int frame = 0; frame < 3; frame++)
            {
                serialQuery.ForEach<MoveJob, Position, Velocity>(ref job);
                parallelQuery.ForEachParallel<MoveJob, Position, Velocity>(job);
            }
            var expected = State(serialWorld.EntityManager);
            Assert.Equal(expected, State(parallelWorld.EntityManager));
            // Switched-off rows were left alone.
            Assert.Contains(expected, s => s.Item2 == 0 && s.Item3 == 0);
        }
    }

    [Fact]
    public void CommandsFromParallelWorkPlayBackTheSameAsFromSerialWork()
    {
        var (serialWorld, serialQuery) = Build();
        var (parallelWorld, parallelQuery) = Build();
        using (serialWorld)
        using (parallelWorld)
        {
            foreach (var (world, parallel) in new[] { (serialWorld, false), (parallelWorld, true) })
            {
                var em = world.EntityManager;
                var prefab = em.CreateEntity(ComponentType.Of<Prefab>(), ComponentType.Of<Score>());
                var ecb = new EntityCommandBuffer();
                var job = new MarkJob { Writer = ecb.AsParallelWriter(), Prefab = prefab };
                if (parallel)
                    parallelQuery.RunParallel(job);
                else
                    serialQuery.Run(ref job);
                ecb.Playback(em);
            }
            // Compares the handles of the instances as well, so they must be created in the same
            // order in both worlds.
            Assert.Equal(Targets(serialWorld.EntityManager), Targets(parallelWorld.EntityManager));
            // Two empty lists would compare equal. About 8,500 entities are expected: armed,
            // alive, and with a Health divisible by 5 but not by 7.
            Assert.True(Targets(parallelWorld.EntityManager).Count > 1000);
        }
    }

    [Fact]
    public void CommandsOfTwoJobsWithTheSameSortKeyPlayBackInRecordingOrder()
    {
        // Without a worker the held caller in StampJob would spin forever, so fail here first.
        Assert.True(JobWorkers.WorkerCount > 0, "This test needs a worker thread.");
        using var world = TestTypes.NewWorld();
        var em = world.EntityManager;
        // Two items or more in each query: the first query runs in parallel, the second is small enough to run serially.
        for (int i = 0; i < EntityQuery.kRowsPerThread * 2; i++)
            em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Velocity>());
        // One row more than the smallest chunk holds gives two chunks, so chunk indices 0 and 1
        // each stamp one of the two targets.
        for (int i = 0; i < Archetype.kMinChunkRows + 1; i++)
            em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Frozen>());
        var big = em.CreateEntityQuery(ComponentType.Of<Velocity>());
        var small = em.CreateEntityQuery(ComponentType.Of<Frozen>());
        Assert.Equal(2, small.CalculateChunkCount());
        var targets = new[] { em.CreateEntity(), em.CreateEntity() };
        var ecb = new EntityCommandBuffer();
        StampJob.WorkerRecorded = 0;
        big.RunParallel(new StampJob { Writer = ecb.AsParallelWriter(), Targets = targets, Value = 1, HoldCaller = true });
        small.RunParallel(new StampJob { Writer = ecb.AsParallelWriter(), Targets = targets, Value = 2 });
        ecb.Playback(em);
        // Both jobs used keys 0 and 1 on one buffer, so recording order has to break the tie.
        // Grouping equal keys by thread could play a worker's 1 after the caller's 2 and leave 1.
        Assert.All(targets, t => Assert.Equal(2, em.GetComponent<Health>(t).Value));
    }

    private static List<(Entity, Entity)> Targets(EntityManager em)
    {
        var list = new List<(Entity, Entity)>();
        foreach (var r in em.CreateQuery().WithAll<Target>().Build().Rows<Target>())
        {
            // The prefab carries a Score buffer, so this proves that the stored placeholder became
            // a real instance of it.
            Assert.True(em.HasBuffer<Score>(r.Item1.Value));
            list.Add((r.Entity, r.Item1.Value));
        }
        return list;
    }

    [Fact]
    public void FailuresSurfaceFromTheLowestChunkAndStructuralChangesAreRefused()
    {
        var (world, query) = Build();
        using (world)
        {
            var ex = Assert.Throws<InvalidOperationException>(() => query.RunParallel(new ThrowJob()));
            // Every chunk throws, and whichever thread fails first, the caller gets the exception
            // of chunk 0, with its own type and not wrapped in another.
            Assert.Equal("chunk 0", ex.Message);
            var create = Assert.Throws<InvalidOperationException>(() => query.RunParallel(new CreateJob { Em = world.EntityManager }));
            Assert.Contains("parallel", create.Message);
            // The guards are lifted afterwards.
            world.EntityManager.CreateEntity();
        }
    }
    [Fact]
    public void ItemsOfLargeChunksGiveEverySelectedRowOnceAtItsChunkRow()
    {
        var (world, query) = Build();
        using (world)
        {
            query.ForEachParallel<RowJob, Position, Velocity>(new RowJob());
            int selected = 0;
            foreach (var chunk in query.Chunks)
            {
                var positions = chunk.GetReadOnlySpan<Position>();
                for (int row = 0; row < chunk.Count; row++)
                {
                    bool on = chunk.IsSelected(row);
                    // A selected row must have been visited once with its row counted from the
                    // start of the chunk, even if the chunk was split between threads. Other rows
                    // keep their initial zeros.
                    Assert.Equal(on ? (1f, (float)row) : (0f, 0f), (positions[row].X, positions[row].Y));
                    selected += on ? 1 : 0;
                }
            }
            Assert.Equal(query.CalculateEntityCount(), selected);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(EntityQuery.kRowsPerThread * 2 - 1)]
    public void AJobOfTooFewRowsForTwoThreadsRunsOnTheCallingThreadAlone(int rows)
    {
        using var world = TestTypes.NewWorld();
        var em = world.EntityManager;
        for (int i = 0; i < rows; i++)
            em.CreateEntity(ComponentType.Of<Position>(), ComponentType.Of<Velocity>());
        RowJob.Lanes = 0;
        em.CreateEntityQuery(ComponentType.Of<Velocity>()).ForEachParallel<RowJob, Position, Velocity>(new RowJob());
        // Only the bit of lane 1, the calling thread, may be set. The larger row count is one
        // short of the two full shares that would bring in a second thread.
        Assert.Equal(1 << 1, RowJob.Lanes);
    }
}

internal static class RowListExtensions
{
    /// <summary>
    /// Collects the rows through foreach and applies select to each while the iteration is open, so
    /// the list holds plain values and not rows tied to the storage.
    /// </summary>
    public static List<T> ToList<T>(this RowIteration<Position> rows, Func<Row<Position>, T> select)
    {
        var list = new List<T>();
        foreach (var r in rows)
            list.Add(select(r));
        return list;
    }
}
