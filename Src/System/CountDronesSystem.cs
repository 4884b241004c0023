using Engine.Entities;
using MyCode.Components;
using MyCode.Configs;

namespace MyCode.Systems;

/// <summary>
/// Counts the live drones and mother ships of every camp into the match's <see cref="CampDroneCount"/>, every
/// frame; the camp share bar decides the match from these counts.
/// </summary>
[UpdateInGroup(typeof(LateUpdateSystemGroup))]
public sealed class CountDronesSystem : SystemBase
{
    private EntityQuery _query = null!;
    private EntityQuery _motherShipQuery = null!;
    private EntityQuery _counts = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        RequireForUpdate<GameConfigs>();
        _query = GetEntityQuery(QueryBuilder().WithAll<Drone, Camp>());
        _motherShipQuery = GetEntityQuery(QueryBuilder().WithAll<MainShipData, Camp>());
        // Made here rather than by the first frame's singleton lookup.
        _counts = GetEntityQuery(QueryBuilder().WithAll<CampDroneCount>());
    }

    protected override void OnUpdate()
    {
        var counts = EntityManager.GetBuffer<CampDroneCount>(_counts.GetSingletonEntity()).AsSpan();
        counts.Clear();
        Count(_query, counts);
        Count(_motherShipQuery, counts);
    }

    private static void Count(EntityQuery query, Span<CampDroneCount> counts)
    {
        foreach (var chunk in query.Chunks)
        {
            foreach (var camp in chunk.GetReadOnlySpan<Camp>())
                counts[camp.Id].Count++;
        }
    }
}
