using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// Super laser cannons of fighting mother ships: every attack interval a long straight beam toward a drawn target,
/// damaging every enemy unit of the ship's battle island inside it; every shot draws anew.
/// </summary>
[UpdateInGroup(typeof(BattleSystemGroup))]
[UpdateAfter(typeof(LaserCannonBattleSystem))]
public sealed class SuperLaserBattleSystem : MainShipCannonSystem<SuperLaserCannon>
{
    /// <summary>The equipment record whose range is the beam's length.</summary>
    public const int kRangeRecord = 2;

    /// <summary>Full width of the beam, its life in seconds and the last seconds of life in which it narrows.</summary>
    public const float kBeamWidth = 0.2f, kBeamTime = 1f, kSustainTime = 0.7f;

    private EntityArchetype _beam;

    protected override int RangeRecord => kRangeRecord;

    protected override void OnCreate()
    {
        base.OnCreate();
        _beam = EntityManager.CreateArchetype(SuperLaser.GetComponents());
    }

    protected override ref float TimerOf(ref SuperLaserCannon cannon) => ref cannon.AttackTimer;

    protected override float SpeedOf(in SuperLaserCannon cannon) => cannon.AttackSpeed;

    protected override void Fire(ref Shot shot)
    {
        var em = EntityManager;
        var ecb = CommandBuffer;
        var beam = new SuperLaser
        {
            StartPos = shot.Muzzle,
            Dir = BeamDirection(shot.Muzzle, em.GetComponent<LocalTransform2D>(shot.Target.Value).Position, shot.Facing),
            Width = kBeamWidth,
            Length = shot.AttackRange,
            Time = kBeamTime,
            SustainTime = kSustainTime,
        };
        ecb.SetComponent(ecb.CreateEntity(_beam), beam);
        CalcDamages(em, ecb, beam, em.GetComponent<MainShipData>(shot.Ship).Island, em.GetComponent<Camp>(shot.Ship).Id, shot.Atk);
        shot.Target.Value = Entity.Null;
    }

    /// <summary>
    /// The unit direction from <paramref name="p"/> to <paramref name="tp"/>; for a target on the muzzle itself, which
    /// has no direction, the cannon's own facing <paramref name="facing"/>.
    /// </summary>
    public static float2 BeamDirection(float2 p, float2 tp, float2 facing)
    {
        float2 d = tp - p;
        float len = math.length(d);
        if (len > 0)
            return d / len;
        float f = math.length(facing);
        return f > 0 ? facing / f : new float2(1, 0);
    }

    /// <summary>Damages every enemy unit of <paramref name="ownerIsland"/>'s battle groups inside the beam.</summary>
    public static void CalcDamages(EntityManager em, EntityCommandBuffer ecb, in SuperLaser superLaser, Entity ownerIsland, int camp, int atk) =>
        MainShipWeapons.HitArea(em, ecb, ownerIsland, camp, atk, new BeamArea(superLaser));

    /// <summary>True when <paramref name="p"/> lies inside the beam's strip, edges included.</summary>
    public static bool InRange(in SuperLaser beam, float2 p)
    {
        float2 r = p - beam.StartPos;
        float side = beam.Dir.y * r.x - beam.Dir.x * r.y;
        float along = beam.Dir.x * r.x + beam.Dir.y * r.y;
        float half = beam.Width / 2;
        return side >= -half && side <= half && along >= 0 && along <= beam.Length;
    }

    private readonly struct BeamArea(SuperLaser beam) : MainShipWeapons.IHitArea
    {
        public bool Contains(float2 p) => InRange(beam, p);
    }
}
