/*
 * Builds a small world whose update mixes a parallel move job, tag changes through two command
 * buffers, and a count of tagged entities. Build registers the component types, creates the
 * entities and then the systems, and the caller drives it all through World.Update. The toggling
 * and counting systems share one buffer element as their output.
 */
using Engine.Entities;

namespace Bench.Entities;

/// <summary>A small battle-like frame: every kind of system work the game does, for bytes allocated per frame.</summary>
public static class FrameWorkload
{
    public const int kMovers = 50_000;
    public const int kToggled = 64;

    public static World Build()
    {
        Workloads.RegisterTypes();
        var world = new World("frame");
        var em = world.EntityManager;
        var archetype = em.CreateArchetype(ComponentType.Of<Pos3>(), ComponentType.Of<Vel3>(), ComponentType.Of<Spread>());
        for (int i = 0; i < kMovers; i++)
        {
            var e = em.CreateEntity(archetype);
            em.SetComponent(e, new Vel3 { X = 1 });
            em.SetComponent(e, new Spread { Value = i });
        }
        // Eight children point at one parent, which gives the parent system something to do. The
        // parent has no Vel3, so the move job skips it.
        var parent = em.CreateEntity(ComponentType.Of<Pos3>());
        for (int i = 0; i < 8; i++)
            em.SetComponent(em.CreateEntity(ComponentType.Of<Parent>()), new Parent { Value = parent });
        // The systems write to index 0 of this buffer, so it needs an element before the first
        // update.
        em.AddBuffer<Tagged2>(em.CreateEntity()).Add(default);
        world.CreateSystem<MoveParallelSystem>();
        world.CreateSystem<ToggleTagSystem>();
        world.CreateSystem<LateCountSystem>();
        return world;
    }

    public struct Tagged2 : IBufferElementData
    {
        public int Value;
    }

    /// <summary>
    /// A static constructor runs before the first call of Build, so the buffer type is registered
    /// before any entity uses it.
    /// </summary>
    static FrameWorkload() => ComponentTypes.Register<Tagged2>();

    [UpdateInGroup(typeof(TransformSystemGroup))]
    private sealed class MoveParallelSystem : SystemBase
    {
        private EntityQuery _query = null!;

        protected override void OnCreate() => _query = GetEntityQuery(QueryBuilder().WithAll<Pos3, Vel3>());

        protected override void OnUpdate() =>
            _query.ForEachParallel<MoveEntityJob, Pos3, Vel3>(new MoveEntityJob { Dt = Time.DeltaTime });
    }

    /// <summary>Adds and removes a tag on a few entities through its own buffer and the end-of-simulation one.</summary>
    private sealed class ToggleTagSystem : SystemBase
    {
        private EntityQuery _query = null!;
        private ComponentLookup<Spread> _spread;

        protected override void OnCreate()
        {
            RequireForUpdate<Tagged2>();
            RequireForUpdate<EndSimulationEntityCommandBufferSystem.Singleton>();
            _query = GetEntityQuery(QueryBuilder().WithAll<Spread>());
            _spread = GetComponentLookup<Spread>(isReadOnly: true);
        }

        protected override void OnUpdate()
        {
            var late = GetManagedSingleton<EndSimulationEntityCommandBufferSystem.Singleton>().CreateCommandBuffer();
            int n = 0;
            foreach (var row in _query.Rows<Spread>())
            {
                // The increment also happens on the row that ends the loop: 64 rows are handled,
                // and n leaves as 65, the value stored below.
                if (n++ == kToggled)
                    break;
                // Spread holds the creation index, so even values get the tag through this
                // system's own buffer and odd ones a removal through the late one.
                if (_spread[row.Entity].Value % 2 == 0)
                    CommandBuffer.AddComponent(row.Entity, new Tagged { Value = n });
                else
                    late.RemoveComponent<Tagged>(row.Entity);
                // Recorded after the add above. Even frames therefore add and remove, odd frames
                // only add, which keeps the even rows changing instead of settling.
                if (Time.FrameCount % 2 == 0)
                    CommandBuffer.RemoveComponent<Tagged>(row.Entity);
            }
            GetSingletonBuffer<Tagged2>()[0] = new Tagged2 { Value = n };
        }
    }

    [UpdateInGroup(typeof(LateSimulationSystemGroup))]
    private sealed class LateCountSystem : SystemBase
    {
        private EntityQuery _query = null!;

        protected override void OnCreate() => _query = GetEntityQuery(QueryBuilder().WithAll<Tagged>());

        /// <summary>
        /// Overwrites the same element that ToggleTagSystem writes, so only the later of the two
        /// values remains.
        /// </summary>
        protected override void OnUpdate() => GetSingletonBuffer<Tagged2>()[0] = new Tagged2 { Value = _query.CalculateEntityCount() };
    }
}
