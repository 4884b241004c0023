using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// Writes the world matrix of every entity with a <see cref="LocalTransform2D"/>: roots from their own transform,
/// children (a mother ship's weapons) as parent world times their own, down the child lists the parent system
/// keeps. Both passes run as parallel chunk jobs; each child is reached from exactly one parent, so no two workers
/// write the same entity. It runs during pauses too, and needs no match.
/// </summary>
/// <remarks>
/// The entity runtime keeps no change versions, so every matrix is recomputed each frame; that is one small
/// product per entity and no allocation.
/// </remarks>
[UpdateInGroup(typeof(TransformSystemGroup))]
[UpdateAfter(typeof(ParentSystem))]
[RequireMatchingQueriesForUpdate]
public sealed class LocalToWorld2DSystem : SystemBase
{
    private EntityQuery _roots = null!;
    private EntityQuery _parents = null!;
    private EntityQuery _children = null!;

    protected override void OnCreate()
    {
        _roots = GetEntityQuery(QueryBuilder().WithAll<LocalTransform2D, LocalToWorld>().WithNone<Parent>());
        _parents = GetEntityQuery(QueryBuilder().WithAll<LocalTransform2D, Child, LocalToWorld>().WithNone<Parent>());
        _children = GetEntityQuery(QueryBuilder().WithAll<LocalTransform2D, Parent, LocalToWorld>());
    }

    protected override void OnUpdate()
    {
        BattleJobs.Run(_roots, new RootJob());
        if (_parents.IsEmpty)
            return;
        BattleJobs.Run(_parents, new ChildJob
        {
            Children = GetBufferLookup<Child>(true),
            Transforms = GetComponentLookup<LocalTransform2D>(true),
            Worlds = GetComponentLookup<LocalToWorld>(),
            Parents = GetComponentLookup<Parent>(true),
        });
    }

    private struct RootJob : IJobChunk
    {
        public readonly void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            var transforms = chunk.GetReadOnlySpan<LocalTransform2D>();
            var worlds = chunk.GetSpan<LocalToWorld>();
            for (int i = 0; i < transforms.Length; i++)
                worlds[i].Value = transforms[i].ToMatrix();
        }
    }

    private struct ChildJob : IJobChunk
    {
        public BufferLookup<Child> Children;
        public ComponentLookup<LocalTransform2D> Transforms;
        public ComponentLookup<LocalToWorld> Worlds;
        public ComponentLookup<Parent> Parents;

        public readonly void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
            var lists = chunk.GetBufferAccessor<Child>();
            for (int i = 0; i < worlds.Length; i++)
                UpdateChildren(worlds[i].Value, lists[i]);
        }

        private readonly void UpdateChildren(in float4x4 parentWorld, DynamicBuffer<Child> children)
        {
            for (int c = 0; c < children.Length; c++)
            {
                Entity child = children[c].Value;
                // Only children placed by a 2D transform are ours; any other child keeps the matrix it has.
                if (!Transforms.Has(child) || !Parents.Has(child) || !Worlds.Has(child))
                    continue;
                ref var world = ref Worlds.GetRefRW(child);
                world.Value = math.mul(parentWorld, Transforms.GetRefRO(child).ToMatrix());
                if (Children.TryGetBuffer(child, out var grandChildren))
                    UpdateChildren(world.Value, grandChildren);
            }
        }
    }
}
