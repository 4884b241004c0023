using Engine.Entities;
using Engine.Mathematics;
using MyCode.Collision;
using MyCode.Components;
using MyCode.Configs;
using static MyCode.Configs.ConfigsAuthoring;

namespace MyCode.Systems;

/// <summary>
/// Keeps the drone index up to date at the start of every frame: entities with a radius enter it the first time
/// they are seen and follow their position; a radius of 0 or less takes the entity out of the index's care.
/// Not stopped by the pause.
/// </summary>
[UpdateInGroup(typeof(InitializationSystemGroup))]
public sealed class DroneQueryUpdateSystem : SystemBase
{
    private EntityQuery _query = null!;

    protected override void OnCreate()
    {
        RequireForUpdate<GameOn>();
        RequireForUpdate<GameConfigs>();
        RequireForUpdate<EndSimulationEntityCommandBufferSystem.Singleton>();
        _query = GetEntityQuery(QueryBuilder().WithAll<Identifiable, LocalTransform2D, DynamicQueryable>());
    }

    protected override void OnUpdate()
    {
        if (_query.IsEmpty)
            return;
        DoLogic(GameState.Instance!.GameConfigs.DroneConfigs);
    }

    private void DoLogic(BlobArray<DroneBasicData> configs)
    {
        var ecb = EntityManager.GetManagedSingleton<EndSimulationEntityCommandBufferSystem.Singleton>().CreateCommandBuffer();
        foreach (var chunk in _query.Chunks)
        {
            var entities = chunk.Entities;
            var ids = chunk.GetReadOnlySpan<Identifiable>();
            var transforms = chunk.GetReadOnlySpan<LocalTransform2D>();
            var queryables = chunk.GetSpan<DynamicQueryable>();
            for (int i = 0; i < entities.Length; i++)
            {
                ref var q = ref queryables[i];
                if (q.Radius <= 0)
                {
                    ecb.RemoveComponent<DynamicQueryable>(entities[i]);
                    continue;
                }
                float2 p = transforms[i].Position;
                float r = configs[ids[i].Id].Radius;
                var box = new AABB(p - new float2(r, r), p + new float2(r, r));
                if (q.ProxyID == DynamicQueryable.kNoProxy)
                    q.ProxyID = DroneQueryManager.AddDrone(entities[i], box);
                else
                    DroneQueryManager.DroneMoved(q.ProxyID, box);
            }
        }
    }
}
