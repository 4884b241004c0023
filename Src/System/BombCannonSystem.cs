using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using Random = Engine.Mathematics.Random;

namespace MyCode.Systems;

/// <summary>
/// Bomb cannons of fighting mother ships: every attack interval a bomb bullet at the target, if it is at most the
/// range away; every shot draws anew. Runs after the battles, so a bullet is first advanced in the next frame.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(BattleSystemGroup))]
public sealed class BombCannonSystem : SystemBase
{
    /// <summary>The equipment record whose range the bomb cannon uses (the super laser's).</summary>
    public const int kRangeRecord = 2;

    private EntityQuery _cannons = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _cannons = GetEntityQuery(QueryBuilder()
            .WithAll<MainShipEquipment, LocalToWorld, Parent, AttackVal>()
            .WithAll<BombCanoon, Target>());
    }

    protected override void OnUpdate()
    {
        if (GameState.Paused)
            return;
        var gs = GameState.Instance!;
        DoLogic(ref gs.Rand, gs.GameConfigs.MainShipEquipmentConfigs[kRangeRecord].AttackRange, gs.GameConfigs.BombBulletPrefab);
    }

    private void DoLogic(ref Random rand, float attackRange, Entity bulletPrefab)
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
            var cannons = chunk.GetSpan<BombCanoon>();
            var targets = chunk.GetSpan<Target>();
            foreach (int i in chunk.SelectedRows)
            {
                ref var cannon = ref cannons[i];
                ref var target = ref targets[i];
                Entity ship = parents[i].Value;
                if (!MainShipWeapons.Aim(ref rand, ref target, ref cannon.AttackTimer, cannon.AttackSpeed, dt, ship, hps, enemyLists))
                    continue;
                float2 p = worlds[i].Position;
                float2 tp = transforms[target.Value].Position;
                if (math.distancesq(tp, p) <= attackRange * attackRange)
                    SetupBombBullet(em, ecb, bulletPrefab, p, target.Value, tp, attacks[i].Value, ship);
                target.Value = Entity.Null;
            }
        }
    }

    /// <summary>Queues a bomb bullet of <paramref name="mainShipEntity"/>'s camp at the muzzle, facing and chasing <paramref name="target"/>.</summary>
    public static Entity SetupBombBullet(EntityManager em, EntityCommandBuffer ecb, Entity prefab, float2 pos, Entity target, float2 targetPos,
        int atk, Entity mainShipEntity)
    {
        var bullet = ecb.Instantiate(prefab);
        var tr = LocalTransform2D.Identity;
        tr.Position = pos;
        tr.LookAt(targetPos);
        ecb.SetComponent(bullet, tr);
        var template = em.GetComponent<BombBullet>(prefab);
        ecb.SetComponent(bullet, new BombBullet { CountDownTime = template.CountDownTime, Timer = template.Timer, Atk = atk });
        ecb.AddComponent(bullet, new Target { Value = target });
        ecb.SetComponent(bullet, em.GetComponent<Camp>(mainShipEntity));
        var query = em.GetComponent<DynamicQueryable>(prefab);
        query.OwnerSpace = em.GetComponent<MainShipData>(mainShipEntity).Island;
        ecb.SetComponent(bullet, query);
        return bullet;
    }
}
