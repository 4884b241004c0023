using Engine.Entities;
using Engine.Input;
using Engine.Mathematics;
using MyCode.Components;
using MyCode.Configs;

namespace MyCode.Systems;

/// <summary>
/// Development spawner: each release of the space key makes <see cref="kSpawnCount"/> drones of the first drone
/// type, each with a random heading and a random unit cruise offset. Not part of the game's frame.
/// </summary>
[DisableAutoCreation]
public sealed class SpawnerSystem : SystemBase
{
    public const int kSpawnCount = 100;

    protected override void OnCreate() => RequireForUpdate<GameConfigs>();

    protected override void OnUpdate()
    {
        if (!Input.GetKeyUp(KeyCode.Space))
            return;
        var prefab = GetManagedSingleton<GameConfigs>().DronePrefabs[0];
        var rng = System.Random.Shared;
        for (int i = 0; i < kSpawnCount; i++)
        {
            var drone = EntityManager.Instantiate(prefab);
            EntityManager.GetComponentRef<LocalTransform2D>(drone).Heading = RandomUnit(rng);
            EntityManager.GetComponentRef<Cruise>(drone).Offset = RandomUnit(rng);
        }
    }

    private static float2 RandomUnit(System.Random rng) => LocalTransform2D.RotToHeading((float)(rng.NextDouble() * 2 * Math.PI));
}
