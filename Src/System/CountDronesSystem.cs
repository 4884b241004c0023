using System.Runtime.InteropServices;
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
            // Units of one camp lie side by side (an island's drones, a group's): a run of them is added at once.
            var ids = MemoryMarshal.Cast<Camp, int>(chunk.GetReadOnlySpan<Camp>());
            while (!ids.IsEmpty)
            {
                int id = ids[0];
                int run = ids.IndexOfAnyExcept(id);
                if (run < 0)
                    run = ids.Length;
                counts[id].Count += run;
                ids = ids[run..];
            }
        }
    }
}
