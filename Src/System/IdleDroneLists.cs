using MyCode.Components;
using Engine.Entities;

namespace MyCode.Systems;

/// <summary>
/// The idle-drone lists of an island, one per drone type, made on first need. Lists made during play come from
/// the spare lists readied at match set-up while any are left.
/// </summary>
public static class IdleDroneLists
{
    // Per thread: the game uses them on its main thread only, and tests on other threads keep their own.
    [ThreadStatic]
    private static Stack<EntityList>? s_spare;

    /// <summary>Readies <paramref name="lists"/> empty lists; they grow from the spare arrays of <see cref="EntityList.ReserveStorage"/>.</summary>
    public static void Reserve(int lists)
    {
        var spare = s_spare ??= new Stack<EntityList>(lists);
        while (spare.Count < lists)
            spare.Push(new EntityList(0));
    }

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
                element.Drones = NewList(capacity);
            return element.Drones;
        }
        var list = NewList(capacity);
        idle.Add(new IdleIslandDrones { DroneID = droneId, Drones = list });
        return list;
    }

    private static EntityList NewList(int capacity)
    {
        if (s_spare is null || !s_spare.TryPop(out var list))
            return new EntityList(capacity);
        list.EnsureCapacity(capacity);
        return list;
    }
}
