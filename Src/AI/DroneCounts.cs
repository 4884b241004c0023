using Engine.Entities;
using MyCode.Components;

namespace MyCode.AI;

/// <summary>The drone counts the computer players' tasks weigh islands by.</summary>
public static class DroneCounts
{
    /// <summary>Idle drones of every type at <paramref name="island"/>; a list never created counts 0.</summary>
    public static int Available(EntityManager em, Entity island)
    {
        int n = 0;
        foreach (var entry in em.GetBuffer<IdleIslandDrones>(island))
        {
            if (entry.Drones is { IsCreated: true } drones)
                n += drones.Length;
        }
        return n;
    }

    /// <summary>
    /// Members of the battle groups at a contested <paramref name="island"/>, split into those of
    /// <paramref name="camp"/> and those of any other camp; groups without a camp count for neither.
    /// </summary>
    public static (int Own, int Enemy) Fighting(EntityManager em, Entity island, int camp)
    {
        int own = 0, enemy = 0;
        foreach (var g in em.GetBuffer<IslandDroneGroups>(island))
        {
            if (!em.HasComponent<Camp>(g.GroupEntity))
                continue;
            int members = em.GetBuffer<DroneGroupDrones>(g.GroupEntity).Length;
            if (em.GetComponent<Camp>(g.GroupEntity).Id == camp)
                own += members;
            else
                enemy += members;
        }
        return (own, enemy);
    }

    /// <summary>What an attacker of <paramref name="camp"/> must beat at <paramref name="island"/>: the foreign fighters while it is contested, else its idle drones.</summary>
    public static int Strength(EntityManager em, Entity island, int camp) =>
        em.HasComponent<IslandConquering>(island) ? Fighting(em, island, camp).Enemy : Available(em, island);
}
