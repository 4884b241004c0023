using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using Random = Engine.Mathematics.Random;

namespace MyCode.Systems;

/// <summary>
/// The frame of one kind of mother-ship cannon: for every switched-on cannon, in query order, keep or draw its
/// target and run its attack interval; a cannon whose interval is up fires through <see cref="Fire"/>.
/// </summary>
public abstract class MainShipCannonSystem<TCannon> : SystemBase where TCannon : unmanaged, IComponentData
{
    private EntityQuery _cannons = null!;

    /// <summary>Index of the equipment record whose range this cannon uses.</summary>
    protected abstract int RangeRecord { get; }

    /// <summary>One shot, its target chosen and its interval spent.</summary>
    protected ref struct Shot
    {
        /// <summary>The muzzle: the translation of the cannon's world matrix.</summary>
        public float2 Muzzle;

        /// <summary>The cannon's own x axis in the world.</summary>
        public float2 Facing;

        public Entity Ship;
        public int Atk;
        public float AttackRange;

        /// <summary>The victim; the shot sets it to none when the cannon is to draw again.</summary>
        public ref Target Target;
    }

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _cannons = GetEntityQuery(QueryBuilder()
            .WithAll<MainShipEquipment, LocalToWorld, Parent, AttackVal>()
            .WithAll<TCannon, Target>());
    }

    protected override void OnUpdate()
    {
        var gs = GameState.Instance!;
        DoLogic(ref gs.Rand, gs.GameConfigs.MainShipEquipmentConfigs[RangeRecord].AttackRange);
    }

    /// <summary>One update's shots, drawing targets from <paramref name="rand"/>.</summary>
    public void DoLogic(ref Random rand, float attackRange)
    {
        float dt = Time.DeltaTime;
        var enemyLists = GetBufferLookup<MainShipEnemyInRange>(true);
        var hps = GetComponentLookup<Hp>();
        foreach (var chunk in _cannons.Chunks)
        {
            var worlds = chunk.GetReadOnlySpan<LocalToWorld>();
            var parents = chunk.GetReadOnlySpan<Parent>();
            var attacks = chunk.GetReadOnlySpan<AttackVal>();
            var cannons = chunk.GetSpan<TCannon>();
            var targets = chunk.GetSpan<Target>();
            foreach (int i in chunk.SelectedRows)
            {
                ref var cannon = ref cannons[i];
                if (!MainShipWeapons.Aim(ref rand, ref targets[i], ref TimerOf(ref cannon), SpeedOf(cannon), dt, parents[i].Value, hps, enemyLists))
                    continue;
                var shot = new Shot
                {
                    Muzzle = worlds[i].Position,
                    Facing = worlds[i].Value.c0.xy,
                    Ship = parents[i].Value,
                    Atk = attacks[i].Value,
                    AttackRange = attackRange,
                    Target = ref targets[i],
                };
                Fire(ref shot);
            }
        }
    }

    /// <summary>Seconds accumulated toward the cannon's next shot.</summary>
    protected abstract ref float TimerOf(ref TCannon cannon);

    /// <summary>Seconds between the cannon's shots.</summary>
    protected abstract float SpeedOf(in TCannon cannon);

    /// <summary>Fires a shot at its target, which has hit points.</summary>
    protected abstract void Fire(ref Shot shot);
}
