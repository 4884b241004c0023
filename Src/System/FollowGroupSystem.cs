using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// Keeps every travelling drone near its slot around its moving group: it turns toward the slot and, once it
/// faces it, moves onto it at the group's speed; while turning it flies on at a little less. A chunk job.
/// </summary>
[UpdateInGroup(typeof(NonBattleSystemGroup))]
[UpdateAfter(typeof(DroneGroupMoveSystem))]
public sealed class FollowGroupSystem : SystemBase
{
    /// <summary>A drone off its slot flies at this share of the group's speed.</summary>
    public const float kOffSlotSpeedFactor = 0.8f;

    private EntityQuery _drones = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _drones = GetEntityQuery(QueryBuilder().WithAll<FollowGroup, LocalTransform2D>());
    }

    protected override void OnUpdate() =>
        BattleJobs.Run(_drones, new FollowGroupJob
        {
            Dt = Time.DeltaTime,
            Transforms = GetComponentLookup<LocalTransform2D>(true),
            Groups = GetComponentLookup<DroneGroup>(true),
        });

    /// <summary>One chunk of travelling drones; it reads the groups and writes only its own drones.</summary>
    public struct FollowGroupJob : IJobChunk
    {
        public float Dt;
        public ComponentLookup<LocalTransform2D> Transforms;
        public ComponentLookup<DroneGroup> Groups;

        public readonly void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            var follows = chunk.GetReadOnlySpan<FollowGroup>();
            var transforms = chunk.GetSpan<LocalTransform2D>();
            // A group's drones lie side by side and no group moves during the job: one lookup serves a run of them.
            Entity group = Entity.Null;
            float v = 0;
            float2 at = default;
            for (int i = 0; i < follows.Length; i++)
            {
                ref var tr = ref transforms[i];
                if (follows[i].Group != group)
                {
                    group = follows[i].Group;
                    v = Groups.GetRefRO(group).MoveSpeed;
                    at = Transforms.GetRefRO(group).Position;
                }
                float2 slot = at + follows[i].OffsetInGroup;
                float2 d = slot - tr.Position;
                // Exactly on its slot the drone has no direction: the turn goes clockwise and it flies on.
                if (tr.RotateTowards(d / math.length(d), Dt * math.PI))
                    tr.MoveTowards(slot, v * Dt);
                else
                    tr.Position += tr.Heading * v * kOffSlotSpeedFactor * Dt;
            }
        }
    }
}
