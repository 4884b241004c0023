using System.Text.Json.Serialization;
using Engine.Entities;

namespace MyCode.Components;

/// <summary>Debug record: the drone to spawn and how many; its baker makes a <see cref="Spawner"/> entity.</summary>
[JsonUnmappedMemberHandling(JsonUnmappedMemberHandling.Disallow)]
public sealed class SpawnerAuthoring
{
    public const int kDefaultCount = 10;

    /// <summary>The drone record whose template is spawned.</summary>
    public DroneAuthoring? DronePrefab { get; set; }

    public int Count { get; set; } = kDefaultCount;

    /// <summary>
    /// Makes the entity of this record; <paramref name="getEntity"/> gives the template entity of a drone record
    /// (as the configuration baker makes them).
    /// </summary>
    public Entity Bake(EntityManager em, Func<DroneAuthoring, Entity> getEntity)
    {
        var e = em.CreateEntity();
        em.AddComponent(e, new Spawner
        {
            DronePrefab = DronePrefab is null ? Entity.Null : getEntity(DronePrefab),
            Count = Count,
        });
        return e;
    }
}

/// <summary>Debug record: a drone template and a count; nothing in the game reads it.</summary>
public struct Spawner : IComponentData
{
    public Entity DronePrefab;
    public int Count;
}
