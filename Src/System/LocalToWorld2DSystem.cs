using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// Writes the world matrix of every entity with a <see cref="LocalTransform2D"/>: roots from their own transform,
/// children (a mother ship's weapons, an island's sprites) as parent world times their own, down the child lists
/// the parent system keeps. Only what changed is touched: a chunk of roots whose transforms were not written since
/// the last pass keeps its matrices, and a child is recomputed when its own transform or parent link was written
/// or its parent's matrix changed. Both passes run as parallel chunk jobs; each child is reached from exactly one
/// parent, so no two workers write the same entity. It runs during pauses too, and needs no match.
/// </summary>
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
        uint since = LastSystemVersion;
        BattleJobs.Run(_roots, new RootJob { Since = since });
        if (_parents.IsEmpty)
            return;
        BattleJobs.Run(_parents, new ChildJob
        {
            Since = since,
            Children = GetBufferLookup<Child>(true),
            Transforms = GetComponentLookup<LocalTransform2D>(true),
            Worlds = GetComponentLookup<LocalToWorld>(),
            Parents = GetComponentLookup<Parent>(true),
        });
    }

    private struct RootJob : IJobChunk
    {
        public uint Since;

        public readonly void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            if (!chunk.DidChange<LocalTransform2D>(Since))
                return;
            var transforms = chunk.GetReadOnlySpan<LocalTransform2D>();
            var worlds = chunk.GetSpan<LocalToWorld>();
            for (int i = 0; i < transforms.Length; i++)
                worlds[i].Value = transforms[i].ToMatrix();
        }
    }

    private struct ChildJob : IJobChunk
    {
        public uint Since;
        public BufferLookup<Child> Children;
        public ComponentLookup<LocalTransform2D> Transforms;
        public ComponentLookup<LocalToWorld> Worlds;
        public ComponentLookup<Parent> Parents;

        public readonly void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            // The child lists are rebuilt every frame; a child that joins one is new or re-linked, which its own
            // check below sees.
            bool update = chunk.DidChange<LocalToWorld>(Since);
            var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
            var lists = chunk.GetBufferAccessor<Child>();
            for (int i = 0; i < worlds.Length; i++)
                UpdateChildren(worlds[i].Value, lists[i], update);
        }

        private readonly void UpdateChildren(in float4x4 parentWorld, DynamicBuffer<Child> children, bool update)
        {
            for (int c = 0; c < children.Length; c++)
            {
                Entity child = children[c].Value;
                // Only children placed by a 2D transform are ours; any other child keeps the matrix it has.
                if (!Transforms.Has(child) || !Parents.Has(child) || !Worlds.Has(child))
                    continue;
                bool changed = update || Transforms.DidChange(child, Since) || Parents.DidChange(child, Since);
                float4x4 world;
                if (changed)
                {
                    ref var written = ref Worlds.GetRefRW(child);
                    written.Value = math.mul(parentWorld, Transforms.GetRefRO(child).ToMatrix());
                    world = written.Value;
                }
                else
                {
                    world = Worlds.GetRefRO(child).Value;
                    changed = Worlds.DidChange(child, Since);
                }
                if (Children.TryGetBuffer(child, out var grandChildren))
                    UpdateChildren(world, grandChildren, changed);
            }
        }
    }
}
