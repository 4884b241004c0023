using Engine.Entities;
using Engine.Mathematics;
using Engine.Services;
using MyCode.Components;
using MyCode.Configs;
using Random = Engine.Mathematics.Random;

namespace MyCode.Systems;

/// <summary>
/// The dogfight: every fighting drone picks a unit of its group's enemy group at random, turns toward it at a
/// limited rate, fires short beams when it is in front and in range, and kills it when its hit points run out;
/// a drone that overshoots or chases too long flies to a random point of the island and then picks again.
/// Deaths and beams go through the end-of-simulation buffer, so the dead are still counted in their last frame.
/// </summary>
[UpdateInGroup(typeof(BattleSystemGroup))]
[UpdateAfter(typeof(DroneGroupBattleSystem))]
public sealed class DroneBattleSystem : SystemBase
{
    /// <summary>Speed factor while the followed point or target is behind the drone.</summary>
    public const float kBehindSpeedFactor = 1.05f;

    /// <summary>Smallest cosine between heading and target direction at which a drone fires.</summary>
    public const float kFiringCone = 0.27f;

    /// <summary>Longest chase with the target behind, in seconds.</summary>
    public const float kMaxChaseTime = 2f;

    /// <summary>Multiple of the attack radius at which a chase is given up and a passed wander point released.</summary>
    public const float kGiveUpRadiusFactor = 2f;

    /// <summary>Width and life, in seconds, of the beam of one shot.</summary>
    public const float kBeamWidth = 0.02f, kBeamTime = 0.15f;

    /// <summary>Seconds an explosion lives before it goes back to its pool.</summary>
    public const float kDroneExplodeTime = 2f, kMotherShipExplodeTime = 5f;

    /// <summary>How many drones ahead a target's transform is fetched: about one memory wait's worth of drones.</summary>
    private const int kPrefetchAhead = 4;

    private EntityQuery _drones = null!;
    private EntityArchetype _beam;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        RequireForUpdate<GameConfigs>();
        RequireForUpdate<EndSimulationEntityCommandBufferSystem.Singleton>();
        _drones = GetEntityQuery(QueryBuilder()
            .WithAll<Identifiable, Drone, AttackVal>()
            .WithAll<LocalTransform2D, DroneBattle>());
        _beam = EntityManager.CreateArchetype(Laser.GetComponents());
    }

    protected override void OnUpdate()
    {
        var gs = GameState.Instance!;
        var configs = gs.GameConfigs;
        var pass = new Pass
        {
            Em = EntityManager,
            Ecb = EntityManager.GetManagedSingleton<EndSimulationEntityCommandBufferSystem.Singleton>().CreateCommandBuffer(),
            Dt = Time.DeltaTime,
            Turn = Time.DeltaTime * math.PI,
            Beam = _beam,
            DroneConfigs = configs.DroneConfigs,
            IslandConfigs = configs.IslandConfigs,
            Transforms = GetComponentLookup<LocalTransform2D>(true),
            Hps = GetComponentLookup<Hp>(),
            Targets = GetComponentLookup<Target>(true),
            Members = GetBufferLookup<DroneGroupDrones>(true),
            HumanCamp = gs.RuntimeState!.Camp,
        };
        ref var rand = ref gs.Rand;
        foreach (var chunk in _drones.Chunks)
        {
            var ids = chunk.GetReadOnlySpan<Identifiable>();
            var drones = chunk.GetReadOnlySpan<Drone>();
            var attacks = chunk.GetReadOnlySpan<AttackVal>();
            var transforms = chunk.GetSpan<LocalTransform2D>();
            var battles = chunk.GetSpan<DroneBattle>();
            for (int i = 0; i < battles.Length; i++)
            {
                // The targets lie anywhere in memory: their places are asked for well ahead, their transforms nearer.
                if (i + 2 * kPrefetchAhead < battles.Length)
                    pass.Transforms.PrefetchLocation(battles[i + 2 * kPrefetchAhead].Target);
                if (i + kPrefetchAhead < battles.Length)
                    pass.Transforms.Prefetch(battles[i + kPrefetchAhead].Target);
                pass.Fight(ref rand, ids[i].Id, drones[i], attacks[i].Value, ref transforms[i], ref battles[i]);
            }
        }
    }

    /// <summary>
    /// Plays the explosion of a destroyed unit at <paramref name="pos"/> and, when the unit was the human's, a
    /// haptic pulse (medium for a mother ship, light for a drone).
    /// </summary>
    public static void PlayExplodeVfx(float2 pos, bool isMotherShip, int targetCamp)
    {
        if (isMotherShip)
            BattleEffects.Play(BattleEffects.MotherShipExplodeVfx, pos, kMotherShipExplodeTime);
        else
            BattleEffects.Play(BattleEffects.DroneExplodeVfx, pos, kDroneExplodeTime);
        if (targetCamp != GameState.Instance?.RuntimeState?.Camp)
            return;
        if (isMotherShip)
            Haptics.MediumImpulse();
        else
            Haptics.LightImpulse();
    }

    /// <summary>What one update's drones share.</summary>
    private struct Pass
    {
        public EntityManager Em;
        public EntityCommandBuffer Ecb;
        public float Dt;
        public float Turn;
        public EntityArchetype Beam;
        public BlobArray<ConfigsAuthoring.DroneBasicData> DroneConfigs;
        public BlobArray<ConfigsAuthoring.IslandBasicData> IslandConfigs;
        public ComponentLookup<LocalTransform2D> Transforms;
        public ComponentLookup<Hp> Hps;
        public ComponentLookup<Target> Targets;
        public BufferLookup<DroneGroupDrones> Members;
        public int HumanCamp;

        public readonly void Fight(ref Random rand, int type, in Drone drone, int attack, ref LocalTransform2D tr, ref DroneBattle b)
        {
            ref readonly var conf = ref DroneConfigs[type];
            float giveUp = kGiveUpRadiusFactor * conf.AttackRadius;
            if (b.HasTargetPosition)
            {
                var (wanderDist, _, wanderC) = Steer(ref tr, ref b, b.TargetPosition, drone.MoveSpeed);
                // A locked drone flies straight on past a point behind it until it is far enough away.
                if (wanderC > 0 || wanderDist < giveUp)
                    return;
                b.HasTargetPosition = false;
                b.TargetLocked = false;
            }
            // One lookup in the common case: a target with a transform exists.
            bool hasTarget = Transforms.TryGetComponent(b.Target, out var targetTr);
            if (!hasTarget && !Em.Exists(b.Target) && Targets.TryGetComponent(b.OwnerGroup, out var enemy) &&
                Members.TryGetBuffer(enemy.Value, out var enemies) && enemies.Length > 0)
            {
                b.Target = enemies[rand.NextInt(enemies.Length)].Drone;
                b.AtkTimer = 0;
                hasTarget = Transforms.TryGetComponent(b.Target, out targetTr);
            }
            if (!hasTarget)
            {
                Wander(ref rand, drone, ref b);
                return;
            }
            float2 tp = targetTr.Position;
            var (dist, dir, c) = Steer(ref tr, ref b, tp, drone.MoveSpeed);
            if (c <= 0 || float.IsNaN(c))
            {
                b.ChaseTimer += Dt;
                if (b.ChaseTimer >= kMaxChaseTime || dist >= giveUp)
                    Wander(ref rand, drone, ref b);
                return;
            }
            if (dist > conf.AttackRadius || math.dot(dir, tr.Heading) < kFiringCone)
                return;
            b.AtkTimer -= Dt;
            if (b.AtkTimer > 0)
                return;
            b.AtkTimer = conf.AttackSpeed;
            ref var hp = ref Hps.GetRefRW(b.Target);
            int old = hp.Value;
            hp.Value = old - attack;
            var beam = Ecb.CreateEntity(Beam);
            Ecb.SetComponent(beam, new Laser { StartPos = tr.Position, EndPos = tp, Width = kBeamWidth, Time = kBeamTime });
            if (hp.Value > 0)
                return;
            // Only the hit that takes the unit from above 0 kills it; later hits in the same frame only drop it.
            if (old > 0)
            {
                Ecb.DestroyEntity(b.Target);
                PlayExplodeVfx(tp, Em.HasComponent<MainShipData>(b.Target), Em.GetComponent<Camp>(b.Target).Id);
            }
            b.Target = Entity.Null;
        }

        /// <summary>
        /// Turns toward <paramref name="p"/> (not while locked with it behind) and moves on; returns the distance,
        /// direction and cosine to the point as they were before the move.
        /// </summary>
        private readonly (float Dist, float2 Dir, float C) Steer(ref LocalTransform2D tr, ref DroneBattle b, float2 p, float moveSpeed)
        {
            float2 d = p - tr.Position;
            float dist = math.length(d);
            float2 dir = d / dist;
            float c = math.dot(dir, tr.Heading);
            if (!b.TargetLocked || c > 0)
            {
                tr.RotateTowards(dir, Turn);
                if (c > 0)
                    b.TargetLocked = true;
            }
            float speed = c > 0 ? moveSpeed : moveSpeed * kBehindSpeedFactor;
            tr.Position += tr.Heading * Dt * speed;
            return (dist, dir, c);
        }

        private readonly void Wander(ref Random rand, in Drone drone, ref DroneBattle b)
        {
            float2 centre = Transforms.GetRefRO(drone.Island).Position;
            float r1 = rand.NextFloat();
            float r2 = rand.NextFloat();
            float radius = IslandConfigs[Em.GetComponent<Identifiable>(drone.Island).Id].Radius;
            float a = 2 * math.PI * r1;
            b.TargetPosition = centre + new float2(MathF.Cos(a), MathF.Sin(a)) * r2 * radius;
            b.HasTargetPosition = true;
            b.TargetLocked = false;
            b.Target = Entity.Null;
            b.ChaseTimer = 0;
        }
    }
}
