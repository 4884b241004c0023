using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// Bomb bullets blink and home on their target; a bullet explodes on contact, at once when its target is gone, or
/// where it is when its chase time runs out. The blast damages every enemy unit of its island within its radius.
/// </summary>
[UpdateInGroup(typeof(BattleSystemGroup))]
[UpdateBefore(typeof(IslandConquerUpdateSystem))]
public sealed class BombBulletSystem : SystemBase
{
    /// <summary>Seconds a blast effect lives before it goes back to its pool.</summary>
    public const float kBombVfxTime = 3f;

    private EntityQuery _bullets = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _bullets = GetEntityQuery(QueryBuilder()
            .WithAll<Camp, BulletData, Target, DynamicQueryable>()
            .WithAll<LocalTransform2D, BombBullet>());
    }

    /// <summary>The alpha of a bullet's sprite over its age in seconds: a blink that quickens toward the end of the chase.</summary>
    public static KeyframeCurve DefaultBlinkCurve() => new(
        [0f, 0.3f, 0.6f, 0.85f, 1.1f, 1.3f, 1.5f, 1.65f, 1.8f, 1.9f, 2f],
        [1f, 0.25f, 1f, 0.25f, 1f, 0.25f, 1f, 0.25f, 1f, 0.25f, 1f]);

    protected override void OnUpdate()
    {
        var em = EntityManager;
        var ecb = CommandBuffer;
        float dt = Time.DeltaTime;
        var curve = GameState.Instance!.BombBlinkCurve;
        var transforms = GetComponentLookup<LocalTransform2D>(true);
        var children = GetBufferLookup<Child>(true);
        foreach (var chunk in _bullets.Chunks)
        {
            var entities = chunk.Entities;
            var camps = chunk.GetReadOnlySpan<Camp>();
            var data = chunk.GetReadOnlySpan<BulletData>();
            var targets = chunk.GetReadOnlySpan<Target>();
            var queryables = chunk.GetReadOnlySpan<DynamicQueryable>();
            var trs = chunk.GetSpan<LocalTransform2D>();
            var bullets = chunk.GetSpan<BombBullet>();
            for (int i = 0; i < bullets.Length; i++)
            {
                ref var bullet = ref bullets[i];
                ref var tr = ref trs[i];
                bullet.Timer += dt;
                bullet.CountDownTime -= dt;
                if (children.TryGetBuffer(entities[i], out var kids) && kids.Length > 0)
                    Blink(em, kids[0].Value, curve.Evaluate(bullet.Timer));
                if (bullet.CountDownTime > 0 && transforms.TryGetComponent(targets[i].Value, out var targetTr))
                {
                    tr.MoveTowards(targetTr.Position, data[i].Speed * dt);
                    if (math.distancesq(tr.Position, targetTr.Position) > data[i].Radius * data[i].Radius)
                        continue;
                }
                ecb.DestroyEntity(entities[i]);
                DoBomb(em, ecb, queryables[i].OwnerSpace, tr.Position, data[i].Radius, bullet.Atk, camps[i].Id);
            }
        }
    }

    /// <summary>Gives the sprite of <paramref name="child"/> the alpha <paramref name="alpha"/>, keeping its colour.</summary>
    public static void Blink(EntityManager em, Entity child, float alpha)
    {
        if (em.HasComponent<SpriteRenderer2D>(child))
            em.GetComponentRef<SpriteRenderer2D>(child).Color.w = alpha;
    }

    /// <summary>The blast: damages every enemy unit of <paramref name="ownerIsland"/>'s battle groups within <paramref name="radius"/> of <paramref name="pos"/>, then plays the blast effect.</summary>
    public static void DoBomb(EntityManager em, EntityCommandBuffer ecb, Entity ownerIsland, float2 pos, float radius, int atk, int camp)
    {
        MainShipWeapons.HitArea(em, ecb, ownerIsland, camp, atk, new BlastArea(pos, radius * radius));
        PlayBombVfx(pos);
    }

    /// <summary>Plays a blast effect at <paramref name="pos"/>, from its pool and back to it after <see cref="kBombVfxTime"/>.</summary>
    public static void PlayBombVfx(float2 pos) => BattleEffects.Play(BattleEffects.BombExplodeVfx, pos, kBombVfxTime);

    private readonly struct BlastArea(float2 centre, float radiusSq) : MainShipWeapons.IHitArea
    {
        public bool Contains(float2 p) => math.distancesq(p, centre) <= radiusSq;
    }
}
