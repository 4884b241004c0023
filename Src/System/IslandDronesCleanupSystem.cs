using Engine.Entities;
using MyCode.Components;

namespace MyCode.Systems;

/// <summary>
/// Development teardown of a world of islands: when the system is destroyed it frees every island's idle-drone
/// lists, takes their buffers off and destroys those islands. Not part of the game's frame.
/// </summary>
[DisableAutoCreation]
[UpdateInGroup(typeof(LateSimulationSystemGroup), OrderLast = true)]
public sealed class IslandDronesCleanupSystem : SystemBase
{
    protected override void OnDestroy()
    {
        var islands = EntityManager.CreateQuery().WithAll<IdleIslandDrones>()
            .WithOptions(EntityQueryOptions.IncludeDisabled | EntityQueryOptions.IncludePrefab).Build().ToEntityArray();
        GameState.ClearWorld(World);
        foreach (var island in islands)
            EntityManager.DestroyEntity(island);
    }
}
