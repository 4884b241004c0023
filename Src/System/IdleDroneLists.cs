using MyCode.Components;
using Engine.Entities;

namespace MyCode.Systems;

/// <summary>The idle-drone lists of an island, one per drone type, made on first need.</summary>
public static class IdleDroneLists
{
    /// <summary>
    /// The list of <paramref name="droneId"/> in <paramref name="idle"/>: the first element of that type, given a
    /// new list when it holds none, or a new element appended when the island has no drone of that type yet.
    /// </summary>
    public static EntityList GetOrCreate(DynamicBuffer<IdleIslandDrones> idle, int droneId, int capacity)
    {
        for (int i = 0; i < idle.Length; i++)
        {
            ref var element = ref idle[i];
            if (element.DroneID != droneId)
                continue;
            if (element.Drones is not { IsCreated: true })
                element.Drones = new EntityList(capacity);
            return element.Drones;
        }
        var list = new EntityList(capacity);
        idle.Add(new IdleIslandDrones { DroneID = droneId, Drones = list });
        return list;
    }
}
