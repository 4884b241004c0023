using Engine.BehaviourTree;
using Engine.Entities;
using MyCode.Components;

namespace MyCode.AI;

/// <summary>Picks an own island that is not contested and filled to <see cref="Percentage"/> of its capacity.</summary>
public sealed class ChoseResourcefulIsland : IslandPickTask
{
    /// <summary>Share of the capacity the island's produced drones must reach. Default 0.5.</summary>
    public BBFloat Percentage { get; init; } = new(0.5f);

    protected override bool Qualifies(EntityManager em, Entity island)
    {
        if (em.HasComponent<IslandConquering>(island))
            return false;
        var data = em.GetComponent<Island>(island);
        return Percentage.Value * data.DroneCapacity <= data.GeneratedDroneCount;
    }

    protected override void OnAttach()
    {
        base.OnAttach();
        Bind(Percentage, nameof(Percentage));
    }
}
