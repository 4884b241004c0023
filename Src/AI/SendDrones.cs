using Engine.BehaviourTree;
using Engine.Entities;
using MyCode.Components;

namespace MyCode.AI;

/// <summary>
/// Sends most drones of <see cref="Player.CurIsland"/> with its armed mother ships along
/// <see cref="Player.RouteToTarget"/>. One ship stays home where leaving would cost the island: a resource island
/// with resources left, or one that without ships would reach no other island. Ends at once.
/// </summary>
public sealed class SendDrones : ActionTask<Player>
{
    /// <summary>Share of each drone type's idle drones that is sent.</summary>
    public const float kSendFraction = 0.9f;

    /// <summary>At most this many docked ships are considered.</summary>
    public const int kMaxShips = 10;

    /// <summary>Island types from this id on are resource islands whose production a ship keeps up.</summary>
    public const int kFirstResourceIslandType = 2;

    /// <summary>A resource island with more than this share of its resources left keeps a ship.</summary>
    public const float kResourceLeftToKeepShip = 0.05f;

    protected override void OnStart()
    {
        var agent = Agent;
        var em = World.Default!.EntityManager;
        // The island may have fallen while the target was chosen: its drones are no longer ours to send.
        if (agent.CurIsland.IsNull || agent.RouteToTarget.Count == 0 || em.GetComponent<Camp>(agent.CurIsland).Id != agent.Camp)
        {
            EndAction(false);
            return;
        }
        Entity island = agent.CurIsland;
        Span<float> fractions = [kSendFraction, kSendFraction, kSendFraction];

        var docked = em.GetBuffer<IslandMainShips>(island);
        int considered = Math.Min(docked.Length, kMaxShips);
        Span<Entity> ships = stackalloc Entity[kMaxShips];
        int selected = 0;
        for (int i = 0; i < considered; i++)
        {
            if (em.GetBuffer<MainShipSlots>(docked[i].MainShip).Length > 0)
                ships[selected++] = docked[i].MainShip;
        }
        if (selected > 0 && selected == docked.Length && KeepsShipForResources(em, island))
            selected--;
        if (selected > 0 && selected == docked.Length && WouldBeCutOff(em, island))
            selected--;

        IslandController.SendDroneFromTo(island, agent.RouteToTarget, fractions, ships[..selected]);
        EndAction(true);
    }

    private static bool KeepsShipForResources(EntityManager em, Entity island)
    {
        int type = em.GetComponent<Identifiable>(island).Id;
        if (type < kFirstResourceIslandType || !em.HasComponent<IslandResource>(island))
            return false;
        var maxima = em.GetBuffer<IslandMaxDroneCount>(GameState.Instance!.RuntimeState!.GameOnEntity);
        return (float)em.GetComponent<IslandResource>(island).ResLeft / maxima[type].Count > kResourceLeftToKeepShip;
    }

    // Without ships the island's reach falls back to its type's base reach.
    private static bool WouldBeCutOff(EntityManager em, Entity island)
    {
        var gs = GameState.Instance!;
        int baseReach = gs.GameConfigs.IslandConfigs[em.GetComponent<Identifiable>(island).Id].ConnectionLength;
        return gs.RuntimeState!.PathGraph.ConnectionCountWithinLength(island, baseReach) == 0;
    }
}
