using Engine.Entities;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Configs;

namespace MyCode.Systems;

/// <summary>Docked mother ships circle their island at 1.27 times its radius, in the direction of their orbit speed's sign.</summary>
[UpdateInGroup(typeof(NonBattleSystemGroup))]
[UpdateBefore(typeof(IslandUpdateSystem))]
public sealed class MainShipIdleSystem : SystemBase
{
    /// <summary>A full turn in radians.</summary>
    public const float kFullTurn = 6.2831855f;

    private EntityQuery _ships = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        _ships = GetEntityQuery(QueryBuilder().WithAll<MainShipIdle, LocalTransform2D, MainShipData>());
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        foreach (var chunk in _ships.Chunks)
        {
            var idles = chunk.GetReadOnlySpan<MainShipIdle>();
            var transforms = chunk.GetSpan<LocalTransform2D>();
            var ships = chunk.GetSpan<MainShipData>();
            for (int i = 0; i < ships.Length; i++)
            {
                ref var data = ref ships[i];
                data.PhaseAngle = WrapTurn(data.PhaseAngle + data.OrbitSpeed * dt);
                transforms[i].Position = OrbitPoint(idles[i].OrbitCenter, data);
            }
        }
    }

    /// <summary>Takes a full turn off an angle of a full turn or more.</summary>
    public static float WrapTurn(float angle) => angle >= kFullTurn ? angle - kFullTurn : angle;

    /// <summary>The point of the ship's orbit around <paramref name="center"/> at its phase angle.</summary>
    public static float2 OrbitPoint(float2 center, in MainShipData data) =>
        center + LocalTransform2D.RotToHeading(data.PhaseAngle) * (data.OrbitRadius * MainShipAuthoring.kOrbitRadiusScale);
}
