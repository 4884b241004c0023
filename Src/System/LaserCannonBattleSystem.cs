using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// Laser cannons of fighting mother ships: every attack interval one hit on the target, if it is nearer than the
/// range, with a short beam; the cannon keeps a target that survives.
/// </summary>
[UpdateInGroup(typeof(BattleSystemGroup))]
[UpdateAfter(typeof(MainShipBattleSystem))]
public sealed class LaserCannonBattleSystem : MainShipCannonSystem<LaserCannon>
{
    /// <summary>The equipment record whose range the laser cannon uses.</summary>
    public const int kRangeRecord = 0;

    /// <summary>Width and life, in seconds, of the beam of one shot.</summary>
    public const float kBeamWidth = 0.02f, kBeamTime = 0.15f;

    private EntityArchetype _beam;

    protected override int RangeRecord => kRangeRecord;

    protected override void OnCreate()
    {
        base.OnCreate();
        _beam = EntityManager.CreateArchetype(Laser.GetComponents());
    }

    protected override ref float TimerOf(ref LaserCannon cannon) => ref cannon.AttackTimer;

    protected override float SpeedOf(in LaserCannon cannon) => cannon.AttackSpeed;

    protected override void Fire(ref Shot shot)
    {
        var em = EntityManager;
        var ecb = CommandBuffer;
        Entity victim = shot.Target.Value;
        float2 tp = em.GetComponent<LocalTransform2D>(victim).Position;
        if (math.distancesq(shot.Muzzle, tp) >= shot.AttackRange * shot.AttackRange)
        {
            shot.Target.Value = Entity.Null;
            return;
        }
        ref var hp = ref em.GetComponentRef<Hp>(victim);
        int old = hp.Value;
        hp.Value = old - shot.Atk;
        var beam = ecb.CreateEntity(_beam);
        ecb.SetComponent(beam, new Laser { StartPos = shot.Muzzle, EndPos = tp, Width = kBeamWidth, Time = kBeamTime });
        if (hp.Value > 0)
            return;
        // Only the hit that takes the unit from above 0 kills it; a second cannon finishing it only drops it.
        if (old > 0)
        {
            ecb.DestroyEntity(victim);
            DroneBattleSystem.PlayExplodeVfx(tp, em.HasComponent<MainShipData>(victim), em.GetComponent<Camp>(victim).Id);
        }
        shot.Target.Value = Entity.Null;
    }
}
