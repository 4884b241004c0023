using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using Random = Engine.Mathematics.Random;

namespace MyCode.Systems;

/// <summary>
/// Super laser cannons of fighting mother ships: every attack interval a long straight beam toward a drawn target,
/// damaging every enemy unit of the ship's battle island inside it; every shot draws anew.
/// </summary>
[UpdateInGroup(typeof(BattleSystemGroup))]
[UpdateAfter(typeof(LaserCannonBattleSystem))]
public sealed class SuperLaserBattleSystem : SystemBase
{
    /// <summary>The equipment record whose range is the beam's length.</summary>
    public const int kRangeRecord = 2;

    /// <summary>Full width of the beam, its life in seconds and the last seconds of life in which it narrows.</summary>
    public const float kBeamWidth = 0.2f, kBeamTime = 1f, kSustainTime = 0.7f;

    private EntityQuery _cannons = null!;
    private EntityArchetype _beam;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _cannons = GetEntityQuery(QueryBuilder()
            .WithAll<MainShipEquipment, LocalToWorld, Parent, AttackVal>()
            .WithAll<SuperLaserCannon, Target>());
        _beam = EntityManager.CreateArchetype(SuperLaser.GetComponents());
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
        var ships = GetComponentLookup<MainShipData>(true);
        var hps = GetComponentLookup<Hp>();
        foreach (var chunk in _cannons.Chunks)
        {
            var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
            var parents = chunk.GetReadOnlySpan<Parent>();
            var attacks = chunk.GetReadOnlySpan<AttackVal>();
            var cannons = chunk.GetSpan<SuperLaserCannon>();
            var targets = chunk.GetSpan<Target>();
            foreach (int i in chunk.SelectedRows)
            {
                ref var cannon = ref cannons[i];
                ref var target = ref targets[i];
                Entity ship = parents[i].Value;
                if (!MainShipWeapons.Aim(ref rand, ref target, ref cannon.AttackTimer, cannon.AttackSpeed, dt, ship, hps, enemyLists))
                    continue;
                float2 p = worlds[i].Position;
                var beam = new SuperLaser
                {
                    StartPos = p,
                    Dir = BeamDirection(p, transforms[target.Value].Position, worlds[i].Value.c0.xy),
                    Width = kBeamWidth,
                    Length = attackRange,
                    Time = kBeamTime,
                    SustainTime = kSustainTime,
                };
                ecb.SetComponent(ecb.CreateEntity(_beam), beam);
                CalcDamages(em, ecb, beam, ships[ship].Island, em.GetComponent<Camp>(ship).Id, attacks[i].Value);
                target.Value = Entity.Null;
            }
        }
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
