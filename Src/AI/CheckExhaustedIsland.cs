using Engine.Entities;
using MyCode.Components;

namespace MyCode.AI;

/// <summary>
/// Picks an own island whose resources are used up but that still holds idle drones and reaches another island.
/// The drones are counted whatever their type: an exhausted island's produced-type count stays 0 while drones of
/// other types that landed or won there wait on it, and those must not be left idle for the rest of the match.
/// </summary>
public sealed class CheckExhaustedIsland : IslandPickTask
{
    protected override bool Qualifies(EntityManager em, Entity island) =>
        !em.HasComponent<IslandConquering>(island)
        && !em.HasComponent<IslandResource>(island)
        && DroneCounts.Available(em, island) > 0
        && GameState.Instance!.RuntimeState!.PathGraph.ConnectionCountWithinLength(island, -1) >= 1;
}
