using Engine.Entities;
using MyCode.Components;

namespace MyCode.AI;

/// <summary>Picks an own island whose resources are used up but that still holds drones and reaches another island.</summary>
public sealed class CheckExhaustedIsland : IslandPickTask
{
    protected override bool Qualifies(EntityManager em, Entity island) =>
        !em.HasComponent<IslandConquering>(island)
        && !em.HasComponent<IslandResource>(island)
        && em.GetComponent<Island>(island).GeneratedDroneCount > 0
        && GameState.Instance!.RuntimeState!.PathGraph.ConnectionCountWithinLength(island, -1) >= 1;
}
