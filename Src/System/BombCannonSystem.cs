using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// Bomb cannons of fighting mother ships: every attack interval a bomb bullet at the target, if it is at most the
/// range away; every shot draws anew. Runs after the battles, so a bullet is first advanced in the next frame.
/// </summary>
[UpdateInGroup(typeof(SimulationSystemGroup))]
[UpdateAfter(typeof(BattleSystemGroup))]
public sealed class BombCannonSystem : MainShipCannonSystem<BombCanoon>
{
    /// <summary>The equipment record whose range the bomb cannon uses (the super laser's).</summary>
    public const int kRangeRecord = 2;

    protected override int RangeRecord => kRangeRecord;

    protected override void OnUpdate()
    {
        // Outside the game's groups, so it keeps their pause itself.
        if (GameState.Paused)
            return;
        base.OnUpdate();
    }

    protected override ref float TimerOf(ref BombCanoon cannon) => ref cannon.AttackTimer;

    protected override float SpeedOf(in BombCanoon cannon) => cannon.AttackSpeed;

    protected override void Fire(ref Shot shot)
    {
        var em = EntityManager;
        float2 tp = em.GetComponent<LocalTransform2D>(shot.Target.Value).Position;
        if (math.distancesq(tp, shot.Muzzle) <= shot.AttackRange * shot.AttackRange)
            SetupBombBullet(em, CommandBuffer, GameState.Instance!.GameConfigs.BombBulletPrefab, shot.Muzzle, shot.Target.Value, tp, shot.Atk, shot.Ship);
        shot.Target.Value = Entity.Null;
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
