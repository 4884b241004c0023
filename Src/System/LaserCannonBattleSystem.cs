using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using Random = Engine.Mathematics.Random;

namespace MyCode.Systems;

/// <summary>
/// Laser cannons of fighting mother ships: every attack interval one hit on the target, if it is nearer than the
/// range, with a short beam; the cannon keeps a target that survives.
/// </summary>
[UpdateInGroup(typeof(BattleSystemGroup))]
[UpdateAfter(typeof(MainShipBattleSystem))]
public sealed class LaserCannonBattleSystem : SystemBase
{
    /// <summary>The equipment record whose range the laser cannon uses.</summary>
    public const int kRangeRecord = 0;

    /// <summary>Width and life, in seconds, of the beam of one shot.</summary>
    public const float kBeamWidth = 0.02f, kBeamTime = 0.15f;

    private EntityQuery _cannons = null!;
    private EntityArchetype _beam;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _cannons = GetEntityQuery(QueryBuilder()
            .WithAll<MainShipEquipment, LocalToWorld, Parent, AttackVal>()
            .WithAll<LaserCannon, Target>());
        _beam = EntityManager.CreateArchetype(Laser.GetComponents());
    }

    protected override void OnUpdate()
    {
        var gs = GameState.Instance!;
        DoLogic(ref gs.Rand, gs.GameConfigs.MainShipEquipmentConfigs[kRangeRecord].AttackRange);
    }

    /// <summary>One update's shots, drawing targets from <paramref name="rand"/>.</summary>
    public void DoLogic(ref Random rand, float attackRange)
    {
        var em = EntityManager;
        var ecb = CommandBuffer;
        float dt = Time.DeltaTime;
        var enemyLists = GetBufferLookup<MainShipEnemyInRange>(true);
        var transforms = GetComponentLookup<LocalTransform2D>(true);
        var hps = GetComponentLookup<Hp>();
        foreach (var chunk in _cannons.Chunks)
        {
            var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
            var parents = chunk.GetReadOnlySpan<Parent>();
            var attacks = chunk.GetReadOnlySpan<AttackVal>();
            var cannons = chunk.GetSpan<LaserCannon>();
            var targets = chunk.GetSpan<Target>();
            foreach (int i in chunk.SelectedRows)
            {
                ref var cannon = ref cannons[i];
                ref var target = ref targets[i];
                if (!MainShipWeapons.Aim(ref rand, ref target, ref cannon.AttackTimer, cannon.AttackSpeed, dt, parents[i].Value, hps, enemyLists))
                    continue;
                float2 tp = transforms[target.Value].Position;
                float2 p = worlds[i].Position;
                if (math.distancesq(p, tp) >= attackRange * attackRange)
                {
                    target.Value = Entity.Null;
                    continue;
                }
                ref var hp = ref hps.GetRefRW(target.Value);
                int old = hp.Value;
                hp.Value = old - attacks[i].Value;
                var beam = ecb.CreateEntity(_beam);
                ecb.SetComponent(beam, new Laser { StartPos = p, EndPos = tp, Width = kBeamWidth, Time = kBeamTime });
                if (hp.Value > 0)
                    continue;
                // Only the hit that takes the unit from above 0 kills it; a second cannon finishing it only drops it.
                if (old > 0)
                {
                    ecb.DestroyEntity(target.Value);
                    DroneBattleSystem.PlayExplodeVfx(tp, em.HasComponent<MainShipData>(target.Value), em.GetComponent<Camp>(target.Value).Id);
                }
                target.Value = Entity.Null;
            }
        }
    }
}
