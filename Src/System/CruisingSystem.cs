using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Configs;
using static MyCode.Configs.ConfigsAuthoring;

namespace MyCode.Systems;

/// <summary>
/// Idle drones swarm over their island: each flies straight on, and once it has left the island's circle with its
/// aim point behind it, it picks a new aim point inside the circle and turns toward it. The work runs as a chunk
/// job; the frame's one draw from the match generator seeds every drone's own generator.
/// </summary>
[UpdateInGroup(typeof(NonBattleSystemGroup))]
[UpdateAfter(typeof(FollowGroupSystem))]
public sealed class CruisingSystem : SystemBase
{
    private EntityQuery _drones = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        RequireForUpdate<GameConfigs>();
        _drones = GetEntityQuery(QueryBuilder().WithAll<Drone, Cruise, LocalTransform2D>());
    }

    protected override void OnUpdate()
    {
        var gs = GameState.Instance!;
        uint seed = (uint)gs.Rand.NextInt();
        BattleJobs.Run(_drones, new CruiseJob
        {
            SeedOffset = seed,
            dt = Time.DeltaTime,
            IslandConfigs = gs.GameConfigs.IslandConfigs,
            Identifiables = GetComponentLookup<Identifiable>(true),
        });
    }

    /// <summary>One chunk of idle drones; the random numbers of a drone depend only on the seed and its row.</summary>
    public struct CruiseJob : IJobChunk
    {
        public uint SeedOffset;
        public float dt;
        public BlobArray<IslandBasicData> IslandConfigs;
        public ComponentLookup<Identifiable> Identifiables;

        public readonly void Execute(in ArchetypeChunk chunk, int chunkIndex)
        {
            var drones = chunk.GetReadOnlySpan<Drone>();
            var cruises = chunk.GetSpan<Cruise>();
            var transforms = chunk.GetSpan<LocalTransform2D>();
            float turn = dt * math.PI;
            // The drones of one island lie side by side: its radius is looked up once for a run of them.
            Entity island = Entity.Null;
            float r = 0;
            for (int i = 0; i < cruises.Length; i++)
            {
                ref var cruise = ref cruises[i];
                ref var tr = ref transforms[i];
                float2 d = cruise.TargetCenterPos + cruise.Offset - tr.Position;
                // The turn toward a point chosen this frame starts next frame.
                var state = cruise.State;
                if (state == MovingState.Moving)
                {
                    if (drones[i].Island != island)
                    {
                        island = drones[i].Island;
                        r = IslandConfigs[Identifiables.GetRefRO(island).Id].Radius;
                    }
                    if (math.distancesq(cruise.TargetCenterPos, tr.Position) > r * r && math.dot(d, tr.Heading) < 0)
                    {
                        // The row within the chunk, wherever the job's range of rows starts.
                        uint s = IndexSeed((uint)(chunk.FirstRow + i) + SeedOffset);
                        float r1 = Fraction(ref s);
                        float r2 = Fraction(ref s);
                        float a = r1 * math.PI * 2;
                        cruise.Offset = new float2(MathF.Cos(a), MathF.Sin(a)) * r2 * r;
                        cruise.State = MovingState.Turning;
                    }
                }
                else if (tr.RotateTowards(d / math.length(d), turn))
                {
                    cruise.State = MovingState.Moving;
                }
                tr.Position += tr.Heading * drones[i].MoveSpeed * dt;
            }
        }

        /// <summary>The generator state made from an index: a hash of it, then one xorshift step.</summary>
        public static uint IndexSeed(uint n)
        {
            uint s = n + 62;
            s = s ^ 61 ^ (s >> 16);
            s *= 9;
            s ^= s >> 4;
            s *= 0x27D4EB2D;
            s ^= s >> 15;
            return XorShift(s);
        }

        /// <summary>A fraction in [0, 1) from the current state, which then advances.</summary>
        public static float Fraction(ref uint s)
        {
            const float kScale = 1f / (1 << 23);
            float f = (s >> 9) * kScale;
            s = XorShift(s);
            return f;
        }

        private static uint XorShift(uint s)
        {
            s ^= s << 13;
            s ^= s >> 17;
            s ^= s << 5;
            return s;
        }
    }
}
